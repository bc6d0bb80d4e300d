using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Controls;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

/// <summary>
/// Shows the game: builds the screen the game root asks for on the scene's UI layer, rebuilds it on
/// every screen change and refreshes it each frame. The root adds it and sets <see cref="game"/>.
/// </summary>
public sealed class GameUI : Component
{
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

    IScreenHost? host;
    Func<Vector2, bool>? overUi;
    Action? rebuild;

    /// <summary>The screens; null until the component has started.</summary>
    public GameScreens? Screens { get; private set; }

    protected override void Start()
    {
        if (game == null) { Log.Warn("[UI] GameUI has no game root; nothing to show"); return; }
        var layer = UiLayer.Of(SceneObject.Scene);
        host = new RootHost(game);
        var screens = Screens = new GameScreens(host, layer.Panel.Root);
        host.ScreenChanged += Screens.Show;
        // every save may change what a screen shows (money, records): build it again
        var h = host;
        rebuild = () => screens.Show(h.Screen);
        host.Session.Changed += rebuild;
        // a touch on a button or card is the interface's, not the ride's
        overUi = p => screens.IsOverUi(p, Pointer.ScreenWidth, Pointer.ScreenHeight);
        PlayerBikeInput.PointerOverUi = overUi;
        Screens.Show(host.Screen);
    }

    protected override void Update()
    {
        if (Screens == null) return;
        Screens.Refresh(Time.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        if (host != null && Screens != null) host.ScreenChanged -= Screens.Show;
        if (host != null && rebuild != null) host.Session.Changed -= rebuild;
        if (overUi != null && PlayerBikeInput.PointerOverUi == overUi) PlayerBikeInput.PointerOverUi = _ => false;
    }

    /// <summary>The game root seen through what the screens need of it.</summary>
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
        public MountainDefinition? LoadingMountain => root.LoadingMountain;
        public float LoadingProgress => root.LoadingProgress;
        public RunSummary? LastSummary => root.LastSummary;
        public string CrashText => root.Run == null ? "" : CrashDetector.Describe(root.Run.CrashReason);

        public RideReadout Ride
        {
            get
            {
                var run = root.Run;
                var bike = run?.Bike;
                if (run == null || bike == null) return default;
                return new RideReadout(true, run.State, bike.Speed, run.Gear, run.Progress, run.RunTime, run.GearLocked, bike.LastInput.rearBrake);
            }
        }

        public void SetScreen(GameScreen screen) => root.SetScreen(screen);
        public void Play(MountainDefinition? mountain) => root.Play(mountain);
        public void Pause() => root.Pause();
        public void Resume() => root.Resume();
        public void Restart() => root.Restart();
        public void QuitRide(GameScreen target) => root.QuitRide(target);
        public bool Shift(int direction) => root.Run != null && root.Run.Shift(direction);
    }
}
