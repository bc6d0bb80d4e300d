using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

/// <summary>
/// Shows the game: builds the screen the game root asks for on the scene's UI layer, throws it away and
/// builds it again on every screen change and every save, and refreshes it each frame. The root adds it
/// and sets <see cref="game"/>.
/// </summary>
public sealed partial class GameUI : Component
{
    /// <summary>The panel is this many units high at any window size: the HUD's design height.</summary>
    public const float PanelHeight = 1080f;

    /// <summary>A development aid: above 0, a safe inset of this fraction of the width on both sides.</summary>
    public static float DebugSafeInset;

    public GameBootstrap? game;

    // the root sits below the screens and cannot name them: it adds them through this seam
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterWithRoot() => GameBootstrap.AddScreens = root =>
    {
        var ui = root.AddComponent<GameUI>();
        ui.game = root;
        return ui;
    };

    VisualElement? root;
    Panel? panel;
    readonly Dictionary<GameScreen, VisualElement> screens = new();
    GameScreen lastScreen = (GameScreen)(-1);
    GameScreens? plain;
    Func<Vector2, bool>? overUi;

    /// <summary>The menu and results screens still built the plain way; null until started.</summary>
    public GameScreens? Screens => plain;
    /// <summary>The screen last built; null before the first.</summary>
    public GameScreen? Shown => root == null ? null : lastScreen;
    public VisualElement? Root => root;

    protected override void Start()
    {
        if (game == null) { Log.Warn("[UI] GameUI has no game root; nothing to show"); return; }
        var layer = UiLayer.Of(SceneObject.Scene);
        panel = layer.Panel;
        FitPanel();
        root = panel.Root;
        root.Style.FlexGrow = 1;
        plain = new GameScreens(new RootHost(game), root);
        game.ScreenChanged += Show;
        // every save may change what a screen shows (money, records): build it again
        game.Session.Changed += Rebuild;
        // a video becoming ready or not rebuilds the results; elsewhere only the daily cards follow it
        if (RewardedAds.Instance is { } ads)
        {
            adsReady = ads;
            ads.ReadyChanged += OnAdsReady;
        }
        // a touch on a button or card is the interface's, not the ride's
        overUi = p => plain.IsOverUi(p, Pointer.ScreenWidth, Pointer.ScreenHeight);
        PlayerBikeInput.PointerOverUi = overUi;
        Show(game.Screen);
    }

    RewardedAds? adsReady;

    internal void OnAdsReady()
    {
        if (game == null) return;
        if (game.Screen == GameScreen.Results) Show(GameScreen.Results);
        else UpdateDailyCards();
    }

    void Rebuild()
    {
        if (game != null) Show(game.Screen);
    }

    /// <summary>"UI/PanelSettings": a panel 1080 units high whatever the window, so the layouts keep their proportions.</summary>
    void FitPanel()
    {
        if (panel == null) return;
        float scale = panel.PixelHeight / PanelHeight;
        if (scale > 0 && MathF.Abs(panel.Scale - scale) > 1e-4f) panel.Scale = scale;
    }

    /// <summary>The one place a screen is built; a rebuild of the shown screen throws it away too.</summary>
    public void Show(GameScreen screen)
    {
        if (root == null || game == null) return;
        if (screen == GameScreen.Garage && lastScreen != GameScreen.Garage) EnterGarage();
        if (screen != GameScreen.Garage) LeaveGarage();
        lastScreen = screen;
        ForgetRide();
        dailyCards.Clear();
        foreach (var e in screens.Values) e.RemoveFromHierarchy();
        screens.Clear();
        Ui.Scale = screen is GameScreen.Riding or GameScreen.Replay ? 1.0f : 1.4f;
        UpdateSafeArea();
        var built = screen switch
        {
            GameScreen.Riding => BuildHud(),
            GameScreen.Paused => BuildPause(),
            GameScreen.Replay => BuildReplay(),
            GameScreen.Loading => BuildLoading(),
            GameScreen.Garage => BuildGarage(),
            GameScreen.Settings => BuildSettings(),
            // the menus and the results are still the plain ones
            _ => plain!.Build(screen),
        };
        screens[screen] = built;
        root.Add(built);
        if (screen == GameScreen.Garage) HideWorld();
    }

    protected override void Update() => Tick();

    /// <summary>The per-frame dispatch over the shown screen.</summary>
    internal void Tick()
    {
        if (root == null || game == null) return;
        FitPanel();
        float dt = Time.UnscaledDeltaTime;
        switch (lastScreen)
        {
            case GameScreen.Loading: UpdateLoading(dt); break;
            case GameScreen.Replay: UpdateReplay(); break;
            case GameScreen.Riding:
                if (progressFill != null && game.Run?.Bike != null) UpdateHud(dt);
                else LiftPedal();
                break;
            default: plain!.Refresh(dt); break;
        }
    }

    protected override void OnDestroy()
    {
        if (game != null)
        {
            game.ScreenChanged -= Show;
            game.Session.Changed -= Rebuild;
        }
        if (adsReady != null) adsReady.ReadyChanged -= OnAdsReady;
        UnhookShift();
        UnhookShiftMiss();
        if (overUi != null && PlayerBikeInput.PointerOverUi == overUi) PlayerBikeInput.PointerOverUi = _ => false;
    }

    // ---- margins ----

    /// <summary>Takes the safe insets of the screen (or the debug inset) into the kit, in panel units.</summary>
    public void UpdateSafeArea()
    {
        Ui.SafeLeft = Ui.SafeRight = 0;
        if (root?.Panel is not { } p) return;
        float w = p.Width;
        Rect safe = DebugSafeInset > 0 ? new Rect(DebugSafeInset * w, 0, w - 2 * DebugSafeInset * w, p.Height) : p.SafeArea;
        Ui.SafeLeft = MathF.Max(0, safe.X);
        Ui.SafeRight = MathF.Max(0, w - (safe.X + safe.Width));
    }

    /// <summary>The left margin of every full screen, clear of a notch.</summary>
    public static float EdgeLeft => MathF.Max(56, Ui.SafeLeft + 24);
    public static float EdgeRight => MathF.Max(56, Ui.SafeRight + 24);
    /// <summary>The riding HUD's margins sit closer to the edge.</summary>
    static float HudLeft => MathF.Max(28, Ui.SafeLeft + 16);
    static float HudRight => MathF.Max(28, Ui.SafeRight + 16);

    // ---- common frames ----

    /// <summary>A full-screen paper that takes every touch: a scrim, a shade and a body inside the margins.</summary>
    public sealed class Shell : VisualElement
    {
        readonly VisualElement body;

        public Shell() : base("shell")
        {
            Ui.Fill(this);
            PickingMode = PickingMode.Position;
            Style.BackgroundColor = Ui.Scrim;
            base.Add(Ui.Fill(Ui.Shade(0.5f, 0f)));
            body = Ui.Fill(Ui.Box("shell-body"));
            body.Style.PaddingLeft = EdgeLeft;
            body.Style.PaddingRight = EdgeRight;
            body.Style.PaddingTop = 28;
            body.Style.PaddingBottom = 24;
            base.Add(body);
        }

        public VisualElement Body => body;
        public new void Add(VisualElement child) => body.Add(child);
    }

    public static Shell Paper() => new();

    /// <summary>The back button: a chevron turned to point left and "Назад".</summary>
    public static Button BackButton(Action onClick)
    {
        var b = Ui.IconButton(Icon.Kind.Chevron, Loc.T("Назад"), onClick, 20);
        b.Name = "back";
        if (b.ChildCount > 0) b[0].Style.Scale = new Vector2(-1, 1);
        b.Style.MinHeight = Ui.S(60);
        b.Style.SetBorderRadius(Ui.S(30));
        b.Style.PaddingTop = b.Style.PaddingBottom = Ui.S(8);
        b.Style.PaddingLeft = Ui.S(16);
        b.Style.PaddingRight = Ui.S(24);
        b.Style.MarginLeft = 0;
        return b;
    }

    /// <summary>A full-screen dim layer that takes every touch, its content centred: dialogs and the pause card sit on it.</summary>
    public static VisualElement Overlay(string? name = null)
    {
        var o = Ui.Fill(Ui.Box(name));
        o.PickingMode = PickingMode.Position;
        o.Style.BackgroundColor = new Color(0, 0, 0, 0.72f);
        o.Style.AlignItems = Align.Center;
        o.Style.JustifyContent = Justify.Center;
        return o;
    }

    /// <summary>The small separator dot between items of a line.</summary>
    public static VisualElement Dot()
    {
        var d = Ui.Box("dot");
        d.Style.Width = d.Style.Height = 4;
        d.Style.MarginLeft = d.Style.MarginRight = 12;
        d.Style.BackgroundColor = Ui.Faint;
        d.Style.SetBorderRadius(2);
        return d;
    }

    /// <summary>The game root seen through what the plain screens need of it.</summary>
    sealed class RootHost(GameBootstrap root) : IScreenHost
    {
        public GameScreen Screen => root.Screen;
        public event Action<GameScreen>? ScreenChanged
        {
            add => root.ScreenChanged += value;
            remove => root.ScreenChanged -= value;
        }
        public GameSession Session => root.Session;
        public PlayerBikeInput? Input => root.Input;
        public string CurrentName => root.CurrentName;
        public Tarnhollow.Level.MountainDefinition? LoadingMountain => root.LoadingMountain;
        public float LoadingProgress => root.LoadingProgress;
        public Tarnhollow.Progression.RunSummary? LastSummary => root.LastSummary;
        public string CrashText => root.Run == null ? "" : Tarnhollow.Bike.CrashDetector.Describe(root.Run.CrashReason);
        public RideReadout Ride => default;
        public void SetScreen(GameScreen screen) => root.SetScreen(screen);
        public void Play(Tarnhollow.Level.MountainDefinition? mountain) => root.Play(mountain);
        public void Pause() => root.Pause();
        public void Resume() => root.Resume();
        public void Restart() => root.Restart();
        public void QuitRide(GameScreen target) => root.QuitRide(target);
        public bool Shift(int direction) => root.Run != null && root.Run.Shift(direction);
    }
}
