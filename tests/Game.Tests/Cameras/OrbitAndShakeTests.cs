/*
 * Checks how the chase camera gives way to a finger or mouse orbit round a standing bike, and how
 * kicks, continuous shake and concussion sway move its pose. A test settles the camera through
 * Standing(), feeds Pointer or sets fields on Chase, steps frames and measures the result. Orbit()
 * turns the camera position into bearing, height angle and distance about Pivot, and Close()
 * compares two such readings. Pointer input is queued first, taken in by Pointer.NextFrame(), and
 * only then seen by the camera in Frames().
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Game.Tests.Cameras;

public class OrbitAndShakeTests : ChaseFixture, IDisposable
{
    /// <summary>
    /// Some tests end with fingers or the right button still down, and Pointer is static, so
    /// without this the next test would start in mid-gesture.
    /// </summary>
    public void Dispose() => Pointer.Reset();

    static readonly Vector3 Pivot = new(0, 0.9f, 0);

    FakeBike Standing()
    {
        FlatGround();
        var bike = Bike(Vector3.Zero);
        Follow(bike, 1f);
        return bike;
    }

    /// <summary>One frame with these fingers down (pixels, y up).</summary>
    void Fingers(params Vector2[] at)
    {
        var down = new (long, Vector2)[at.Length];
        // The id follows from the index, so a finger keeps its identity from call to call and its
        // movement reads as a drag.
        for (int i = 0; i < at.Length; i++) down[i] = (i + 10, at[i]);
        Pointer.SetTouches(down);
        Pointer.NextFrame();
        Frames(1);
    }

    (float Yaw, float Pitch, float Distance) Orbit()
    {
        var d = Chase.Transform.Position - Pivot;
        return (MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, MathF.Asin(d.Y / d.Length()) * MathX.Rad2Deg, d.Length());
    }

    static void Close((float Yaw, float Pitch, float Distance) expected, (float Yaw, float Pitch, float Distance) actual)
    {
        // atan2 stays within −180° to 180°, so an expected 190° is measured as −170°. DeltaAngle
        // treats the two as equal, where a plain difference would be 360°.
        Assert.Equal(0f, MathX.DeltaAngle(expected.Yaw, actual.Yaw), 0.05f);
        Assert.Equal(expected.Pitch, actual.Pitch, 0.05f);
        Assert.Equal(expected.Distance, actual.Distance, 0.005f);
    }

    [Fact]
    public void TwoFingersTakeOverAtTheCamerasBearingThenDragAndPinch()
    {
        Standing();
        // the first frame of two fingers: no drag, no zoom, but the orbit starts where the camera is
        Fingers(new(600, 300), new(700, 300));
        // Only the bearing is taken over: the resting chase pose, 1.5 m up and 4 m back, would
        // give about 8.5° and 4.04 m.
        Close((180f, 12f, 3.2f), Orbit());
        // 40 px right turns 10° round the bike, 40 px up lowers it 10°
        Fingers(new(640, 340), new(740, 340));
        Close((190f, 2f, 3.2f), Orbit());
        // fingers 100 px further apart: 1 m closer
        Fingers(new(590, 340), new(790, 340));
        // The midpoint stays at x = 690 while the gap grows from 100 to 200 px, so only the
        // distance changes.
        Close((190f, 2f, 2.2f), Orbit());
        // lifted: the orbit holds while the bike stands
        Pointer.SetTouches(ReadOnlySpan<(long, Vector2)>.Empty);
        Pointer.NextFrame();
        Seconds(2f);
        Close((190f, 2f, 2.2f), Orbit());
    }

    [Fact]
    public void TheRightButtonDragsTheWheelZoomsAndALeftDragNeverOrbits()
    {
        Standing();
        var chase = Chase.Transform.Position;
        Pointer.MouseButton(1, true, new Vector2(600, 300));
        Pointer.NextFrame();
        Frames(1);
        Pointer.MouseMove(new Vector2(640, 340), new Vector2(40, 40));
        Pointer.NextFrame();
        Frames(1);
        Pointer.MouseButton(1, false, new Vector2(640, 340));
        Pointer.NextFrame();
        Frames(1);
        Near(chase, Chase.Transform.Position, 1e-3f);

        Pointer.MouseWheel(0f, 1f);
        Pointer.NextFrame();
        Frames(1);
        Close((180f, 12f, 3.2f - 0.24f), Orbit());
        Pointer.MouseButton(3, true, Vector2.Zero);
        Pointer.MouseMove(new Vector2(40, 0), new Vector2(40, 0));
        Pointer.NextFrame();
        Frames(1);
        // 40 px × 0.25° gives 10° of bearing; with no vertical movement the height angle stays at
        // 12°.
        Close((190f, 12f, 2.96f), Orbit());
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)] // three fingers force the orbit while riding
    public void AtWalkingPaceOnlyThreeFingersOrbit(int fingers, bool orbits)
    {
        var bike = Standing();
        Fingers(new(600, 300), new(700, 300));
        Pointer.SetTouches(ReadOnlySpan<(long, Vector2)>.Empty);
        Pointer.NextFrame();
        bike.body!.Velocity = new Vector3(0, 0, 0.8f);
        var at = new Vector2[fingers];
        for (int i = 0; i < 40; i++)
        {
            for (int f = 0; f < fingers; f++) at[f] = new Vector2(600 + 100 * f + i, 300);
            Fingers(at);
        }
        // The bike may roll on during the loop, so its own position is taken out before the
        // bearing is measured.
        var d = Chase.Transform.Position - bike.Transform.Position - Pivot;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        // the gesture turned the orbit 40 × 0.25° on, or the view went back behind the bike over 0.6 s
        Assert.Equal(0f, MathX.DeltaAngle(orbits ? 190f : 180f, yaw), orbits ? 0.5f : 2f);
    }

    [Fact]
    public void AKickShakesTwelveCentimetresAndFadesFastThenSteadily()
    {
        Standing();
        Chase.Kick(1f);
        Frames(1);
        // the kick decays before it is applied: one frame of 6 a second
        Assert.Equal(0.12f * 0.9f, Chase.ShakeAmplitude, 1e-4f);
        float toFifth = -1f, toZero = -1f;
        for (int i = 2; i < 60 && toZero < 0; i++)
        {
            Frames(1);
            if (toFifth < 0 && Chase.ShakeAmplitude <= 0.2f * 0.12f) toFifth = i * Frame;
            if (Chase.ShakeAmplitude == 0f) toZero = i * Frame;
        }
        // Losing a tenth each frame, the kick passes a fifth at frame 16 (0.9^15 = 0.206, 0.9^16 =
        // 0.185), which is 0.27 s. At that pace the rest would take over 30 more frames to vanish,
        // so 0.17 s proves the steady fade.
        Assert.Equal(0.27f, toFifth, 0.02f);
        Assert.Equal(0.17f, toZero - toFifth, 0.03f);
    }

    [Fact]
    public void UnderHalfAMillimetreNothingShakesAndAPausedShakeStandsStill()
    {
        Standing();
        var calm = Chase.Transform.Position;
        var calmRot = Chase.Transform.Rotation;
        Chase.continuousShake = 0.0004f;
        Frames(10);
        Assert.Equal(0f, Chase.ShakeAmplitude);
        // Compared without tolerance: a shake under the threshold must leave the pose untouched,
        // not merely close.
        Assert.Equal(calm, Chase.Transform.Position);
        Assert.Equal(calmRot, Chase.Transform.Rotation);

        Chase.continuousShake = 0f;
        Chase.Kick(1f);
        Frames(3);
        Time.TimeScale = 0f;
        Frames(1);
        var held = Chase.Transform.Position;
        Frames(30);
        Near(held, Chase.Transform.Position, 1e-5f);

        Chase.SetHelmet(true, true);
        Frames(1);
        held = Chase.Transform.Position;
        Frames(30);
        Near(held, Chase.Transform.Position, 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0.015f, 3f)]
    [InlineData(1f, 0.065f, 13f)]
    public void TheConcussionSwayGrowsWithPain(float pain, float sway, float rollRange)
    {
        var bike = Standing();
        bike.pain = pain;
        Chase.concussion = true;
        Chase.positionSmoothTime = 1e-4f; // the chase pose itself holds still; only the sway moves
        float side = 0f, roll = 0f;
        for (int i = 0; i < 1200; i++)
        {
            Frames(1);
            var t = Chase.Transform;
            side = MathF.Max(side, MathF.Abs(t.Position.X));
            roll = MathF.Max(roll, MathF.Abs(MathF.Asin(t.Right.Y) * MathX.Rad2Deg));
        }
        // The bike faces along Z, so X is the sideways sway. rollRange spans both sides, so the
        // peak is half of it: 13° allows 6.5° plus a 0.5° margin. The lower bounds catch a sway
        // that hardly moves in 1200 frames.
        Assert.InRange(side, sway * 0.4f, sway * 1.01f);
        Assert.InRange(roll, rollRange * 0.2f, rollRange / 2f + 0.5f);
    }
}
