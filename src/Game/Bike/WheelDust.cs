/*
 * Turns the state of the wheels into particles. Start builds the dust, clod and spray systems,
 * which emit nothing by themselves; Update works out how much of each is owed this frame, adds it
 * to an accumulator and emits whole particles from it through the shared emit record. A slide kick
 * is stored by OnKicked and spent by the next Update that gets past the ground and water checks.
 * Clods aimed at the camera may queue a splat, and LateUpdate hands it to the lens once its flight
 * time is over.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike;

/// <summary>
/// What the tyres throw: dust and clods off the rear tyre on dry ground (with a burst on every slide
/// kick, some lobbed at a camera close behind), spray off both tyres in the wet, river droplets for
/// the wading, and clods at the goggles in the helmet view. Splats reach the lens when they land.
/// </summary>
public sealed partial class WheelDust : Component
{
    /// <summary>
    /// A rate per second before the factors in DustGain; these can add up to more than 1, so it is
    /// no upper limit.
    /// </summary>
    public const float DustRate = 420f;
    public const float DebrisRate = 1100f;
    public const int DebrisVariants = 8;

    static readonly Color DustTint = new(0.85f, 0.78f, 0.65f, 1f);
    static readonly Color ClodTint = new(0.78f, 0.64f, 0.46f, 1f);

    BikeController? bike;
    BikeVisual? visual;
    /// <summary>
    /// Tells a search not yet made from one that found nothing, so a bike without a visual is not
    /// searched again on each frame.
    /// </summary>
    bool visualLooked;
    BikeWater? water;
    bool waterLooked;
    ParticleSystem? dust, debris, spray, nearClods;
    Material? dustMaterial;
    /// <summary>
    /// Reused for dust, clods and droplets, so each loop must set the values it relies on or
    /// inherit those of the last emission.
    /// </summary>
    readonly EmitParams emit = new();
    readonly EmitParams clodEmit = new();
    /// <summary>
    /// The accumulators hold the fraction of a particle still owed; kickBurst is the strongest kick
    /// not yet spent.
    /// </summary>
    float dustAccumulator, debrisAccumulator, kickBurst, burstFactor = 1f;
    float sprayAccumulator, waterAccumulator, roostChance;

    /// <summary>A mud splat on its way to the lens.</summary>
    public readonly record struct Splat(double Arrival, Color Color, float Size);
    readonly List<Splat> pendingSplats = new(32);

    /// <summary>
    /// Static, so bikes share one material and atlas, and OnDestroy leaves it alone.
    /// </summary>
    static Material? debrisMaterial;

    public ParticleSystem? Dust => dust;
    public ParticleSystem? Debris => debris;
    public ParticleSystem? Spray => spray;
    public ParticleSystem? NearClods => nearClods;
    public IReadOnlyList<Splat> PendingSplats => pendingSplats;
    public float RoostChance => roostChance;
    public float DebrisAccumulator => debrisAccumulator;
    /// <summary>Where the camera is for the aim at the lens; the main camera when unset (tests set it).</summary>
    public Transform? CameraOverride;

    protected override void Start()
    {
        bike = GetComponent<BikeController>();
        dustMaterial = Resources.Load<Material>("Materials/Dust");
        // Without the material dust stays null, which is what Update tests before it touches any
        // system.
        if (dustMaterial == null) { Enabled = false; return; }
        dust = CreateDust(dustMaterial);
        debris = CreateDebris(dustMaterial);
        spray = CreateSpray(dustMaterial);
    }

    protected override void OnDestroy()
    {
        // The systems sit on scene objects of their own, so they have to be ended here along with
        // the bike.
        Release(dust);
        Release(debris);
        Release(spray);
        Release(nearClods);
    }

    static void Release(ParticleSystem? ps)
    {
        if (ps == null || ps.IsDestroyed) return;
        // Set before Stop, so the action is in place when the system ends.
        ps.StopAction = ParticleStopAction.Destroy;
        ps.Stop();
    }

    static ParticleSystem NewSystem(string name, Material material, int max)
    {
        var o = new SceneObject(name);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = true;
        ps.SimulationSpace = SimulationSpace.World;
        // With no rate and no start speed, particles come from Emit calls that bring their own
        // velocity. World space leaves them where they were thrown while the bike rides on.
        ps.EmissionRate = 0f;
        ps.StartSpeed = 0f;
        ps.MaxParticles = max;
        ps.Material = material;
        ps.ShadowMode = ShadowMode.Off;
        ps.Shape = ParticleShape.Point;
        return ps;
    }

    static ParticleSystem CreateDust(Material m)
    {
        var ps = NewSystem("Dust", m, 2500);
        // This range applies to the dust because Update clears the record's lifetime before
        // emitting it.
        ps.StartLifetime = new MinMax(3f, 6f);
        ps.StartSize = new MinMax(0.5f, 1.3f);
        ps.StartRotation = new MinMax(0f, 360f);
        ps.GravityModifier = 0.02f;
        // A puff emitted at size 1 grows from 0.5 to 4.5 while the gradient below fades it out, so
        // the growth thins the cloud.
        ps.SizeOverLifetime = Curve.EaseInOut(0.5f, 4.5f);
        ps.ColorOverLifetime = new Gradient([(0f, Color.White)], [(0f, 0.8f), (0.3f, 0.5f), (0.7f, 0.18f), (1f, 0f)]);
        ps.RotationOverLifetime = new MinMax(-0.4f * MathX.Rad2Deg, 0.4f * MathX.Rad2Deg);
        ps.SpeedLimit = 1.5f;
        ps.LimitDampen = 0.2f;
        ps.SortMode = ParticleSortMode.OldestInFront;
        ps.MaxParticleSize = 0.35f;
        ps.Play();
        return ps;
    }

    ParticleSystem CreateDebris(Material dustMat)
    {
        var ps = NewSystem("Debris", DebrisMaterial(dustMat), 4000);
        ps.StartLifetime = new MinMax(0.7f, 1.4f);
        // small lumps that tumble, not cards
        ps.StartSize = new MinMax(0.02f, 0.07f);
        ps.StartRotation = new MinMax(0f, 360f);
        ps.GravityModifier = 1f;
        ps.RotationOverLifetime = new MinMax(-12f * MathX.Rad2Deg, 12f * MathX.Rad2Deg);
        ps.SheetTilesX = 4;
        ps.SheetTilesY = 2;
        // The upper end stays just under 8, so the frame picked is one of the eight tiles, 0 to 7.
        ps.SheetStartFrame = new MinMax(0f, 7.999f);
        ps.Play();
        return ps;
    }

    static ParticleSystem CreateSpray(Material dustMat)
    {
        // A copy, so that renaming or changing the spray's material leaves the loaded dust
        // material as it is.
        var mat = new Material(dustMat) { Name = "Spray" };
        var ps = NewSystem("Spray", mat, 3000);
        ps.StartLifetime = new MinMax(0.4f, 0.9f);
        ps.GravityModifier = 1f;
        ps.ColorOverLifetime = new Gradient([(0f, Color.White)], [(0f, 0.75f), (0.5f, 0.5f), (1f, 0f)]);
        ps.RenderMode = ParticleRenderMode.StretchedBillboard;
        ps.VelocityScale = 0.04f;
        ps.LengthScale = 1.2f;
        ps.Play();
        return ps;
    }

    ParticleSystem CreateNearClods(Material debrisMat)
    {
        var ps = NewSystem("NearClods", debrisMat, 12);
        ps.GravityModifier = 1f;
        ps.SheetTilesX = 4;
        ps.SheetTilesY = 2;
        // Picks among the first four of the sheet's eight frames.
        ps.SheetStartFrame = new MinMax(0f, 3.999f);
        ps.RenderMode = ParticleRenderMode.StretchedBillboard;
        // a short smear of motion only: a long stretch turns a lump into a flat brown card
        ps.VelocityScale = 0.01f;
        ps.LengthScale = 1f;
        ps.MaxParticleSize = 0.3f;
        ps.Play();
        return ps;
    }

    /// <summary>The shared clod material: a copy of the dust one over the generated atlas.</summary>
    static Material DebrisMaterial(Material dustMat)
    {
        // The first call pays for painting the atlas; later calls get the same material, whatever
        // dust material they pass.
        if (debrisMaterial != null) return debrisMaterial;
        var m = new Material(dustMat) { Name = "Debris" };
        m.SetTexture("_BaseMap", DebrisAtlas());
        return debrisMaterial = m;
    }

    /// <summary>Eight 64 px tiles of stones, clods and a pebble cluster; the bottom row is stored first.</summary>
    internal static Texture2D DebrisAtlas()
    {
        const int w = 256, h = 128, n = 64;
        var t = new Texture2D(w, h) { Name = "DebrisAtlas", Wrap = WrapMode.Clamp, Filter = FilterMode.Trilinear };
        var px = t.RawBytes!;
        // The fixed seed gives the same tiles on each run.
        var rng = new Random(7);
        for (int i = 0; i < DebrisVariants; i++)
        {
            double a = rng.NextDouble(), b = rng.NextDouble(), c = rng.NextDouble();
            double d = i == 6 ? 0 : rng.NextDouble();
            // v is divided by this below, so a smaller value flattens the shape: tile 6 is
            // squashed to 0.45 of its height.
            float stretch = i == 6 ? 0.45f : 0.8f + 0.2f * (float)d;
            float bright = i is 4 or 5 ? 1.15f : 1f;
            float baseR = i is 4 or 5 ? 0.62f : 0.72f;
            // Four tiles to a row: tile 5 starts at pixel 64, 64.
            int ox = n * (i % 4), oy = n * (i / 4);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Pixel centres mapped to about -0.98 to 0.98 across the tile, with 0 in the
                    // middle.
                    float u = 2f * (x + 0.5f) / n - 1f, v = (2f * (y + 0.5f) / n - 1f) / stretch;
                    float alpha, grey;
                    if (i < 7)
                    {
                        float th = MathF.Atan2(v, u);
                        // The outline's radius varies with the angle. The waves turn a whole 3 and
                        // 5 times round the lump, so they meet where Atan2 jumps from pi to -pi.
                        float r = baseR + (0.1f + 0.12f * (float)a) * MathF.Sin(3f * th + 6.28f * (float)c)
                            + 0.08f * (float)b * MathF.Sin(5f * th - 6.28f * (float)c)
                            + 0.05f * (Perlin.Noise(3f * i + 0.3f * x, 0.3f * y) - 0.5f);
                        r = MathF.Max(r, 0.2f);
                        float q = MathF.Sqrt(u * u + v * v) / r;
                        // q is 1 on the outline: the lump is opaque up to q = 5/6 and fades to
                        // nothing at the edge.
                        alpha = MathX.Clamp01(6f * (1f - q));
                        // Lit from high v and low u, and darkened towards the rim by the q squared
                        // term, which makes a flat tile look round.
                        float light = 0.55f + 0.45f * (0.7f * v - 0.5f * u) - 0.35f * q * q;
                        grey = bright * (0.85f + 0.3f * Perlin.Noise(11f * i + 0.35f * x, 0.35f * y)) * (0.45f + 0.75f * MathX.Clamp01(light));
                    }
                    else
                    {
                        alpha = 0f;
                        for (int k = 0; k < 7; k++)
                        {
                            // Scatters seven pebbles without random draws: 37 * k % 10 runs 0, 7,
                            // 4, 1, 8, 5, 2, which gives distances from 0.15 to 0.51.
                            float ang = 0.3f + 0.9f * k, dist = 0.15f + 0.045f * (37 * k % 10);
                            float dx = u - dist * MathF.Cos(ang), dy = v - dist * MathF.Sin(ang);
                            alpha = MathF.Max(alpha, MathX.Clamp01(3f * (1f - MathF.Sqrt(dx * dx + dy * dy) / 0.16f)));
                        }
                        grey = 0.9f + 0.2f * Perlin.Noise(0.5f * x, 0.5f * y);
                    }
                    int p = ((oy + y) * w + ox + x) * 4;
                    byte g = (byte)(255f * MathX.Clamp01(grey));
                    // Stored as grey, so the particle's colour supplies the ground's tint.
                    px[p] = px[p + 1] = px[p + 2] = g;
                    px[p + 3] = (byte)(255f * alpha);
                }
        }
        t.Apply();
        return t;
    }

    static float Wet => WeatherHook.Current is { } w ? MathX.Clamp01(w.Wet) : 0f;

    /// <summary>
    /// Gives null when there is neither an override nor a main camera; callers must check before
    /// aiming.
    /// </summary>
    Vector3? CameraPosition(out Transform? cam)
    {
        cam = CameraOverride ?? Camera.Main?.Transform;
        return cam?.Position;
    }

    /// <summary>
    /// The gap between the tyre's surface speed and its speed along the ground. The absolute value
    /// makes a locked wheel count like a spinning one: 9 m/s against 6 gives 3, and so does 6
    /// against 9.
    /// </summary>
    static float Spin(BikeWheel w) => MathF.Abs(w.AngularVelocity * w.Radius - w.LongitudinalSpeed);

    /// <summary>
    /// Limits the top only; the brightness factors can push a channel past 1.
    /// </summary>
    static Color Clamp1(Color c) => new(MathF.Min(c.R, 1f), MathF.Min(c.G, 1f), MathF.Min(c.B, 1f), MathF.Min(c.A, 1f));

    /// <summary>Dust particles owed this frame.</summary>
    public static float DustGain(float dt, float wet, bool loose, float slip, float speed, float slide, float scale)
    {
        // Dry firm ground at 15 m/s with full slip, no slide and scale 1 gives 1.45 * 420, about
        // 10 particles in a 1/60 s frame. Full wet leaves 15 % of that, and sigma cuts a
        // standstill to 35 %.
        float s = MathX.Clamp01(speed / 15f), sigma = 1f - MathX.Clamp01(speed / 2f), g = loose ? 1.4f : 1f;
        return (1f - 0.85f * wet) * dt * g * (slip + 0.45f * s + 0.5f * slide) * (1f - 0.65f * sigma) * DustRate * scale;
    }

    /// <summary>Clods owed this frame; none (and the carried fraction dropped) with the throttle shut on a gripping tyre.</summary>
    public static float DebrisGain(float dt, bool loose, float slip, float speed, float slide, float throttle, float scale)
    {
        // Full throttle at 15 m/s on firm ground without slip or slide gives 0.75 * 1100, or 13.75
        // clods in 1/60 s. The shut throttle is handled in Update, not here: a slide alone still
        // returns its share.
        float s = MathX.Clamp01(speed / 15f), sigma = 1f - MathX.Clamp01(speed / 2f), g = loose ? 1.4f : 1f;
        return dt * scale * DebrisRate * (1f - 0.6f * sigma) * g * (0.5f * slide + 0.75f * slip + (0.3f + 0.45f * s) * throttle);
    }

    protected override void Update()
    {
        if (dust == null || bike == null) return;
        // Runs before the rear wheel's checks, since the front tyre can throw clods while the rear
        // is in the air.
        HelmetRoost();
        var rear = bike.Rear;
        if (rear == null || !rear.Grounded) return;
        if (!waterLooked) { water = GetComponent<BikeWater>(); waterLooked = true; }
        // In water deeper than 0.02 the tyre throws neither dust nor clods. Like the return above,
        // this keeps the accumulators and a stored kick for later.
        if (water != null && water.RearDepth > 0.02f) return;

        float dt = Time.DeltaTime, scale = GraphicsQuality.ParticleScale;
        // A spin of 2.5 m/s already counts as full slip.
        float slip = MathF.Min(1f, Spin(rear) / 2.5f);
        float speed = bike.Speed;
        float s = MathX.Clamp01(speed / 15f);
        var surface = rear.Surface;
        bool loose = surface.Mu < 0.75f;
        float w = Wet;
        if (!visualLooked)
        {
            visualLooked = true;
            visual = GetComponentInChildren<BikeVisual>(true);
            burstFactor = Tune.F("slide.debris", 1f, 0f, 3f);
            // The flag set above makes this subscription happen once; a second one would run the
            // handler twice for each kick.
            if (visual != null) visual.Kicked += OnKicked;
        }
        // The visual's contact point and direction follow the drawn, swung-out rear, so the dust
        // leaves the tyre the player sees; the physics wheel is the fallback.
        var c = visual != null ? visual.RearContactWorld : rear.ContactPoint;
        var f = visual != null ? visual.SwungDirection(Vector3.UnitZ) : Transform.Forward;
        var back = -f;
        var slideV = visual != null ? visual.RearSlideVelocity : Vector3.Zero;
        float l = MathF.Min(1f, slideV.Length() / 2.5f);
        var up = Vector3.UnitY;

        if (spray != null && w > 0.5f)
        {
            // In full wet at 15 m/s without slip or slide the rear throws 140 droplets a second
            // and the front 50.
            EmitSpray(c, back, slideV, w * (260f * slip + 140f * s + 200f * l));
            var front = bike.Front;
            if (front != null && front.Grounded) EmitSpray(front.ContactPoint, -Transform.Forward, Vector3.Zero, 50f * s * w);
        }

        float dGain = DustGain(dt, w, loose, slip, speed, l, scale);
        // Thins the supply well before the system's limit of 2500, so thick dust levels off
        // gradually.
        if (dust.ParticleCount >= 701) dGain *= 0.3f;
        dustAccumulator += dGain;
        float thr = MathX.Clamp01(bike.DriveThrottle);
        // Dropping the fraction stops a coasting bike from shedding a late clod. A kick can still
        // add some below.
        if (thr < 0.05f && slip < 0.1f) debrisAccumulator = 0f;
        else
        {
            float b = DebrisGain(dt, loose, slip, speed, l, thr, scale);
            if (debris!.ParticleCount > 1200) b *= 0.3f;
            debrisAccumulator += b;
        }
        float g = loose ? 1.4f : 1f;
        // Paid in one go and not scaled by dt: a kick of 1 on dry firm ground at scale 1 adds 10
        // dust particles and 55 clods.
        if (kickBurst > 0f)
        {
            dustAccumulator += (1f - 0.85f * w) * g * 10f * kickBurst * scale;
            debrisAccumulator += g * 55f * kickBurst * scale;
            kickBurst = 0f;
        }

        var sc = surface.Color;
        var dustColor = Color.Lerp(sc, DustTint, 0.45f);
        // The spray and the clods leave a lifetime in the shared record; null gives the dust its
        // system's own range back.
        emit.StartLifetime = null;
        while (dustAccumulator >= 1f)
        {
            dustAccumulator -= 1f;
            emit.Position = c + 0.2f * EffectRandom.InsideSphere() + 0.15f * up;
            emit.Velocity = back * EffectRandom.Range(1.5f, 4f) * (slip + 0.5f) + up * EffectRandom.Range(0.6f, 2.2f)
                + 0.8f * EffectRandom.InsideSphere() + slideV * EffectRandom.Range(0.3f, 0.8f);
            emit.StartColor = dustColor;
            emit.StartSize = EffectRandom.Range(0.5f, 1.3f);
            dust.Emit(emit, 1);
        }

        if (debrisAccumulator < 1f) return;
        var q = CameraPosition(out _);
        bool target = false;
        if (q is { } camPos)
        {
            var toCam = camPos - c;
            float m = toCam.Length();
            // The camera must be within 9 m and roughly 53 degrees of straight behind. The lower
            // bound comes first, so the division is not reached at zero distance.
            target = m < 9f && m > 1e-4f && Vector3.Dot(toCam / m, back) > 0.6f;
        }
        float t = loose ? 0.55f : 0.35f;
        var cc = new Vector3(sc.R, sc.G, sc.B);
        cc = (cc + (new Vector3(ClodTint.R, ClodTint.G, ClodTint.B) - cc) * t) * 1.15f;
        // Full wet darkens the clods to 0.55 of their dry colour.
        cc += (0.55f * cc - cc) * w;
        var right = Transform.Right;
        while (debrisAccumulator >= 1f)
        {
            debrisAccumulator -= 1f;
            float r1 = EffectRandom.Range(0.6f, 1f), r2 = EffectRandom.Range(0.1f, 0.35f), r3 = EffectRandom.Range(0.1f, 0.3f);
            var pos = c - f * r2 + up * r3 + right * EffectRandom.Range(-0.16f, 0.16f);
            emit.Position = pos;
            // target is true only when q has a value, which the q! below relies on. Somewhat under
            // half of the clods are lobbed; the rest fly as ordinary roost.
            if (target && EffectRandom.Value < 0.45f)
            {
                float tau = EffectRandom.Range(0.3f, 0.5f);
                var off = 0.9f * EffectRandom.InsideSphere();
                // The lift makes up for the fall during tau, so the clod heads for a point within
                // 0.9 of where the camera is now; the last term blurs the aim.
                emit.Velocity = (q!.Value + off - pos) / tau + up * (4.905f * tau) + 0.6f * EffectRandom.InsideSphere();
                // Few lobbed clods mark the lens: the aim must pass within 0.25 of the camera, and
                // then one in ten does.
                if (off.Length() < 0.25f && EffectRandom.Value < 0.1f)
                    pendingSplats.Add(new Splat(Time.Now + tau, new Color(cc.X, cc.Y, cc.Z, 1f),
                        loose ? EffectRandom.Range(0.02f, 0.035f) : EffectRandom.Range(0.03f, 0.055f)));
            }
            else
            {
                // The 0.45 keeps clods flying from a tyre that grips under throttle.
                float k = (slip + 0.45f) * r1;
                emit.Velocity = k * (EffectRandom.Range(5f, 13f) * back + EffectRandom.Range(3.5f, 8f) * up)
                    + 1.6f * EffectRandom.InsideSphere() + slideV * EffectRandom.Range(0.5f, 1.4f);
            }
            float mm = EffectRandom.Range(0.8f, 1.1f);
            emit.StartColor = Clamp1(new Color(cc.X * mm, cc.Y * mm, cc.Z * mm, mm));
            emit.StartSize = loose ? EffectRandom.Range(0.015f, 0.045f) : EffectRandom.Range(0.025f, 0.09f);
            emit.StartLifetime = EffectRandom.Range(0.7f, 1.5f);
            // Start creates debris together with dust, which was checked at the top.
            debris!.Emit(emit, 1);
        }
    }

    /// <summary>
    /// Kicks that come before the next burst is paid do not add up; the strongest one counts.
    /// </summary>
    void OnKicked(float k) => kickBurst = MathF.Max(kickBurst, burstFactor * k);

    protected override void LateUpdate()
    {
        // Flight times differ, so the list is not in order of arrival and is searched whole; going
        // backwards lets RemoveAt shift entries that were already seen.
        for (int i = pendingSplats.Count - 1; i >= 0; i--)
        {
            var s = pendingSplats[i];
            if (s.Arrival > Time.Now) continue;
            pendingSplats.RemoveAt(i);
            // The splat has already left the list, so without a lens it is simply dropped.
            RideEffects.Lens?.Splash(s.Color, s.Size);
        }
    }
}
