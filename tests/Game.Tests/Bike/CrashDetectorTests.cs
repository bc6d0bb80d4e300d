/*
 * Checks when the crash detector fires, what pitch limit it uses for tipping over backwards, and
 * what it logs. The limit and text tests call it directly; the others build a bike, start it
 * tilted or put an obstacle at its head, step the physics and read Reason or the Crashed event.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Bike;

public class CrashDetectorTests : BikeFixture
{
    /// <summary>
    /// The limit runs from 95 at standstill to 150 at speed, and reversing counts as standstill.
    /// The margin lifts the low end (95 + 35 = 130) but cannot pass the top, so speed 10 with
    /// margin 35 stays at 150. Raising loopOutPitch by 12 moves both ends, to 107 and 162.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 95f)]
    [InlineData(-3f, 0f, 0f, 95f)]
    [InlineData(3.5f, 0f, 0f, 150f)]
    [InlineData(10f, 0f, 12f, 162f)]
    [InlineData(0f, 35f, 0f, 130f)]
    [InlineData(10f, 35f, 0f, 150f)]
    [InlineData(0f, 0f, 12f, 107f)]
    public void LoopOutLimitGrowsWithForwardSpeedAndTheAirMargin(float speed, float margin, float tolerance, float expected)
    {
        var d = new CrashDetector();
        d.loopOutPitch += tolerance;
        Assert.Equal(expected, d.LoopOutLimit(speed, margin), 3);
    }

    [Fact]
    public void ASpanOfZeroUsesTheStandstillLimit()
    {
        // Equal speeds make the span 2 - 2 = 0, which cannot be divided by; the low limit is used
        // even at speed 10, above both.
        var d = new CrashDetector { loopOutSlowSpeed = 2f, loopOutFullSpeed = 2f };
        Assert.Equal(95f, d.LoopOutLimit(10f, 0f));
    }

    [Theory]
    [InlineData(CrashReason.None, "")]
    [InlineData(CrashReason.LoopOut, "Опрокинулся назад")]
    [InlineData(CrashReason.Overshoot, "Перелетел вершину — сбрось газ перед гребнем")]
    [InlineData(CrashReason.Bail, "Спрыгнул")]
    [InlineData((CrashReason)8, "")]
    [InlineData((CrashReason)(-1), "")]
    public void DescribeGivesTheReasonText(CrashReason reason, string text) => Assert.Equal(text, CrashDetector.Describe(reason));

    [Fact]
    public void AFallenBikeCrashesOnceWithOneLogLine()
    {
        Flat();
        var lines = new List<string>();
        // Log.Sink is static, so the finally block has to clear it even when an assertion fails.
        Log.Sink = (_, l) => { if (l.StartsWith("[Crash]")) lines.Add(l); };
        try
        {
            var b = Bike(rot: MathX.Euler(0, 0, 80f));
            var d = b.GetComponent<CrashDetector>()!;
            var reasons = new List<CrashReason>();
            d.Crashed += reasons.Add;
            Seconds(1.5f);
            Assert.Single(reasons);
            Assert.True(d.HasCrashed);
            Assert.Equal(reasons[0], d.Reason);
            Assert.Single(lines);
            // The reason is taken from the event, so any crash reason passes as long as event,
            // Reason and log line agree.
            Assert.Matches(new Regex(@"^\[Crash\] " + reasons[0] + @": pitch=-?\d+ roll=-?\d+ speed=\d+\.\d front=(air|\w+) rear=(air|\w+) shift=-?\d\.\d\d throttle=\d\.\d\d$"), lines[0]);
            d.ResetState();
            Assert.Equal(CrashReason.None, d.Reason);
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void TheHeadProbeFindsTheGroundButNeverTheOwnBike()
    {
        Flat();
        var b = Bike();
        var d = b.GetComponent<CrashDetector>()!;
        Seconds(1f);
        Assert.Equal(CrashReason.None, d.Reason);
        // a low beam across the rider's head
        Box(b.RiderHeadPosition + new Vector3(0, 0.1f, 0), new Vector3(4f, 0.1f, 0.3f), name: "beam");
        Steps(2);
        Assert.Equal(CrashReason.HeadHit, d.Reason);
    }

    [Fact]
    public void ADisarmedDetectorReportsNothing()
    {
        Flat();
        var b = Bike(rot: MathX.Euler(0, 0, 90f));
        var d = b.GetComponent<CrashDetector>()!;
        d.Armed = false;
        Seconds(0.5f);
        Assert.False(d.HasCrashed);
    }
}
