/*
 * Casts random spheres at loose triangles through both the general Sweep and SweepSphere, and
 * requires the same verdict, distance and normal line from the two. The random numbers come from a
 * fixed seed, so a case number in a failure message points at a repeatable case.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Engine.Tests.Physics;

/// <summary>The exact sphere-against-triangle sweep agrees with the engine's general one.</summary>
public class TriangleSweepTests : PhysicsFixture
{
    [Fact]
    public void AgreesWithTheGeneralSweepOnRandomCases()
    {
        var rng = new Rng(11);
        Vector3 R(float s) => new(rng.Range(-s, s), rng.Range(-s, s), rng.Range(-s, s));
        var mc = LooseTriangles(rng, 40, 20, 3, new Vector3(1, 2, 3), MathX.Euler(20, 40, 10));
        int compared = 0, hits = 0;
        for (int n = 0; n < 4000; n++)
        {
            var tri = (MeshTriangle)mc.shapes[n % mc.shapes.Count];
            tri.GetWorldVertices(out var a, out var b, out var c);
            // The aim point lies up to 3 units per axis from the centroid, which mixes hits, edge
            // grazes and misses.
            var target = ((Vector3)a + (Vector3)b + (Vector3)c) / 3 + R(3);
            var from = target + R(6);
            var dir = MathX.NormalizeSafe(target - from + R(0.5f));
            if (dir == Vector3.Zero) continue;
            float radius = rng.Range(0.05f, 1.2f);
            var sphere = SupportPrimitives.CreateSphere(radius);
            // Sweep takes no length limit here, so a hit beyond 50 is counted as a miss to match
            // the limit given to SweepSphere.
            bool general = tri.Sweep(sphere, JQuaternion.Identity, (JVector)from, (JVector)dir, out _, out _, out var gn, out float gl)
                           && gl <= 50f;
            bool exact = tri.SweepSphere(from, radius, dir, 50f, out float el, out _, out var en);
            compared++;
            Assert.True(general == exact, $"case {n}: general {general} ({gl}), exact {exact} ({el})");
            if (!general) continue;
            hits++;
            Assert.True(MathF.Abs(gl - el) < 2e-3f, $"case {n}: distance {gl} vs {el}");
            // Normals may point either way, so only their line is compared, and only when the
            // sphere starts clear of the triangle.
            if (gl > 0) Assert.True(Vector3.Dot(Vector3.Normalize(gn), en) < -0.99f || Vector3.Dot(Vector3.Normalize(gn), en) > 0.99f, $"case {n}: normal {gn} vs {en}");
        }
        // Agreement on misses alone would prove little, so more than a fifth must hit.
        Assert.True(hits > compared / 5, $"only {hits} of {compared} cases hit");
    }
}
