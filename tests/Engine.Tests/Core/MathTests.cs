/*
 * Pins down the numeric helpers of the engine core with known results: seeded random numbers,
 * noise, left-handed rotations, angles, smoothing and string hashing. The facts share no state, so
 * each can run alone and in whatever order. Directions are compared through Near, which allows for
 * rounding, while results that must come out bit for bit the same are compared exactly.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Tests.Core;

public class MathTests
{
    // first three raw draws, from a separate implementation of the subtractive generator
    [Theory]
    [InlineData(1, 534011718, 237820880, 1002897798)]
    [InlineData(0, 1559595546, 1755192844, 1649316166)]
    [InlineData(-7, 822959691, 1871007331, 1419354884)]
    [InlineData(int.MinValue, 1559595546, 1755192844, 1649316172)]
    public void SeededGeneratorFirstDraws(int seed, int a, int b, int c)
    {
        var r = new Rng(seed);
        Assert.Equal(new[] { a, b, c }, new[] { r.NextRaw(), r.NextRaw(), r.NextRaw() });
        // A second generator with the same seed replays the draws, because r has already used its
        // own. Each call takes one draw: for seed 1 NextDouble gives about 0.2487, Next(10) gives
        // 1 from 0.1107, and Next(5, 15) gives 5 + 4 = 9 from 0.4670.
        var u = new Rng(seed);
        Assert.Equal(a / 2147483647.0, u.NextDouble(), 15);
        Assert.Equal((int)(b / 2147483647.0 * 10), u.Next(10));
        Assert.Equal(5 + (int)(c / 2147483647.0 * 10), u.Next(5, 15));
    }

    [Fact]
    public void NoiseStaysInRangeAndIsTheSameOnEveryThread()
    {
        // The samples run from x = -300 to about 392, so negative coordinates are covered too.
        var reference = new float[4000];
        for (int i = 0; i < reference.Length; i++) reference[i] = Perlin.Noise(i * 0.173f - 300f, i * 0.091f + 17f);
        Assert.All(reference, v => Assert.InRange(v, 0f, 1f));
        float mean = reference.Average();
        // Staying within 0 to 1 would also hold for a constant, so the mean and the spread are
        // checked as well.
        Assert.InRange(mean, 0.4f, 0.6f);
        Assert.True(reference.Max() - reference.Min() > 0.5f);

        var mismatches = 0;
        // The rounds may run at the same time and share one counter, hence Interlocked. The
        // coordinates must be computed by the same expression as above, since the floats are
        // compared exactly.
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < reference.Length; i++)
                if (Perlin.Noise(i * 0.173f - 300f, i * 0.091f + 17f) != reference[i]) Interlocked.Increment(ref mismatches);
        });
        Assert.Equal(0, mismatches);
    }

    /// <summary>
    /// A NaN in either vector fails here too, as NaN &lt; tol is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void RotationsAreLeftHanded()
    {
        Near(Vector3.UnitX, MathX.Rotate(MathX.Euler(0, 90, 0), Vector3.UnitZ));
        Near(-Vector3.UnitY, MathX.Rotate(MathX.Euler(90, 0, 0), Vector3.UnitZ));
        Near(Vector3.UnitY, MathX.Rotate(MathX.Euler(0, 0, 90), Vector3.UnitX));
        Near(Vector3.UnitX, MathX.Rotate(MathX.AngleAxis(90, Vector3.UnitY), Vector3.UnitZ));
    }

    [Fact]
    public void LookRotationHasRightEqualUpCrossForward()
    {
        var forward = Vector3.Normalize(new Vector3(1, 0.3f, 2));
        var up = Vector3.UnitY;
        var q = MathX.LookRotation(forward, up);
        Near(forward, MathX.Rotate(q, Vector3.UnitZ));
        // Up is not at right angles to forward, so the cross product is shorter than 1 and needs
        // normalizing. For the same reason the turned Y axis can only be checked to lie on up's
        // side.
        Near(Vector3.Normalize(Vector3.Cross(up, forward)), MathX.Rotate(q, Vector3.UnitX));
        Assert.True(Vector3.Dot(MathX.Rotate(q, Vector3.UnitY), up) > 0);
    }

    [Theory]
    [InlineData(10, 20, 80)]
    [InlineData(-45, 170, 0)]
    [InlineData(30, 250, 300)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // Compares the rotations, not the angles: 250 degrees may come back as -110 and still be
        // the same turn.
        Assert.True(MathX.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void FromToAndSignedAngles()
    {
        Near(Vector3.UnitY, MathX.Rotate(MathX.FromToRotation(Vector3.UnitX, Vector3.UnitY), Vector3.UnitX));
        // Opposite directions have a zero cross product and so no single axis; whichever half turn
        // lands on -Z passes.
        Near(-Vector3.UnitZ, MathX.Rotate(MathX.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ), Vector3.UnitZ));
        // turning +Z toward +X about +Y is positive (to the right)
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathX.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
    }

    /// <summary>
    /// From 10 to 350 the plain difference 340 wraps to -20, and from -720 to 90 the 810 loses two
    /// full turns. An exact half turn comes out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(-720, 90, 90)]
    public void DeltaAngleIsTheShortestTurn(float a, float b, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 4);

    [Fact]
    public void SmallHelpers()
    {
        Assert.Equal(0f, MathX.Smoothstep(-1));
        Assert.Equal(0.5f, MathX.Smoothstep(0.5f));
        Assert.Equal(1f, MathX.Smoothstep(3));
        // 3 * 0.25² - 2 * 0.25³ = 0.1875 - 0.03125.
        Assert.Equal(0.15625f, MathX.Smoothstep(0.25f), 6);
        Assert.Equal(10f, MathX.Lerp(0, 10, 2));
        Assert.Equal(0f, MathX.Lerp(0, 10, -1));
        Assert.Equal(0.25f, MathX.InverseLerp(2, 6, 3));
        // slewing stops exactly on the target
        float v = 0;
        // Each call moves at most 3 * 0.1 = 0.3, so v goes 0.3, 0.6, 0.9 and then 1, where it
        // stays.
        for (int i = 0; i < 10; i++) v = MathX.Slew(v, 1f, 3f, 0.1f);
        Assert.Equal(1f, v);
        // Halves go to the even neighbour, so 2.5 goes down and 3.5 goes up.
        Assert.Equal(2, MathX.RoundToInt(2.5f));
        Assert.Equal(4, MathX.RoundToInt(3.5f));
        Assert.Equal(-2, MathX.RoundToInt(-2.5f));
    }

    [Fact]
    public void SmoothDampArrivesWithoutOvershoot()
    {
        float v = 0, vel = 0;
        float max = 0;
        // Ten seconds in all; vel carries the speed from one call to the next.
        for (int i = 0; i < 600; i++) { v = MathX.SmoothDamp(v, 10, ref vel, 0.3f, 1f / 60); max = MathF.Max(max, v); }
        Assert.Equal(10f, v, 3);
        Assert.True(max <= 10.0001f);
    }

    [Fact]
    public void SmoothDampOnItsTargetWithAStoppedClockStaysFinite()
    {
        float vel = 0;
        // A speed taken as change over time would be 0/0 here, and a NaN left in vel would spoil
        // the steps that follow.
        Assert.Equal(2f, MathX.SmoothDamp(2f, 2f, ref vel, 0.25f, 0f));
        Assert.Equal(0f, vel);
        // the next real step starts from a sound speed
        Assert.True(float.IsFinite(MathX.SmoothDamp(2f, 3f, ref vel, 0.25f, 1f / 60)));
    }

    [Fact]
    public void StableHashIsFixed()
    {
        Assert.Equal(StableHash.Of("Тест 30°"), StableHash.Of("Тест 30°"));
        Assert.NotEqual(StableHash.Of("a"), StableHash.Of("b"));
        // The literal exceeds int.MaxValue, so the constant cast compiles only as unchecked and
        // wraps to -2128831035.
        Assert.Equal(unchecked((int)2166136261u), StableHash.Of(""));
    }
}
