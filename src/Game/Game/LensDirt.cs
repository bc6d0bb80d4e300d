/*
 * Keeps goggle mud as one overall amount plus a ring of eight splats, and shows it on a quad in
 * front of the chase camera. Each Update reads the bike into a GoggleInput, from which StepGoggles
 * grows mud in game time; the tear-off peel and the screen splats then advance in unscaled time.
 * BeforeCamera hands the state to the material just before the camera renders. TearOff copies the
 * mud to a peel set, which is drawn until the film is gone, and cleans the live set. Start has to
 * load the shader and EnsureQuad find the camera before goggle mud can show.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Cameras;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Level;
using Color = Tarnhollow.Engine.Core.Color;
using Tarnhollow.Controls;

namespace Tarnhollow.Game;

/// <summary>Mud on the goggles in the helmet view, tear-off films, and splats and drops on the screen.</summary>
public sealed partial class LensDirt : Component, IRideLens
{
    /// <summary>
    /// Growth is multiplied by goggleDryFactor when dry and by goggleWetBoost + 1 when fully wet,
    /// so 0.6 and 4 with these values.
    /// </summary>
    public float goggleRate = 0.022f, goggleWetBoost = 3f, goggleDryFactor = 0.6f, goggleMax = 1f;
    public float goggleClearRadius = 0.45f, goggleFullRadius = 1.15f, goggleMaskDensity = 0.85f, goggleOpacity = 0.93f;
    /// <summary>
    /// The button appears from tearOffThreshold, while the key already works from half of it;
    /// tearOffResidual is the share of Amount that stays after a tear.
    /// </summary>
    public float landingSplatSpeed = 2.5f, tearOffThreshold = 0.4f, tearOffResidual = 0.06f, peelDuration = 0.45f;

    public const int SplatCount = 8;
    /// <summary>
    /// Below zero means off. From zero up it replaces Amount for drawing and for the button, while
    /// the real Amount goes on growing.
    /// </summary>
    public static float DebugAmount = -1f;
    public static bool DebugShowTearOff;

    public static LensDirt? Instance { get; private set; }

    public float Amount { get; private set; }
    public int TearOffsLeft { get; private set; }
    /// <summary>
    /// Minus one means no peel is running; 0..1 is how far the film has come off.
    /// </summary>
    public float PeelProgress { get; private set; } = -1f;
    public static int StockPerRun => Tune.I("lens.tearoffs", 6, 0, 30);

    readonly Vector4[] goggleSplats = new Vector4[SplatCount];
    /// <summary>
    /// Mud on the film that is leaving, copied so that new splats can land in goggleSplats during
    /// the peel.
    /// </summary>
    readonly Vector4[] peelSplats = new Vector4[SplatCount];
    int nextSplat;
    Color mudColor = new(0.45f, 0.33f, 0.22f, 1f);
    /// <summary>
    /// While false, the next soil colour replaces mudColor outright instead of blending into it.
    /// </summary>
    bool colorSet;
    float airTime, airVy, roostTimer;
    BikeController? bike;
    float peelAmount, peelSide = 1f;
    Color peelColor;
    Button? tearButton;
    float tearFade;
    /// <summary>
    /// Minus one matches no stock, so the first update of a new button writes its label.
    /// </summary>
    int shownTearOffs = -1;
    AudioSource? peelSource;
    static AudioClip? peelClip;

    Material? goggleMaterial;
    MeshRenderer? goggleQuad;
    Camera? goggleCam;
    ChaseCamera? chase;
    static Texture2D? maskTexture;
    static Mesh? quadMesh;
    GameBootstrap? game;
    bool started;

    /// <summary>Slots are (x, y from the film centre, size, strength); a zero slot is empty.</summary>
    public ReadOnlySpan<Vector4> GoggleSplats => goggleSplats;
    public Color MudColor => mudColor;
    public bool ColorSet => colorSet;
    public Button? TearButton => tearButton;
    public MeshRenderer? Carrier => goggleQuad;
    public Material? GoggleMaterial => goggleMaterial;

    /// <summary>Tests stand in for the chase camera's helmet view.</summary>
    internal Func<bool>? helmetOverride;
    internal Func<GameScreen>? screenOverride;

    /// <summary>
    /// The chase camera is looked up in EnsureQuad, so without an override this stays false until
    /// that has run. The view counts as helmet once its blend is past half.
    /// </summary>
    public bool HelmetView => helmetOverride?.Invoke() ?? (chase != null && chase.Helmet && chase.HelmetShown > 0.5f);

    /// <summary>How much mud a surface gives.</summary>
    public static float Softness(SurfaceType t) => t switch
    {
        SurfaceType.HardDirt => 0.5f,
        SurfaceType.Chalk => 0.6f,
        SurfaceType.Rock or SurfaceType.Log => 0.1f,
        _ => 1f,
    };

    protected override void Awake() { Instance = this; RideEffects.Lens = this; }

    /// <summary>Start-up without waiting for the first frame.</summary>
    internal void StartNow() => Start();

    protected override void Start()
    {
        // StartNow can run this before the engine does; a second pass would add another audio
        // object and another splat layer.
        if (started) return;
        started = true;
        game = GetComponent<GameBootstrap>();
        AtmosphereShaders.Register();
        // Without the shader goggleMaterial stays null, which stops goggle growth and drawing, but
        // the sound and the screen splats are still set up.
        if (Resources.Load<Shader>("Shaders/LensMud") is { } shader)
        {
            goggleMaterial = new Material(shader) { Name = "LensMud" };
            maskTexture ??= BuildMask();
            quadMesh ??= BuildQuad();
            goggleMaterial.SetTexture("_MudTex", maskTexture);
        }
        ResetTearOffs();
        var audio = new SceneObject("TearOffAudio", SceneObject, SceneObject.Scene);
        peelSource = audio.AddComponent<AudioSource>();
        peelSource.SpatialBlend = 0f;
        peelClip ??= AudioClip.FromSamples("TearOff", SynthPeel(), 1, PeelRate);
        SetUpLayer();
    }

    protected override void OnDestroy()
    {
        if (goggleCam != null) goggleCam.BeforeRender -= BeforeCamera;
        // The quad hangs under the chase camera and not under this object, so it has to be
        // destroyed by hand.
        if (goggleQuad != null) goggleQuad.SceneObject.Scene.Destroy(goggleQuad.SceneObject);
        // Another instance may have registered itself since, so the shared references are cleared
        // only if they still point here.
        if (Instance == this) Instance = null;
        if (RideEffects.Lens == this) RideEffects.Lens = null;
    }

    protected override void Update()
    {
        // Goggle mud uses game time, so slow motion slows it and a stopped clock stops it; the
        // peel and the splats keep real pace.
        UpdateGoggles(Time.DeltaTime);
        UpdateTearOff(Time.UnscaledDeltaTime);
        UpdateSplats(Time.UnscaledDeltaTime);
    }

    // ---- goggles

    void UpdateGoggles(float dt)
    {
        if (goggleMaterial == null) return;
        EnsureQuad();
        var b = game?.Run?.Bike;
        // Compared before the null test below, so losing the bike also clears the mud and refills
        // the tear-offs.
        if (b != bike) { bike = b; ClearGoggles(); }
        if (b == null || b.Replaying || b.Front == null || b.Rear == null || dt <= 0f) return;
        var rear = b.Rear;
        // Null means the wheel is off the ground. A landing takes the rear wheel's surface first
        // and the front's otherwise; RearSurface never falls back to the front.
        SurfaceType? Under(BikeWheel w) => w.Grounded ? Surface.TypeOf(w.ContactCollider) : null;
        StepGoggles(dt, new GoggleInput(
            b.AnyWheelGrounded, b.Body?.Velocity.Y ?? 0f, b.Speed,
            Under(rear) ?? Under(b.Front), rear.Grounded ? Surface.TypeOf(rear.ContactCollider) : null,
            MathF.Min(1f, MathF.Abs(rear.AngularVelocity * rear.Radius - rear.LongitudinalSpeed) / 3f),
            Math.Clamp(b.DriveThrottle, 0f, 1f)));
    }

    /// <summary>What one frame of goggle mud depends on.</summary>
    public readonly record struct GoggleInput(bool AnyGrounded, float BodyVy, float Speed, SurfaceType? LandingSurface,
        SurfaceType? RearSurface, float Slip, float Throttle);

    static float Wet => Atmosphere.Instance != null ? Math.Clamp(Atmosphere.Current.wet, 0f, 1f) : 0f;

    /// <summary>Landing, growth, colour and roost for one frame of game time.</summary>
    public void StepGoggles(float dt, in GoggleInput i)
    {
        // Speed counts in full from 15 upwards.
        float w = Wet, s = Math.Clamp(i.Speed / 15f, 0f, 1f);
        if (i.AnyGrounded)
        {
            // airVy is written only while airborne, so on the landing frame it still holds the
            // falling speed from before the contact. The 0.3 s limit leaves out small hops.
            if (airTime > 0.3f && -airVy > landingSplatSpeed)
            {
                float k0 = i.LandingSurface is { } ls ? Softness(ls) : 1f;
                // Falling at 5.5 onto dry ground of softness 1 gives (5.5 - 2.5) / 6 = 0.5, so f =
                // 0.35 * 0.5 = 0.175 and the splat's strength is about 0.47.
                float f = (0.35f + 0.65f * w) * k0 * Math.Clamp((-airVy - landingSplatSpeed) / 6f, 0f, 1f);
                if (f > 0.05f) GoggleSplat(0.35f + 0.7f * f, Range(0.25f, 0.4f));
            }
            airTime = 0f;
        }
        else { airTime += dt; airVy = i.BodyVy; }
        // Growth, colour and roost need the rear wheel on the ground. The landing part has to stay
        // above this return, or landings on the front wheel and the count of air time would be
        // lost.
        if (i.RearSurface is not { } rs) return;
        float k = Softness(rs);
        // Dry, on softness 1, at speed 15 with no slip or throttle, clean goggles gain 0.022 * 0.6
        // = 0.0132 a second. Softness is squared, so rock gives a hundredth of that, and at
        // goggleMax growth is down to 40 percent.
        float rate = dt * k * k * goggleRate * (0.75f * s + 0.25f * MathF.Min(4f * s, 1f) + i.Slip + 0.3f * i.Throttle)
            * (goggleDryFactor + w * (goggleWetBoost + 1f - goggleDryFactor)) * (1f - 0.6f * Amount / MathF.Max(goggleMax, 0.01f));
        Amount = MathF.Min(goggleMax, Amount + rate);
        // Rock and logs still add a little mud but leave its colour alone.
        if (rs is not (SurfaceType.Rock or SurfaceType.Log) && (rate > 0f || !colorSet))
        {
            var soil = SurfaceVisuals.SoilColor(rs);
            // The blend follows the share of new mud: a gain of 0.001 on an amount of 0.1 moves
            // the colour one percent towards the soil. The 0.02 floor stops nearly clean goggles
            // from jumping in colour.
            float t = colorSet ? Math.Clamp(rate / MathF.Max(Amount, 0.02f), 0f, 1f) : 1f;
            mudColor = Color.Lerp(mudColor, soil, t);
            colorSet = true;
        }
        // The timer runs at r per second, not in plain seconds. Dry soft ground at full speed
        // without slip gives r = 0.2 * 0.5 = 0.1, so a timer of 1 lasts ten seconds; slip or wet
        // ground shortens that.
        float r = (w + 0.2f) * k * (0.5f * s + 1.2f * i.Slip);
        roostTimer -= dt * r;
        if (roostTimer <= 0f)
        {
            roostTimer = Range(0.8f, 2.2f);
            // When r is this small the timer starts again but no splat is thrown.
            if (r > 0.04f) GoggleSplat((0.5f + 0.5f * w) * Range(0.3f, 0.6f), Range(0.2f, 0.34f));
        }
    }

    static float Range(float a, float b) => a + (b - a) * (float)Random.Shared.NextDouble();

    public void GoggleSplat(float strength, float size, Color? color = null)
    {
        float a = Range(0f, 2f * MathF.PI), y = MathF.Sin(a);
        // the top of the goggles lies under the HUD's name, rpm, progress and pause button: mud
        // thrown up from the wheel lands low
        if (y > 0.2f) y = -y;
        float d = Range(0.8f, 1.05f);
        // Slots are filled in a ring, so the ninth splat overwrites the first. A negative strength
        // becomes 0, which leaves the slot empty.
        goggleSplats[nextSplat] = new Vector4(MathF.Cos(a) * d, y * d, size, MathF.Min(MathF.Max(strength, 0f), 1.2f));
        nextSplat = (nextSplat + 1) % SplatCount;
        Amount = MathF.Min(goggleMax, Amount + 0.05f * MathF.Max(strength, 0f));
        // A caller's colour only stands in until a soil colour is known; after that the ground
        // decides.
        if (color is { } c && !colorSet) { mudColor = new Color(c.R, c.G, c.B, 1f); colorSet = true; }
    }

    void ClearGoggles()
    {
        // mudColor keeps its old value, but with colorSet false the next soil or splat colour
        // replaces it whole.
        Amount = 0f; colorSet = false; airTime = 0f;
        Array.Clear(goggleSplats);
        ResetTearOffs();
    }

    public void Clear()
    {
        ClearGoggles();
        ClearSplats();
    }

    void EnsureQuad()
    {
        // Called every frame with a material, so it retries until the chase camera exists, and the
        // quad test keeps the render hook from being added twice.
        if (goggleQuad != null || goggleMaterial == null) return;
        chase ??= Camera.Main?.GetComponent<ChaseCamera>();
        if (chase == null) return;
        goggleCam = chase.GetComponent<Camera>();
        if (goggleCam == null) return;
        var obj = new SceneObject("LensMud", chase.SceneObject, chase.SceneObject.Scene);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        goggleQuad = obj.AddComponent<MeshRenderer>();
        goggleQuad.Mesh = quadMesh;
        goggleQuad.Material = goggleMaterial;
        goggleQuad.ShadowMode = ShadowMode.Off;
        goggleQuad.ReceiveShadows = false;
        // Starts hidden; BeforeCamera switches it on once there is something to show.
        obj.SetActive(false);
        goggleCam.BeforeRender += BeforeCamera;
    }

    void BeforeCamera(Camera cam)
    {
        if (cam != goggleCam || goggleQuad == null || goggleMaterial == null) return;
        float h = chase != null && chase.Helmet ? chase.HelmetShown : 0f;
        if (GraphicsQuality.Low) h = 0f;
        // During a peel the amount, splats and colour all come from the copies TearOff made, so
        // mud that lands meanwhile shows only when the film is gone.
        bool peeling = PeelProgress >= 0f;
        float amount = peeling ? peelAmount : DebugAmount >= 0f ? DebugAmount : Amount;
        var splats = peeling ? peelSplats : goggleSplats;
        var color = peeling ? peelColor : mudColor;
        var obj = goggleQuad.SceneObject;
        if (h <= 0.01f) { obj.SetActive(false); return; }
        bool any = amount > 0.002f;
        // One live slot is enough to draw, even while the overall amount is close to zero.
        foreach (var s in splats) any |= s.W > 0f;
        obj.SetActive(any);
        if (!any) return;
        // Dims the mud with the daylight: a sun intensity of 1 gives 0.7, and with no atmosphere
        // 0.85 is used.
        float light = Atmosphere.Instance != null ? 0.4f + 0.3f * Atmosphere.Current.sunIntensity : 0.85f;
        float w = Wet;
        goggleMaterial.SetColor("_Color", new Color(color.R * light, color.G * light, color.B * light, color.A * light));
        goggleMaterial.SetVector("_MudParams", new Vector4(amount, h, w, MathF.Max(cam.Aspect, 0.5f)));
        goggleMaterial.SetVector("_MudShape", new Vector4(goggleClearRadius, goggleFullRadius, goggleMaskDensity, goggleOpacity));
        goggleMaterial.SetVector("_Peel", new Vector4(peeling ? PeelProgress : 0f, peelSide, 0f, 0f));
        // the material keeps its own copy of the array: refill it rather than hand it a new one each frame
        if (goggleMaterial.GetVectorArray("_Splats") is { Length: SplatCount } shown) splats.CopyTo(shown, 0);
        else goggleMaterial.SetVectorArray("_Splats", splats);
    }

    // ---- tear-offs

    void ResetTearOffs()
    {
        // The stock is read from the tuning value at each refill, so a change to it counts from
        // the next reset.
        TearOffsLeft = StockPerRun;
        PeelProgress = -1f;
    }

    float DrawnAmount => DebugAmount >= 0f ? DebugAmount : Amount;

    public void TearOff()
    {
        // A running peel blocks the next one, because both would need the single set of peel
        // copies.
        if (TearOffsLeft <= 0 || PeelProgress >= 0f || !HelmetView) return;
        TearOffsLeft--;
        // The copies have to be made before the lines below shrink Amount and empty the slots, or
        // the film would leave already clean.
        peelAmount = DrawnAmount;
        peelColor = mudColor;
        goggleSplats.CopyTo(peelSplats, 0);
        peelSide = Random.Shared.NextDouble() < 0.5 ? -1f : 1f;
        PeelProgress = 0f;
        // With a residual of 0.06, an amount of 0.5 drops to 0.03.
        Amount *= tearOffResidual;
        Array.Clear(goggleSplats);
        // The debug amount hides the real one, so it has to shrink as well for the tear to be
        // seen.
        if (DebugAmount >= 0f) DebugAmount = peelAmount * tearOffResidual;
        if (peelSource != null && peelClip != null)
        {
            peelSource.Pitch = Range(0.92f, 1.08f);
            peelSource.PlayOneShot(peelClip, 0.8f);
        }
        Haptics.Impact(0.25f);
    }

    /// <summary>
    /// With no game to ask, the answer is the menu, which keeps the key and the button off.
    /// </summary>
    GameScreen CurrentScreen => screenOverride?.Invoke() ?? game?.Screen ?? GameScreen.Menu;

    /// <summary>The peel, the T key and the button's fade, in unscaled time.</summary>
    public void UpdateTearOff(float dt, bool keyT = false)
    {
        if (PeelProgress >= 0f)
        {
            // At 0.45 s a frame of 0.016 s adds about 0.036; the floor of 0.05 keeps a zero
            // duration from dividing by zero.
            PeelProgress += dt / MathF.Max(peelDuration, 0.05f);
            if (PeelProgress >= 1f) PeelProgress = -1f;
        }
        bool riding = CurrentScreen == GameScreen.Riding;
        bool helmet = HelmetView;
        keyT |= (Keyboard.Present && Keyboard.WasPressed(Key.T)) || PadMap.Pressed(PadMap.TearOff);
        // The key goes by the real Amount, while the button below goes by the drawn one, which the
        // debug value can replace.
        if (riding && helmet && keyT && Amount >= 0.5f * tearOffThreshold) TearOff();
        if (tearButton == null || tearButton.Panel == null) return;
        bool show = riding && (helmet || DebugShowTearOff) && TearOffsLeft > 0 && PeelProgress < 0f && DrawnAmount >= tearOffThreshold;
        float target = show ? 1f : 0f;
        // Fades in over 0.4 s and out over about 0.17 s.
        tearFade = MathX.MoveTowards(tearFade, target, (show ? 2.5f : 6f) * dt);
        var st = tearButton.Style;
        st.Display = tearFade > 0.001f ? DisplayStyle.Flex : DisplayStyle.None;
        st.Opacity = tearFade;
        // Clicks stop counting as soon as the button should go, even while it is still fading out.
        tearButton.PickingMode = show ? PickingMode.Position : PickingMode.Ignore;
        // The label is formatted only when the count changes, not in every frame.
        if (TearOffsLeft != shownTearOffs)
        {
            shownTearOffs = TearOffsLeft;
            tearButton.Text = Loc.F("Сорвать плёнку · {0}", TearOffsLeft);
        }
    }

    /// <summary>Adds the tear-off button to the riding HUD at the given right and top offsets.</summary>
    public void BuildTearOffButton(VisualElement view, float right, float top)
    {
        var b = new Button(TearOff, "") { DimsWhenDisabled = false };
        var s = b.Style;
        s.FontSize = 22;
        s.Position = Position.Absolute;
        s.Right = right;
        s.Top = top;
        s.MarginLeft = s.MarginTop = s.MarginRight = s.MarginBottom = 0;
        s.PaddingLeft = s.PaddingRight = 18;
        s.PaddingTop = s.PaddingBottom = 10;
        s.BackgroundColor = new Color(0f, 0f, 0f, 0.55f);
        s.Color = Color.White;
        s.SetBorderRadius(28);
        s.Display = DisplayStyle.None;
        s.Opacity = 0f;
        tearFade = 0f;
        // The new button has an empty label, and this forces UpdateTearOff to write it even if the
        // stock has not changed.
        shownTearOffs = -1;
        tearButton = b;
        view.Add(b);
    }
}
