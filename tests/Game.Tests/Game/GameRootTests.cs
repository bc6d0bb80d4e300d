/*
 * Boots the whole game without a window and checks start-up, screen changes, settings, loading and
 * a first ride up to the save file. GameRootFixture resets the static engine state, points
 * DataFolder at a new temp folder and adds GameBootstrap, which builds the game at once; tests
 * then move time on with Frames and keys with Press. The engine's time, input and language are
 * static, so one fixture has to be disposed before another is made, and two must not live at the
 * same time.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>The whole game booted head-less over a temp data folder.</summary>
public sealed class GameRootFixture : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("th-game-").FullName;
    public readonly Scene Scene;
    public readonly HeadlessHost Host;
    public readonly GameBootstrap Game;

    public GameRootFixture()
    {
        Time.Reset();
        Keyboard.Reset();
        Tarnhollow.Engine.Ui.UiNavigation.Reset();
        Gamepad.Reset();
        InputDevices.Reset();
        // Has to come before GameBootstrap is added, since the boot loads the save from this
        // folder.
        DataFolder.Root = Dir;
        Scene = new Scene();
        Scene.Current = Scene;
        Host = new HeadlessHost(Scene);
        Game = new SceneObject("Game", null, Scene).AddComponent<GameBootstrap>();
    }

    public void Frames(int n) => Host.Step(n);

    /// <summary>
    /// Plays a full stroke: one frame runs with the key down, and the release gets its own
    /// NextFrame so that a second Press of the same key counts as new.
    /// </summary>
    public void Press(Key k)
    {
        Keyboard.KeyDown(k);
        InputSystem.NextFrame();
        Frames(1);
        Keyboard.KeyUp(k);
        InputSystem.NextFrame();
    }

    public void Dispose()
    {
        // the root applied the saved "auto" language: put the tables back to the source language
        Tarnhollow.Common.Loc.SetLanguage("ru");
        Host.Dispose();
        Scene.Clear();
        Time.Reset();
        Keyboard.Reset();
        Gamepad.Reset();
        HouseRewarded.Reset();
        // A file still in use leaves the folder behind instead of failing the test.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class GameRootTests
{
    [Fact]
    public void StartUpBuildsTheGameOnTheMenu()
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        Assert.Equal(GameScreen.Menu, g.Screen);
        Assert.Equal(1f / 120f, Time.FixedDeltaTime);
        Assert.NotNull(g.Session);
        Assert.NotNull(g.Run);
        Assert.NotNull(g.Track.Definition);
        Assert.Equal("Mountain", g.Track.Name);
        Assert.Equal(2200f, g.MainCamera.FarClip);
        Assert.False(g.MainCamera.Sees(8));
        Assert.Equal(1, g.Session.Data.launches);
        // the services in the order the start-up adds them
        var order = g.SceneObject.Components.Select(c => c.GetType().Name).ToList();
        string[] expected = { "AdaptiveResolution", "FrameProfile", "ThermalAdapt", "Atmosphere", "LightShafts", "RewardedAds", "AmbientAudio",
            "LensDirt", "PlayerBikeInput", "Tutorial", "ControlsTour", "BailOut", "ContinueOffer", "LoopRescue", "IntroFlyover",
            "RunManager", "Ghosts", "VoiceChat", "OnlineStats", "Records", "Analytics", "ContentUpdater", "GameUI", "DebugHud", "MenuMusic" };
        // The filter keeps just the listed names, so other components may come in between, but a
        // listed one that is missing, doubled or out of order fails.
        Assert.Equal(expected, order.Where(expected.Contains));
    }

    [Fact]
    public void SetScreenSetsTheTimeScaleAndAlwaysRaisesTheEvent()
    {
        using var f = new GameRootFixture();
        var seen = new List<GameScreen>();
        f.Game.ScreenChanged += seen.Add;
        f.Game.SetScreen(GameScreen.Paused);
        Assert.Equal(0f, Time.TimeScale);
        // Setting the screen it is already on raises the event again, so listeners must cope with
        // repeats.
        f.Game.SetScreen(GameScreen.Paused);
        f.Game.SetScreen(GameScreen.Map);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { GameScreen.Paused, GameScreen.Paused, GameScreen.Map }, seen);
    }

    [Fact]
    public void EscapePausesAndResumesAndOnTheMenuAsksToQuit()
    {
        using var f = new GameRootFixture();
        // the keys reach the interface as in the game's own scene
        using var feed = new Tarnhollow.Engine.Ui.InputPanelFeed(Tarnhollow.Engine.Ui.Skia.UiLayer.Of(f.Scene));
        f.Frames(2);
        var ui = Tarnhollow.Game.Tests.UI.GameUITests.UiOf(f);
        int quits = 0;
        ui.quitGame = () => quits++;
        f.Press(Key.Escape);
        Assert.Equal(GameScreen.Menu, f.Game.Screen);
        Assert.NotNull(ui.QuitView);
        f.Press(Key.Escape); // no, stay
        Assert.Null(ui.QuitView);
        Assert.Equal(0, quits);
        f.Game.SetScreen(GameScreen.Riding);
        f.Press(Key.Escape);
        Assert.Equal(GameScreen.Paused, f.Game.Screen);
        f.Press(Key.R); // no restart from the pause screen
        Assert.Equal(GameScreen.Paused, f.Game.Screen);
        f.Press(Key.Escape);
        Assert.Equal(GameScreen.Riding, f.Game.Screen);
    }

    /// <summary>
    /// The setting is held at 0.5 from below, so 0.3 acts as 0.5. The angles scale with that
    /// factor, 30 × 1.6 = 48, while the rate factor runs in a line from 0.8 at 0.5 to 1.25 at 1.6;
    /// at 1 it is 0.8 + 0.45 × 0.5 / 1.1, about 1.005.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, 0.8f)]
    [InlineData(1.6f, 1.6f, 1.25f)]
    [InlineData(1f, 1f, 0.8f + 0.45f * (0.5f / 1.1f))]
    public void SteerSharpness(float setting, float factor, float rateFactor)
    {
        using var f = new GameRootFixture();
        f.Game.Session.Data.settings.steerSharpness = setting;
        var c = new BikeConfig();
        f.Game.ApplySteerSharpness(c);
        Assert.Equal(30f * factor, c.maxSteerAngle, 4);
        Assert.Equal(14f * factor, c.steerAngleAtSpeed, 4);
        Assert.Equal(220f * rateFactor, c.steerRate, 3);
    }

    [Fact]
    public void EasyModeOnlyWhenSwitchedOn()
    {
        using var f = new GameRootFixture();
        var c = new BikeConfig();
        f.Game.ApplyEasyMode(c);
        Assert.Equal(0f, c.crashTolerance);
        f.Game.Session.Data.settings.easyMode = true;
        f.Game.ApplyEasyMode(c);
        Assert.Equal(12f, c.crashTolerance);
        Assert.True(c.wheelieControlAlways);
        Assert.Equal(0.1f, c.tractionControlSlip);
    }

    /// <summary>
    /// Level is 0.35 × volume whether or not music is on. A volume of 0.01 counts as silence and
    /// switches the music off even with the setting on.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, true, 0.35f)]
    [InlineData(true, 0.01f, false, 0.0035f)]
    [InlineData(false, 1f, false, 0.35f)]
    public void MusicVolume(bool music, float volume, bool enabled, float level)
    {
        using var f = new GameRootFixture();
        var s = f.Game.Session.Data.settings;
        s.music = music;
        s.musicVolume = volume;
        f.Game.ApplyMusic(s);
        Assert.Equal(enabled, f.Game.Music!.Enabled);
        Assert.Equal(level, f.Game.Music.volume, 5);
    }

    [Fact]
    public void AVetoedPlayChangesNothing()
    {
        using var f = new GameRootFixture();
        // True means the play request is taken over, so Play must return before it changes screen
        // or mountain.
        f.Game.BeforePlay = _ => true;
        f.Game.Play(f.Game.Session.Mountains[0]);
        f.Frames(3);
        Assert.Equal(GameScreen.Menu, f.Game.Screen);
        Assert.Null(f.Game.LoadingMountain);
    }

    [Fact]
    public void LoadingShowsZeroForTwoFramesThenRisesAndEndsRiding()
    {
        using var f = new GameRootFixture();
        var m = f.Game.Session.Mountains[0];
        var seen = new List<float>();
        f.Game.Play(m);
        Assert.Equal(GameScreen.Loading, f.Game.Screen);
        for (int i = 0; i < 400 && f.Game.Screen == GameScreen.Loading; i++)
        {
            // Read before the frame runs, so the first value is the one right after Play.
            seen.Add(f.Game.LoadingProgress);
            f.Frames(1);
        }
        Assert.Equal(GameScreen.Riding, f.Game.Screen);
        Assert.Equal(1f, f.Game.LoadingProgress);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(0f, seen[1]);
        // The progress stops at 0.9 at most while loading; 1 is seen only once the ride screen is
        // up.
        Assert.All(seen, p => Assert.True(p <= 0.9f));
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Same(m, f.Game.CurrentMountain);
        Assert.Equal(RunState.Ready, f.Game.Run.State);
        f.Game.Play(m); // a second Play while loading is ignored: nothing to check but no throw
    }
}

public class RideEndToEndTests
{
    [Fact]
    public void AFirstRideEndsAndTheSaveRecordsIt()
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        g.AutoRideEnabled = true;
        var m = g.Session.Mountains[0];
        g.Play(m);
        var states = new List<RunState>();
        // Added after Play but before any frame runs, in time for the change to Riding.
        g.Run.StateChanged += states.Add;
        // At most 7200 frames; either ending will do, as the self-rider may crash or finish.
        for (int i = 0; i < 60 * 120 && g.Screen != GameScreen.Results; i++) f.Frames(1);
        Assert.Equal(GameScreen.Results, g.Screen);
        Assert.Contains(RunState.Riding, states);
        Assert.True(g.Run.State is RunState.Crashed or RunState.Finished);
        Assert.NotNull(g.LastSummary);
        // Read back from disk instead of the session, so it shows the save was written by the time
        // the results appear.
        var saved = SaveData.Load(Path.Combine(f.Dir, "save.json"));
        var record = saved.Find(m.id);
        Assert.NotNull(record);
        Assert.Equal(1, record!.attempts);
        Assert.True(record.bestProgress > 0f);
        // A new save starts without money, so the total is this one reward.
        Assert.Equal(g.LastSummary!.Reward.Total, saved.money);
        Assert.Equal(1, saved.stats.runs);
    }
}
