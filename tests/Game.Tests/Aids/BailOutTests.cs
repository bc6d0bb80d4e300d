/*
 * Tests the jump-off button at two levels. The pose table goes straight into the stateless
 * BailOut.Evaluate, while the other tests take a game from RunEndTests.Riding and work on its Bail
 * object. Delay, hiding and hint tests call Advance with a chosen trigger and step, so they need
 * no bike that really tips over. Frames are run where the game's own clock has to move, as for
 * eligibility and the life of a hint.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Input;
using Tarnhollow.Game.Tests.Game;

namespace Tarnhollow.Game.Tests.Aids;

public class BailOutTests
{
    /// <summary>
    /// Turns km/h into m/s, so 20 * Kmh is about 5.56.
    /// </summary>
    const float Kmh = 1f / 3.6f;

    /// <summary>
    /// The defaults describe a bike standing still with its rear wheel down, so a row names just
    /// what differs from that.
    /// </summary>
    static BailOut.Sample Pose(float noseUp, float climb, float course = 0f, float speed = 0f, float rate = 0f, bool rear = true, bool any = true) =>
        new() { noseUp = noseUp, climb = climb, courseSpeed = course, speed = speed, noseUpRate = rate, rearGrounded = rear, anyGrounded = any };

    /// <summary>
    /// The bool says whether the button is already up, which loosens the limits so that it does not
    /// flicker. Rolling back at 25 km/h gives None while hidden but Stalled once shown, and 27 km/h
    /// gives None even then.
    /// </summary>
    public static TheoryData<string, BailOut.Sample, bool, BailTrigger> Poses => new()
    {
        { "nose 60° up on 15°, rear down", Pose(60, 15), false, BailTrigger.TipOver },
        { "the same pose in the air", Pose(60, 15, rear: false, any: false), false, BailTrigger.None },
        { "falling back fast", Pose(60, 15, rate: -20), false, BailTrigger.None },
        { "nose 50° up: only once shown", Pose(50, 15), false, BailTrigger.None },
        { "nose 50° up, shown", Pose(50, 15), true, BailTrigger.TipOver },
        { "rear off but nose past 70°", Pose(71, 15, rear: false), false, BailTrigger.TipOver },
        { "sliding back at 20 km/h on 30°", Pose(20, 30, -20 * Kmh, 20 * Kmh), false, BailTrigger.Stalled },
        { "sliding back at 25 km/h", Pose(20, 30, -25 * Kmh, 25 * Kmh), false, BailTrigger.None },
        { "25 km/h once shown", Pose(20, 30, -25 * Kmh, 25 * Kmh), true, BailTrigger.Stalled },
        { "27 km/h even when shown", Pose(20, 30, -27 * Kmh, 27 * Kmh), true, BailTrigger.None },
        { "climbing on at 6 km/h", Pose(20, 30, 6 * Kmh, 6 * Kmh), false, BailTrigger.None },
        { "a 25° slope: only once shown", Pose(0, 25), true, BailTrigger.Stalled },
        { "a 25° slope", Pose(0, 25), false, BailTrigger.None },
    };

    /// <summary>
    /// The row's description is the assertion message, so a failure names the pose.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void EvaluateReadsThePose(string what, BailOut.Sample s, bool shown, BailTrigger expected) =>
        Assert.True(expected == BailOut.Evaluate(s, shown), what);

    [Fact]
    public void TheButtonShowsAfterItsDelayAndHidesAfterTheLastTrigger()
    {
        using var f = RunEndTests.Riding();
        var bail = f.Game.Bail;
        f.Frames(10);
        Assert.True(bail.IsEligible);
        const float dt = 1f / 64f; // exact steps: 7 make 0.109 s, 8 make 0.125 s
        // Seven steps must not be enough and the eighth must be, which pins the tip-over delay
        // between 0.109 and 0.125 s.
        for (int i = 0; i < 7; i++) bail.Advance(BailTrigger.TipOver, dt);
        Assert.False(bail.Shown);
        bail.Advance(BailTrigger.TipOver, dt);
        Assert.True(bail.Shown);
        Assert.Equal(BailTrigger.TipOver, bail.Trigger);

        // a stall under a shown tip-over keeps the tip-over
        bail.Advance(BailTrigger.Stalled, dt);
        Assert.Equal(BailTrigger.TipOver, bail.Trigger);
        // The stall above was the last trigger, so the hiding time counts from there: 51 empty
        // steps are 0.797 s and the button stays, the 52nd makes 0.8125 s and hides it.
        for (int i = 0; i < 51; i++) bail.Advance(BailTrigger.None, dt);
        Assert.True(bail.Shown);
        bail.Advance(BailTrigger.None, dt);
        Assert.False(bail.Shown);

        // a stall shows after 0.6 s, and turns into a tip-over
        for (int i = 0; i < 39; i++) bail.Advance(BailTrigger.Stalled, dt);
        Assert.Equal(BailTrigger.Stalled, bail.Trigger);
        // One step is enough here: the worse trigger takes over at once, without serving its own
        // delay again.
        bail.Advance(BailTrigger.TipOver, dt);
        Assert.Equal(BailTrigger.TipOver, bail.Trigger);
        Assert.Equal(BailOut.HintText(BailTrigger.TipOver), bail.Hint);
    }

    [Fact]
    public void TheHintComesWithTheFirstTwoShowsEverAndTheCountIsSaved()
    {
        using var f = RunEndTests.Riding();
        var bail = f.Game.Bail;
        var hints = new List<string>();
        for (int show = 0; show < 3; show++)
        {
            // 0.2 s is past the tip-over delay, and the 1 s without a trigger below is past the
            // hiding time, so each turn of the loop is a separate show.
            for (int i = 0; i < 20; i++) bail.Advance(BailTrigger.TipOver, 0.01f);
            Assert.True(bail.Shown);
            hints.Add(bail.Hint);
            for (int i = 0; i < 100; i++) bail.Advance(BailTrigger.None, 0.01f);
            Aid.Frames(f, 3.6f); // the hint's own time runs out
        }
        Assert.Equal(new[] { "Байк опрокидывается — прыгай!", "Байк опрокидывается — прыгай!", "" }, hints);
        // Reading the save back shows that the count was stored and did not just live in the
        // running game. The third show had no hint, so it stays at 2.
        var saved = Tarnhollow.Progression.SaveData.Load();
        Assert.Equal(2, saved.settings.tutorialShown[(int)Tutorial.Hint.Bail]);
    }

    [Fact]
    public void NoButtonInTheFirstMomentsOrDuringARescue()
    {
        using var f = RunEndTests.Riding();
        var g = f.Game;
        var bail = g.Bail;
        g.Rescue.Active = true;
        Assert.False(bail.IsEligible);
        // 0.2 s of tip-over would bring the button up on an eligible ride; the rescue has to hold
        // it back.
        for (int i = 0; i < 20; i++) bail.Advance(BailTrigger.TipOver, 0.01f);
        f.Frames(1);
        Assert.False(bail.Shown);
        g.Rescue.Active = false;

        // A restart and a new launch set the run time back. At 60 frames a second, 30 frames are
        // about 0.5 s, still too early, and 40 are about 0.67 s.
        g.Restart();
        g.Run.Launch(2);
        f.Frames(30);
        Assert.True(g.Run.RunTime < 0.6f);
        Assert.False(bail.IsEligible);
        f.Frames(10);
        Assert.True(bail.IsEligible);
    }

    [Fact]
    public void TheBKeyJumpsOffOnlyWhenShownOrInADevelopmentBuild()
    {
        using var f = RunEndTests.Riding();
        var g = f.Game;
        // The button is not shown here, so the key must leave the ride alone.
        f.Press(Key.B);
        Assert.Equal(RunState.Riding, g.Run.State);
        // The finally block switches the development flag off even when an assertion throws, so
        // later tests do not run with it on.
        try
        {
            Aid.DevBuild(true);
            f.Press(Key.B);
            Assert.Equal(RunState.Crashed, g.Run.State);
            Assert.Equal(CrashReason.Bail, g.Run.CrashReason);
        }
        finally { Aid.DevBuild(false); }
    }
}
