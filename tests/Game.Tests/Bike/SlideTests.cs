/*
 * Checks the rear-wheel slide of the bike model, a visual swing stepped by StepSlide from speed,
 * throttle, grip and surface. Kicks start a swing, through chance, throttle, a landing or a direct
 * call, and rebounds can follow when it passes back through the centre. Randomness is replaced by
 * a fixed draw, so timing and strength can be calculated. The surface table is static and filled
 * from remote tuning, so changed values have to be loaded before use and dropped again afterwards.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Common;
using Tarnhollow.Net;

namespace Tarnhollow.Game.Tests.Bike;

public class SlideTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly Scene scene = new();
    /// <summary>
    /// Strengths in the order the Kicked event raised them. Every bike made by Visual writes to
    /// this one list.
    /// </summary>
    readonly List<float> kicks = new();

    public SlideTests()
    {
        Scene.Current = scene;
        Log.Quiet = true;
    }

    public void Dispose()
    {
        // The order matters: the tuning is dropped first, then the table is loaded again without
        // it. Otherwise the static values of one test would carry over into the next.
        RemoteContent.Reject("test over");
        BikeVisual.LoadFeels();
        scene.Clear();
        Log.Quiet = false;
    }

    /// <summary>
    /// The same number answers every random draw. Low values let chance kicks through and high ones
    /// hold them back.
    /// </summary>
    BikeVisual Visual(float random = 0.5f)
    {
        var v = new SceneObject("Model").AddComponent<BikeVisual>();
        v.SetUpSlide();
        v.Random = () => random;
        v.Kicked += kicks.Add;
        return v;
    }

    /// <summary>A bike rolling at a speed on hard dirt with the rear spinning hard: as lively as the slide gets.</summary>
    public static BikeVisual.SlideInput Sliding(float speed, float throttle = 0f, bool grounded = true, bool pivoting = false, float spin = 0f) => new()
    {
        speed = speed, throttle = throttle, rearGrounded = grounded, pivoting = pivoting,
        rearAngularVelocity = (speed + spin) / 0.35f, rearRadius = 0.35f, rearLongitudinalSpeed = speed,
        rearSurface = SurfaceType.HardDirt, frontLocalCenter = new Vector3(0, 0.55f, 0.74f), frontRadius = 0.36f,
        rearLocalCenter = new Vector3(0, 0.5f, -0.74f), bodyRight = Vector3.UnitX,
    };

    /// <summary>
    /// Rounding gives whole frames, such as 18 for 0.3 s, where plain truncation could lose one to
    /// float error.
    /// </summary>
    static void Run(BikeVisual v, BikeVisual.SlideInput input, float seconds, float wet = 0f, float frame = Frame)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / frame); i++) v.StepSlide(input, wet, frame);
    }

    /// <summary>
    /// Each row breaks just one condition for sliding, so a failure names the condition that was
    /// ignored.
    /// </summary>
    public static TheoryData<string, float, bool, bool> Still => new()
    {
        { "below 1 m/s", 0.8f, true, false },
        { "pivoting", 8f, true, true },
        { "airborne", 8f, false, false },
    };

    [Theory]
    [MemberData(nameof(Still))]
    public void NoKickStartsWhenTheRearCannotSlide(string why, float speed, bool grounded, bool pivoting)
    {
        var v = Visual(random: 0f); // every draw would pass
        Run(v, Sliding(speed, throttle: 1f, grounded: grounded, pivoting: pivoting, spin: 5f), 3f);
        Assert.True(kicks.Count == 0, why);
        Assert.Equal(0f, v.SlideIntensity);
    }

    [Fact]
    public void NotSlidingOnTheGroundReturnsStraightQuicklyAndWellDamped()
    {
        var v = Visual();
        // Starts a full swing by hand, so there is something to calm down once the bike rolls at
        // 0.5 m/s, below the sliding speed.
        v.Kick(1f, 12f, 8f, 0f);
        v.StepSlide(Sliding(0.5f), 0f, Frame);
        Assert.Equal(0.9f, v.Probe.zeta);
        Assert.True(v.Probe.oscOmega >= 9f);
        Assert.True(v.Probe.oscW >= 8f);
        Run(v, Sliding(0.5f), 1.5f);
        Assert.InRange(MathF.Abs(v.SlideYaw), 0f, 0.2f);
    }

    [Fact]
    public void TheFirstGroundedFrameAfterAJumpKicks()
    {
        var v = Visual(random: 0.5f);
        // Turns off the kicks that come by chance and leaves the landing as the only cause.
        v.slideRate = 0f;
        Run(v, Sliding(8f, grounded: false), 0.3f);
        Assert.Empty(kicks);
        v.StepSlide(Sliding(8f), 0f, Frame);
        // (0.35 + 0.65 · 0.5) · clamp01(0 + 0.4 + 0.3 s in the air)
        Assert.Equal(0.675f * 0.7f, Assert.Single(kicks), 2);
    }

    [Fact]
    public void AThrottleBlipKicksAtMostOncePer0_7Seconds()
    {
        var v = Visual(random: 0.5f);
        v.slideRate = 0f;
        // Rebounds raise Kicked too and would spoil the count.
        v.slideRebound = 0f;
        // the throttle snaps open and shut every other frame
        for (int i = 0; i < 126; i++) v.StepSlide(Sliding(8f, throttle: i % 2 == 0 ? 1f : 0f), 0f, Frame);
        // 126 frames last 2.1 s, which has room for three kicks 0.7 s apart.
        Assert.InRange(kicks.Count, 1, 3);
    }

    [Fact]
    public void AKickAwayFromTheCentreIsDroppedSilently()
    {
        var v = Visual();
        v.Kick(0.8f, 10f, 8f, 0f);
        Assert.Single(kicks);
        float target = v.SlideTarget;
        // No frame is stepped in between, so the first kick still holds the target off centre. The
        // second must neither raise the event nor move the target.
        v.Kick(0.8f, 10f, 8f, 0f);
        Assert.Single(kicks);
        Assert.Equal(target, v.SlideTarget);
    }

    /// <summary>
    /// The two draws lie at opposite ends of the range, so chance would pick different sides. Full
    /// alternation has to win over both the draw and the steering.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.99f)]
    public void WithFullAlternationAKickWhileTheLastIsRememberedGoesTheOtherWay(float random)
    {
        var v = Visual(random);
        v.slideAlternate = 1f;
        int last = 0;
        for (int i = 0; i < 4; i++)
        {
            // steering hard right would pick right 85 % of the time
            v.Kick(0.5f, 10f, 8f, 20f);
            if (i > 0) Assert.Equal(-last, v.LastKickDir);
            last = v.LastKickDir;
            // Without this the next kick would be dropped for being off centre. Recentring must
            // not erase the memory of the last direction, which the next round relies on.
            v.Recentre();
        }
    }

    /// <summary>Forest floor: quick, lightly damped swings that pass back through the centre.</summary>
    static BikeVisual.SlideInput OnForest(BikeVisual v)
    {
        var input = Sliding(8f);
        input.rearSurface = SurfaceType.Forest;
        Run(v, input, 2f);
        return input;
    }

    /// <summary>
    /// Without rebound the single kick is all there is, and after 4 s its direction is forgotten,
    /// so LastKickDir is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.95f, 4)]
    public void AKickReboundsWhileEachReboundStaysStrongEnough(float rebound, int atLeast)
    {
        var v = Visual(random: 0.5f); // a rebound factor of exactly 1
        v.slideRate = 0f;
        v.slideRebound = rebound;
        var input = OnForest(v);
        v.Kick(1f, 10f, 8f, 0f);
        Run(v, input, 4f);
        Assert.True(kicks.Count >= atLeast, $"{kicks.Count} kicks");
        if (rebound == 0f) { Assert.Single(kicks); Assert.Equal(0, v.LastKickDir); return; }
        // each rebound is 0.95 of the one before, raised at 0.6 of its strength
        for (int i = 2; i < kicks.Count; i++) Assert.Equal(0.95f, kicks[i] / kicks[i - 1], 3);
        // The first kick is raised at its full strength of 1 and the second at 0.57. Only from the
        // third on is the ratio a plain 0.95, which is why the loop starts at index 2.
        Assert.Equal(0.6f * 0.95f, kicks[1], 3);
    }

    [Fact]
    public void TheShownYawStaysInsideItsLimit()
    {
        var v = Visual();
        v.slideRate = 0f;
        // Far stronger than a normal kick, to push the raw angle past the limit while the shown
        // yaw stays below it.
        v.Kick(40f, 10f, 8f, 0f);
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            v.StepSlide(Sliding(8f), 0f, Frame);
            Assert.True(MathF.Abs(v.SlideYaw) < v.fishtailLimit);
            most = MathF.Max(most, MathF.Abs(v.SlideAngle));
        }
        // Confirms that the raw angle really went over; otherwise the check in the loop would hold
        // without any limiting.
        Assert.True(most > v.fishtailLimit);
    }

    [Fact]
    public void AWetRideSlidesWiderMoreOftenSlowerAndHoldsLonger()
    {
        // A draw of 0.99 keeps chance kicks out of the comparison.
        var dry = Visual(random: 0.99f);
        var wet = Visual(random: 0.99f);
        var input = Sliding(8f, throttle: 0.5f, spin: 2f);
        // the same few frames, so both have the same intensity
        for (int i = 0; i < 5; i++) { dry.StepSlide(input, 0f, Frame); wet.StepSlide(input, 1f, Frame); }
        // Both bikes got the same input, so everything they share cancels out in the ratio and
        // only the effect of full wetness is left.
        Assert.Equal(1.35f, wet.Probe.peak / dry.Probe.peak, 3);
        Assert.Equal(1.4f, wet.Probe.kickRate / dry.Probe.kickRate, 3);
        Assert.Equal(0.75f, wet.Probe.omega / dry.Probe.omega, 3);
        Assert.Equal(0.6f, wet.Probe.w / dry.Probe.w, 3);
    }

    [Fact]
    public void SurfaceRowsAreClampedByTheirTuning()
    {
        RemoteContent.Apply("slide", new Dictionary<string, double> { ["slide.sand.pace"] = 10, ["slide.rock.amp"] = -2 }, null, null);
        // Apply only stores the numbers; the table that FeelOf reads changes when it is loaded
        // again.
        BikeVisual.LoadFeels();
        var sand = BikeVisual.FeelOf(SurfaceType.ShallowSand);
        // A pace of 10 is held at 5, which multiplies sand's own 6 and 1.8 to 30 and 9. The
        // negative rock amplitude ends at 0, and an unknown surface gets the hard dirt row.
        Assert.Equal(5f * 6f, sand.freq, 4);
        Assert.Equal(5f * 1.8f, sand.hold, 4);
        Assert.Equal(0f, BikeVisual.FeelOf(SurfaceType.Rock).amp);
        Assert.Equal(BikeVisual.FeelOf(SurfaceType.HardDirt), BikeVisual.FeelOf((SurfaceType)99));
    }

    [Fact]
    public void TheFastestTuningStaysFiniteAtTwentyFramesASecond()
    {
        RemoteContent.Apply("fast", new Dictionary<string, double>
        {
            ["slide.fastPace"] = 5, ["slide.slowPace"] = 2, ["slide.slowSpeed"] = 15, ["slide.fastSpeed"] = 8,
            ["slide.hard.pace"] = 5, ["slide.rock.pace"] = 5, ["slide.forest.pace"] = 5, ["slide.rate"] = 6, ["slide.rebound"] = 0.95,
        }, null, null);
        var v = new SceneObject("Model").AddComponent<BikeVisual>();
        v.SetUpSlide();
        // The fixed seed makes a failing frame repeatable.
        var rnd = new System.Random(7);
        v.Random = rnd.NextSingle;
        for (int i = 0; i < 2000; i++)
        {
            // Speed jumps between 30 and 3 every 100 frames, the throttle flips every 7 and the
            // surface changes every 300, so the changes fall at ever different moments of a swing.
            var input = Sliding(i % 200 < 100 ? 30f : 3f, throttle: (i / 7) % 2, spin: 3f);
            input.rearSurface = (SurfaceType)(i / 300 % 9);
            v.StepSlide(input, 1f, 0.05f);
            Assert.True(float.IsFinite(v.SlideYaw) && float.IsFinite(v.SlideRoll) && float.IsFinite(v.SlideAngle), $"frame {i}");
        }
        // A frame of 0.05 s is too long for one step at this pace, so it has to be split.
        Assert.True(v.Probe.subSteps >= 2);
    }

    [Fact]
    public void TheRearSwingsAboutTheFrontContact()
    {
        var v = Visual();
        v.slideRate = 0f;
        v.Kick(1f, 10f, 8f, 0f);
        var input = Sliding(8f);
        for (int i = 0; i < 6; i++) v.StepSlide(input, 0f, Frame);
        // The front wheel's centre lowered by its radius, 0.55 - 0.36 = 0.19, is where the tyre
        // meets the ground.
        Assert.Equal(new Vector3(0, 0.55f - 0.36f, 0.74f), v.SwingPivot);
        Assert.True(v.SlideYaw != 0f);
        // a positive yaw turns the nose right, so the rear moves left
        Assert.Equal(MathF.Sign(v.SlideYaw), MathF.Sign(Vector3.Transform(Vector3.UnitZ, v.Swing).X));
        // The bike rolls to the opposite side of its yaw.
        Assert.Equal(MathF.Sign(-v.SlideYaw), MathF.Sign(v.SlideRoll));
    }
}
