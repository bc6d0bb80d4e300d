using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Common;
using Tarnhollow.Game;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Desktop;

/// <summary>The game itself, in the window or head-less.</summary>
static class GameMode
{
    public static GameBootstrap Setup(Scene scene, IHost host, Options o)
    {
        var game = GameScene.Build(scene, host.Width, host.Height, o.AutoRide);
        // the window only draws the interface; its input comes through the input layer
        if (host is SdlHost sdl) _ = new SdlUi(sdl, UiLayer.Of(scene, host.Width, host.Height), feedEvents: false);
        // head-less runs are checks and benches: the same settings give the same ride
        if (o.Headless) game.RideSeed = 1;
        AutoRide.Setup(game, o);
        if (o.Telemetry != null) game.AddComponent<TelemetryCapture>().path = o.Telemetry;
        if (o.Screen != null)
        {
            var start = game.AddComponent<StartScreen>();
            start.screen = Enum.Parse<GameScreen>(o.Screen, ignoreCase: true);
            start.view = o.View;
        }
        return game;
    }
}

/// <summary>Opens the screen asked for on the first frame, once the root and the screens are up.</summary>
sealed class StartScreen : Component
{
    public GameScreen screen;
    public string? view;

    protected override void Update()
    {
        var game = GetComponent<GameBootstrap>();
        if (view != null && game?.Ui is Tarnhollow.UI.GameUI ui)
        {
            if (ui.Root == null) return;
            if (screen == GameScreen.Garage) { ui.ShowGarageView(view); Enabled = false; return; }
            if (screen == GameScreen.Settings && int.TryParse(view, out int tab)) Tarnhollow.UI.GameUI.SettingsTab = tab;
        }
        Enabled = false;
        if (game == null) return;
        if (screen == GameScreen.Results && CrashOf(view) is { } reason && game.Session.Mountains.Count > 0)
        {
            // a crash on the first mountain, with the crash hint it earns
            if (game.Ui is Tarnhollow.UI.GameUI crashUi) crashUi.crashReasonOf = () => reason;
            game.ShowSummary(new RunSummary { Progress = 0.3f }, game.Session.Mountains[0]);
        }
        else if (screen == GameScreen.Results && FinishedRide(game) is { } ride) game.ShowSummary(ride.Summary, ride.Mountain);
        else if (screen == GameScreen.Editor) OpenEditor(game, view);
        else game.SetScreen(screen);
    }

    /// <summary>A new mountain, or the one --view names as the player would open it (an own one as itself, a ridden one as a copy).</summary>
    static void OpenEditor(GameBootstrap game, string? id)
    {
        // "ID@Y" also scrolls the list Y panel units down, so a screenshot can show the section cards
        if (id?.Split('@') is [var mountain, var y] && float.TryParse(y, System.Globalization.CultureInfo.InvariantCulture, out float scroll))
        {
            id = mountain.Length > 0 ? mountain : null;
            if (game.Ui is Tarnhollow.UI.GameUI ui) ui.editorScroll = new System.Numerics.Vector2(0, scroll);
        }
        var s = game.Session;
        var m = id == null ? null : s.Custom.Find(id) ?? s.Mountains.Concat(s.Training).FirstOrDefault(x => x.id == id);
        if (id != null && m == null) Log.Warn($"[Editor] no mountain {id}; a new one opens");
        game.EditMountain(m);
        if (game.Editing == null) Log.Warn($"[Editor] {id} cannot be edited before it has been ridden");
    }

    static CrashReason? CrashOf(string? view) => view?.ToLowerInvariant() switch
    {
        "loopout" => CrashReason.LoopOut,
        "overthebars" => CrashReason.OverTheBars,
        _ => null,
    };

    /// <summary>The results need a ride: the next mountain to conquer scored as climbed in a silver time.</summary>
    static (RunSummary Summary, MountainDefinition Mountain)? FinishedRide(GameBootstrap game)
    {
        var s = game.Session;
        var m = s.CampaignGoal() ?? (s.Mountains.Count > 0 ? s.Mountains[0] : null);
        if (m == null) return null;
        float time = MathF.Round(Medals.SilverTime(m) - 0.8f, 1);
        float height = 0;
        foreach (var section in m.sections) height += section.length * MathF.Sin(section.angle * MathF.PI / 180f);
        return (s.CompleteRun(m, 1f, true, height, time, null, 0f, false), m);
    }
}
