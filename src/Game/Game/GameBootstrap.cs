using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Cameras;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>
/// The one component the scene starts with: builds the running game in code, owns the current
/// screen, applies the settings, handles the keys that work everywhere and times the results.
/// </summary>
public partial class GameBootstrap : Component
{
    public const int PhysicsRate = 120;
    public const float ResultsDelay = 2.4f;
    public const float FinaleExtraDelay = 2.2f;
    public const float FinaleOrbitSpeed = 7f;
    public const float InjuryExtraDelay = 1.8f;
    public const float LandingTimeout = 4f;

    public Material? baseMaterial;
    public TestSlopeSettings trackSettings = new();

    public GameSession Session { get; private set; } = null!;
    public RunManager Run { get; private set; } = null!;
    public PlayerBikeInput Input { get; private set; } = null!;
    public Tutorial Tutorial { get; private set; } = null!;
    public BailOut Bail { get; private set; } = null!;
    public ContinueOffer Continue { get; private set; } = null!;
    public ControlsTour Tour { get; private set; } = null!;
    public LoopRescue Rescue { get; private set; } = null!;
    public IntroFlyover Intro { get; private set; } = null!;
    public MountainTrack Track { get; private set; } = null!;
    public ChaseCamera Chase { get; private set; } = null!;
    public Camera MainCamera { get; private set; } = null!;
    public GameScreen Screen { get; private set; } = GameScreen.Menu;
    public MountainDefinition? CurrentMountain { get; private set; }
    public bool DebugStart { get; private set; }
    public bool UiRide { get; set; }
    public RunSummary? LastSummary { get; private set; }
    public event Action<GameScreen>? ScreenChanged;
    public MenuMusic? Music { get; private set; }
    public float LoadingProgress { get; private set; }
    public MountainDefinition? LoadingMountain { get; private set; }
    public Func<MountainDefinition?, bool>? BeforePlay { get; set; }
    public bool InjuryShowing { get; private set; }
    public BodyPart? PendingInjury { get; private set; }
    /// <summary>The screens, as <see cref="AddScreens"/> added them.</summary>
    public Component? Ui { get; private set; }

    /// <summary>Adds the screens to a root at its step 21 and hands them the root. The UI layer above
    /// registers it as its assembly loads, so the root names nothing of the screens.</summary>
    public static Func<GameBootstrap, Component>? AddScreens;

    /// <summary>Adds the developer overlay after the screens, through the same kind of seam.</summary>
    public static Action<GameBootstrap>? AddDebugHud;

    /// <summary>The bike rides itself (demos, tests, the --autoride option).</summary>
    public bool AutoRideEnabled;

    /// <summary>The self-riding input for a bike on the current track.</summary>
    public Func<BikeController, IBikeInput> AutoRiderFor;

    internal float resultsTimer = -1f;
    InjuryHandicap runHandicap;
    DamageHandicap runDamage;
    bool injuryRolled;
    float injuryU1, injuryU2;
    InjuryXRay? xray;
    bool momentRunning;
    readonly List<Routine> routines = new();

    public bool AutoGearRide => Run != null && Run.GearLocked;
    public string CurrentName => CurrentMountain?.name ?? "Тестовый склон";
    public InjuryHandicap RunHandicap => runHandicap;
    public float ResultsTimer => resultsTimer;
    public bool MomentRunning => momentRunning;

    static bool Headless => HeadlessHost.Active;

    public GameBootstrap() => AutoRiderFor = bike => new AutoRider(bike, Track) { shift = Run.Shift };

    protected override void Awake()
    {
        // 1–5: sound, pace, scalers, the fixed step
        RideServices.Haptics = Haptics.Port;
        RideServices.MuteHeadless = BatchModeMute.Apply;
        if (Headless)
        {
            AudioListener.Volume = 0f;
            BatchModeMute.Mute();
        }
        Time.TargetFrameRate = 60;
        AddService<AdaptiveResolution>();
        AddService<FrameProfile>();
        AddService<ThermalAdapt>();
        Engine.Platform.NativeBridge.Current.KeepAwake(true);
        Time.FixedDeltaTime = 1f / PhysicsRate;

        // 6–7: materials and progress
        ProtoMaterials.SetBase(baseMaterial);
        Session = GameSession.LoadFromResources();
        Session.Data.launches++;

        // 8–12: the track, the camera and the light
        var mountain = new SceneObject("Mountain");
        Track = mountain.AddComponent<MountainTrack>();
        MountainTrack.SpectatorMaker = Spectator.Make;
        MountainTrack.MedalColor = m => Medals.Color(m).ToColor();
        MainCamera = Camera.Main ?? CreateCamera();
        MainCamera.FarClip = 2200f;
        MainCamera.CullingMask &= ~(1 << 8);
        var sun = Light.FindSun(SceneObject.Scene);
        if (sun != null) sun.Transform.Rotation = MathX.LookRotation(new Vector3(-0.68338f, -0.55919f, 0.46935f), Vector3.UnitY);
        RenderSettings.Fog = true;
        RenderSettings.FogStart = 120f;
        RenderSettings.FogEnd = 3200f;

        // 13–15: looks, ads, ambience; the listener, the camera and the input
        AddComponent<Atmosphere>();
        AddComponent<LightShafts>();
        AddComponent<RewardedAds>();
        AddComponent<AmbientAudio>();
        AddComponent<LensDirt>();
        if (MainCamera.GetComponent<AudioListener>() == null) MainCamera.SceneObject.AddComponent<AudioListener>();
        Chase = MainCamera.SceneObject.AddComponent<ChaseCamera>();
        Input = AddComponent<PlayerBikeInput>();

        // 16–17: settings, then the aids
        ApplySettings();
        Tutorial = AddService<Tutorial>();
        Tour = AddService<ControlsTour>();
        Bail = AddService<BailOut>();
        Continue = AddService<ContinueOffer>();
        Rescue = AddService<LoopRescue>();
        Intro = AddService<IntroFlyover>();
        AddService<PadMenus>();

        // 18–20: online, the ride state machine and its wiring
        Leaderboards.Init();
        Run = AddComponent<RunManager>();
        WireGhosts();
        AddComponent<Ghosts>();
        AddComponent<VoiceChat>();
        AddComponent<OnlineStats>();
        AddComponent<Records>();
        AddComponent<Analytics>();
        AddComponent<ContentUpdater>();
        Run.track = Track;
        Run.chaseCamera = Chase;
        Run.EngineMap = Session.Data.settings.engineMap;
        Run.playerInput = Input;
        Run.StateChanged += OnRunStateChanged;
        Run.CrestReached += OnCrestReached;

        // 21–23: the screens, the first track and the music
        Ui = AddScreens?.Invoke(this);
        AddDebugHud?.Invoke(this);
        var first = Session.Mountains.Count > 0 ? Session.Mountains[0] : trackSettings.ToDefinition();
        if (Headless)
        {
            Track.Build(first);
            Chase.ShowOverview(Track);
        }
        else Begin(MenuMountain(first));
        Music = AddComponent<MenuMusic>();
        ApplyMusic(Session.Data.settings);
        Music.OnScreen(GameScreen.Menu);
    }

    /// <summary>
    /// The menu's mountain, one phase a frame from the first frame on: the menu shows at once over its
    /// sky and the mountain comes in behind it. A ride started meanwhile stops this build for its own.
    /// </summary>
    IEnumerator MenuMountain(MountainDefinition first)
    {
        yield return null;
        foreach (var _ in Track.BuildSteps(first)) yield return null;
        Chase.ShowOverview(Track);
    }

        T AddService<T>() where T : GameService, new()
    {
        var s = AddComponent<T>();
        s.game = this;
        return s;
    }

    static Camera CreateCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        return o.AddComponent<Camera>();
    }

    // ---- settings ----

    public void ApplySettings()
    {
        var s = Session.Data.settings;
        Loc.SetLanguage(string.IsNullOrEmpty(s.language) ? "auto" : s.language);
        // the track's own shadow reach, 130 m in three cascades; the tier applied next has the last word
        var quality = QualitySettings.Current;
        if (quality.Shadows)
        {
            quality.ShadowDistance = 130f;
            quality.ShadowCascades = 3;
        }
        GraphicsQuality.Apply(string.IsNullOrEmpty(s.graphics) ? "auto" : s.graphics);
        if (Input != null)
        {
            Input.tiltEnabled = s.tiltEnabled;
            Input.steerFullAngle = s.steerFullAngle;
            Input.leanFullAngle = s.leanFullAngle;
            Input.deadZone = s.deadZone;
            Input.invertSteer = s.invertSteer;
            Input.invertLean = s.invertLean;
        }
        if (Music != null) ApplyMusic(s);
        VoiceChat.MasterVolume = Math.Clamp(s.masterVolume, 0f, 1f);
        VoiceChat.VoiceVolume = Math.Clamp(s.voiceVolume, 0f, 1f);
        if (!Headless && VoiceChat.Instance == null) AudioListener.Volume = VoiceChat.MasterVolume;
        InjuryXRay.Enabled = s.injuryXRay;
        Haptics.Enabled = s.vibration;
        if (Chase != null) Chase.Helmet = s.helmetCamera;
        Ghosts.ApplySettings(s);
        VoiceChat.Enabled = s.voiceChat;
        VoiceChat.LoadMuted(s.mutedNicks);
        RewardedAds.Instance?.SetPersonalized(s.personalizedAds == 1);
        if (Run != null)
        {
            Run.EngineMap = s.engineMap;
            var bike = Run.Bike;
            if (bike != null)
            {
                bike.EngineMap = s.engineMap;
                var fresh = Session.CurrentBikeConfig();
                ApplySteerSharpness(fresh);
                ApplyEasyMode(fresh);
                TakeLiveSettings(bike.config, fresh);
                // a continued ride spawns from this one: it keeps what the rider just chose
                TakeLiveSettings(Run.bikeConfig, fresh);
            }
        }
    }

    static void TakeLiveSettings(BikeConfig live, BikeConfig fresh)
    {
        live.stabilityAssist = fresh.stabilityAssist;
        live.wheelieControl = fresh.wheelieControl;
        live.wheelieControlStart = fresh.wheelieControlStart;
        live.wheelieControlFull = fresh.wheelieControlFull;
        live.wheelieControlAlways = fresh.wheelieControlAlways;
        live.rollAssist = fresh.rollAssist;
        live.tractionControlSlip = fresh.tractionControlSlip;
        live.maxSteerAngle = fresh.maxSteerAngle;
        live.steerAngleAtSpeed = fresh.steerAngleAtSpeed;
        live.steerRate = fresh.steerRate;
    }

    public void ApplySteerSharpness(BikeConfig c)
    {
        float k = Math.Clamp(Session.Data.settings.steerSharpness, 0.5f, 1.6f);
        c.maxSteerAngle *= k;
        c.steerAngleAtSpeed *= k;
        float t = MathX.Clamp01((k - 0.5f) / 1.1f);
        c.steerRate *= 0.8f + 0.45f * t;
    }

    public void ApplyEasyMode(BikeConfig c)
    {
        if (!Session.Data.settings.easyMode) return;
        c.wheelieControlAlways = true;
        c.rollAssist = 1.5f;
        c.crashTolerance = 12f;
        c.stabilityAssist = 1f;
        c.wheelieControl = 1f;
        c.wheelieControlStart = 8f;
        c.wheelieControlFull = 20f;
        c.tractionControlSlip = MathF.Min(c.tractionControlSlip, 0.1f);
    }

    public void ApplyMusic(GameSettings s)
    {
        if (Music == null) return;
        Music.Enabled = s.music && s.musicVolume > 0.01f;
        Music.volume = Math.Clamp(s.musicVolume, 0f, 1f) * 0.35f;
    }

    // ---- screens ----

    public void SetScreen(GameScreen screen)
    {
        Screen = screen;
        Time.TimeScale = screen == GameScreen.Paused ? 0f : 1f;
        Concussion.Set(runHandicap.concussion && screen is GameScreen.Riding or GameScreen.Paused);
        if (Music == null)
        {
            Music = AddComponent<MenuMusic>();
            ApplyMusic(Session.Data.settings);
        }
        Music.OnScreen(screen);
        ScreenChanged?.Invoke(screen);
    }

    public void Pause()
    {
        if (Screen == GameScreen.Riding) SetScreen(GameScreen.Paused);
    }

    public void Resume()
    {
        if (Screen == GameScreen.Paused) SetScreen(GameScreen.Riding);
    }

    void TogglePause()
    {
        if (Screen == GameScreen.Riding) SetScreen(GameScreen.Paused);
        else if (Screen == GameScreen.Paused) SetScreen(GameScreen.Riding);
    }

    public static void LogAudioSession(string tag) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Audio] {0}: listener={1:0.00} pause={2} outRate={3}",
            tag, AudioListener.Volume, AudioListener.Pause, AudioOutput.SampleRate));

    // Where a platform must switch its audio session between recording and playback around the
    // microphone, it does so here. A desktop's sound server needs no switch.
    public static void UseRecordAudio() { }
    public static void UsePlaybackAudio() { }

    protected override void Update()
    {
        // a house film on screen takes Escape and B for itself
        if (Keyboard.Present && !HouseRewarded.OwnsKeysThisFrame)
        {
            if (Keyboard.WasPressed(Key.R) && Screen is GameScreen.Riding or GameScreen.Results) Restart();
            if (Keyboard.WasPressed(Key.C)) Input.Calibrate();
        }
        if (PadMap.Pressed(PadMap.Pause) && !HouseRewarded.OwnsKeysThisFrame) TogglePause();
        if (Screen == GameScreen.Replay) StepReplay(Time.DeltaTime);

        if (resultsTimer >= 0f)
        {
            resultsTimer -= Time.UnscaledDeltaTime;
            if (resultsTimer < 0f)
            {
                if (LastSummary is { CampaignCompleted: true } && Run.State == RunState.Finished)
                {
                    Chase.Orbit(FinaleOrbitSpeed, 7.5f, 12f);
                    SetScreen(GameScreen.Finale);
                }
                else SetScreen(GameScreen.Results);
                Run.Bike?.GetComponent<ImpactAudio>()?.EndRide();
            }
        }
    }
}
