/*
 * Crashes a bike, waits for the results and then plays the recorded ride back on a second bike,
 * the puppet. Each test starts from CrashedOnResults, which builds on the riding and tipping
 * helpers of RunEndTests. While the replay runs, the real bike and its fallen rider are hidden;
 * when it ends or is left, the puppet must be gone and the global time scale back at 1. Since the
 * scale and the fixed step are static, a replay that failed to restore them would disturb whatever
 * runs next.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>The last ride played back on a puppet from the results, and what it leaves behind.</summary>
public class ReplayTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    static GameRootFixture CrashedOnResults()
    {
        var f = RunEndTests.Riding();
        // a second and more of riding: the replay lasts as long as the ride
        f.Frames(60);
        RunEndTests.TipOver(f);
        for (int i = 0; i < 600 && f.Game.Screen != GameScreen.Results; i++) f.Frames(1);
        Assert.Equal(GameScreen.Results, f.Game.Screen);
        return f;
    }

    /// <summary>
    /// Counts by name, because the real bike carries the same controller, and passes over objects
    /// already destroyed.
    /// </summary>
    static int LivePuppets(GameRootFixture f) =>
        f.Scene.FindObjectsOfType<BikeController>(true).Count(b => b.SceneObject.Name == "ReplayPuppet" && !b.SceneObject.IsDestroyed);

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.3f)]
    public void TheReplayEndsOnePointFiveSecondsAfterTheLastFrame(bool slow, float scale)
    {
        using var f = CrashedOnResults();
        var g = f.Game;
        var live = g.Run.Bike!;
        float duration = g.Run.Replay.Duration;
        Assert.True(duration > 1f);
        Assert.Equal(g.Run.RunTime, duration);

        g.StartReplay();
        var puppet = g.ReplayPuppet!;
        Assert.Equal(GameScreen.Replay, g.Screen);
        Assert.Equal("ReplayPuppet", puppet.SceneObject.Name);
        Assert.True(puppet.Replaying);
        Assert.False(live.SceneObject.ActiveSelf);
        // the crashed rider lies apart from the bike: hidden with it
        var remains = g.Run.RiderBody!.SceneObject;
        Assert.False(remains.ActiveInHierarchy);
        // One frame runs before the puppet's components are checked. It must have no crash
        // detector, impact sound or bike feel, so that playback cannot set off a crash or effects
        // of its own.
        f.Frames(1);
        Assert.Null(puppet.GetComponent<CrashDetector>());
        Assert.Null(puppet.GetComponent<ImpactAudio>());
        Assert.Null(puppet.GetComponent<BikeFeel>());
        if (slow) g.ToggleReplaySlow();
        Assert.Equal(scale, Time.TimeScale);

        int frames = 1;
        float mid = -1f;
        while (g.Screen == GameScreen.Replay && frames < 5000)
        {
            f.Frames(1);
            frames++;
            // Keeps the first frame at which progress reaches one half. Progress is measured over
            // the ride without the tail, hence half the duration in the check below.
            if (mid < 0f && g.ReplayProgress >= 0.5f) mid = frames;
        }
        Assert.Equal(GameScreen.Results, g.Screen);
        // the first frame ran before the toggle, at full speed
        float expected = 1f + (duration + GameBootstrap.ReplayTail - 1f / 60f) / (scale / 60f);
        Assert.InRange(frames, expected - 2, expected + 2);
        Assert.InRange(mid, 0.5f * duration * 60f / scale - 3, 0.5f * duration * 60f / scale + 3);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f / 120f, Time.FixedDeltaTime);
        Assert.False(g.ReplaySlow);
        Assert.Null(g.ReplayPuppet);
        Assert.Equal(0, LivePuppets(f));
        Assert.True(live.SceneObject.ActiveSelf);
        Assert.True(remains.ActiveInHierarchy);
        // the recording did not grow while the hidden bike stood still
        Assert.Equal(duration, g.Run.Replay.Duration);
    }

    [Fact]
    public void ExitDuringSlowMotionRestoresFullSpeedAndTheResults()
    {
        using var f = CrashedOnResults();
        var g = f.Game;
        g.StartReplay();
        g.ToggleReplaySlow();
        f.Frames(20);
        // Twenty frames at 0.3 speed cover about 0.1 s of a ride longer than a second, so the
        // replay is left well before its middle.
        Assert.InRange(g.ReplayProgress, 0.001f, 0.5f);
        g.EndReplay();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameScreen.Results, g.Screen);
        f.Frames(1);
        Assert.Equal(0, LivePuppets(f));
    }

    public static TheoryData<string> NotStarted() => new() { "no bike", "one frame" };

    [Theory]
    [MemberData(nameof(NotStarted))]
    public void NothingStartsWithoutALiveBikeOrTwoFrames(string setup)
    {
        using var f = CrashedOnResults();
        var g = f.Game;
        // The first setup ends the ride so that no bike is left. The second cuts the recording
        // from its second frame on, which leaves one frame and nothing to move between.
        if (setup == "no bike") g.QuitRide(GameScreen.Results);
        else g.Run.Replay.TrimFrom(g.Run.Replay.Frames[1].time);
        // Taken after the setup, since quitting the ride may itself change the screen.
        var before = g.Screen;
        g.StartReplay();
        f.Frames(2);
        Assert.Equal(before, g.Screen);
        Assert.Null(g.ReplayPuppet);
        Assert.Equal(0, LivePuppets(f));
    }

    public static TheoryData<string> Leaves() => new() { "Play", "Restart", "QuitRide" };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void LeavingTheReplayAnyWayLeavesNoPuppet(string how)
    {
        using var f = CrashedOnResults();
        var g = f.Game;
        g.StartReplay();
        // Slow motion is on so that each way out has a time scale to restore as well as a puppet
        // to remove.
        g.ToggleReplaySlow();
        f.Frames(10);
        Assert.Equal(1, LivePuppets(f));
        switch (how)
        {
            case "Play":
                g.Play(g.Session.Mountains[0]);
                // Play passes through loading first, so the test waits up to 600 frames for the
                // ride to begin.
                for (int i = 0; i < 600 && g.Screen != GameScreen.Riding; i++) f.Frames(1);
                break;
            case "Restart": g.Restart(); break;
            default: g.QuitRide(GameScreen.Map); break;
        }
        f.Frames(2);
        Assert.Null(g.ReplayPuppet);
        Assert.Equal(0, LivePuppets(f));
        Assert.False(g.ReplaySlow);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotEqual(GameScreen.Replay, g.Screen);
    }
}
