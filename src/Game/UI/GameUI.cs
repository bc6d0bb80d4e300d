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
    Func<Vector2, bool>? overUi;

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
        game.ScreenChanged += Show;
        HookNavigation();
        game.BeforePlay = MountainHintGate;
        // every save may change what a screen shows (money, records): build it again
        game.Session.Changed += Rebuild;
        // a video becoming ready or not rebuilds the results; elsewhere only the daily cards follow it
        if (RewardedAds.Instance is { } ads)
        {
            adsReady = ads;
            ads.ReadyChanged += OnAdsReady;
        }
        // a touch on a button or card is the interface's, not the ride's
        overUi = p => IsOverUi(p, Pointer.ScreenWidth, Pointer.ScreenHeight);
        PlayerBikeInput.PointerOverUi = overUi;
        RegisterHousePlayer();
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
        if (screen != lastScreen) CloseMountainHint();
        if (screen != GameScreen.Menu) CloseQuit();
        bool sameScreen = screen == lastScreen;
        RememberFocus(lastScreen);
        lastScreen = screen;
        ForgetRide();
        ForgetEditor();
        ForgetWords();
        foreach (var e in screens.Values) e.RemoveFromHierarchy();
        screens.Clear();
        dailyCards.Clear();
        playerBadges.Clear();
        recordViews.Clear();
        onlineBadge = null;
        onlineLabel = null;
        shownStats = -1;
        Ui.Scale = screen is GameScreen.Riding or GameScreen.Replay ? 1.0f : 1.4f;
        UpdateSafeArea();
        var built = screen switch
        {
            GameScreen.Menu => BuildMenu(),
            GameScreen.Map => BuildMap(),
            GameScreen.Riding => BuildHud(),
            GameScreen.Paused => BuildPause(),
            GameScreen.Replay => BuildReplay(),
            GameScreen.Loading => BuildLoading(),
            GameScreen.Garage => BuildGarage(),
            GameScreen.Settings => BuildSettings(),
            GameScreen.Custom => BuildCustom(),
            GameScreen.Profile => BuildProfile(),
            GameScreen.Finale => BuildFinale(),
            GameScreen.Editor => BuildEditor(),
            _ => BuildResults(),
        };
        screens[screen] = built;
        root.Add(built);
        RestoreFocus(built, sameScreen);
        if (screen == GameScreen.Garage) HideWorld();
        if (mountainHintView != null) CoverWithMountainHint(built);
        consentView?.BringToFront();
        quitView?.BringToFront();
        houseView?.BringToFront();
    }

    /// <summary>Is the point (window pixels, y from the bottom, in a window of the given size) over an element that takes pointer input?</summary>
    public bool IsOverUi(Vector2 pixels, float screenWidth, float screenHeight)
    {
        var p = root?.Panel;
        if (p == null || screenWidth <= 0 || screenHeight <= 0) return false;
        return p.IsOverPointerTarget(new Vector2(pixels.X / screenWidth * p.Width, (1f - pixels.Y / screenHeight) * p.Height));
    }

    protected override void Update() => Tick();

    /// <summary>The per-frame dispatch over the shown screen.</summary>
    internal void Tick()
    {
        if (root == null || game == null) return;
        FitPanel();
        float dt = Time.UnscaledDeltaTime;
        UpdateWords();
        UpdateHouseFilm(dt);
        UpdateOnlineBadges();
        UpdateRecordViews();
        switch (lastScreen)
        {
            case GameScreen.Loading: UpdateLoading(dt); break;
            case GameScreen.Replay: UpdateReplay(); break;
            case GameScreen.Editor: UpdateEditor(); break;
            case GameScreen.Riding:
                if (progressFill != null && game.Run?.Bike != null) UpdateHud(dt);
                else LiftPedal();
                break;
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
        UnhookNavigation();
        UnregisterHousePlayer();
        UnhookShift();
        UnhookShiftMiss();
        UiNavigation.Command -= OnIntroCommand;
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
            // the scrim with the shade over it, as one full-screen ramp: black 0.7 at the top to 0.85
            Ui.Gradient(this, Ui.Scrim, OverScrim(0.5f));
            body = Ui.Fill(Ui.Box("shell-body"));
            body.Style.PaddingLeft = EdgeLeft;
            body.Style.PaddingRight = EdgeRight;
            body.Style.PaddingTop = 28;
            body.Style.PaddingBottom = 24;
            base.Add(body);
        }

        public VisualElement Body => body;
        public new void Add(VisualElement child) => body.Add(child);

        static Color OverScrim(float shade) => Ui.Scrim with { A = Ui.Scrim.A + shade * (1f - Ui.Scrim.A) };
    }

    public static Shell Paper() => new();

    /// <summary>The frame of a menu-like screen: back, the title, the money, a rule; the content goes after it.</summary>
    public Shell Screen(string title, Action? back = null)
    {
        var paper = Paper();
        var head = Ui.Row();
        head.Style.MarginBottom = 10;
        head.Add(BackButton(back ?? (() => game?.SetScreen(GameScreen.Menu))));
        var t = Ui.Title(Loc.T(title), 36);
        t.Name = "screen-title";
        t.Style.FlexGrow = 1;
        t.Style.MarginLeft = 20;
        head.Add(t);
        var money = Ui.Title(Ui.Money(game?.Session.Data.money ?? 0), 24, Ui.Good, heavy: false);
        money.Name = "money";
        head.Add(money);
        paper.Add(head);
        var rule = Ui.Rule(1);
        rule.Style.MarginBottom = 8;
        paper.Add(rule);
        return paper;
    }

    /// <summary>A medal colour of the progression as a kit colour.</summary>
    public static Color MedalColor(int medal)
    {
        var v = Medals.Color(medal);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The back button: a chevron turned to point left and "Назад".</summary>
    public static Button BackButton(Action onClick)
    {
        var b = Ui.IconButton(Icon.Kind.Chevron, Loc.T("Назад"), onClick, 20);
        b.Name = "back";
        b.BackAction = true;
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
        o.FocusScope = true;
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
}
