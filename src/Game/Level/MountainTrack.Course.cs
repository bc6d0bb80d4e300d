/*
 * Dresses the track's surroundings from the sampled route: taped stakes along both sides, stumps
 * and logs in the grass, and a flag on each side just past the finish. The three build steps
 * return at once if the route has fewer than two samples, and they need the geometry root that
 * SetUp creates. Tape and stumps each draw from their own generator seeded from the definition, so
 * neither disturbs the other's layout, while the flags use no random numbers. Stakes, stumps and
 * logs are gathered as instances of a shared cylinder and handed to AddCombined; tape and flag
 * cloths become new meshes registered through Generated, so the next build releases them.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// Course tape on leaning stakes, stumps and fallen logs in the grass, and the two finish flags.
// Stakes, stumps and logs merge into a few meshes; all tape of both sides is one mesh.
public sealed partial class MountainTrack
{
    /// <summary>
    /// Static, so they outlive a single mountain: they are filled on first use and are not put
    /// among the baked assets that a rebuild destroys.
    /// </summary>
    static Material? tapeMaterial, stakeMaterial;
    /// <summary>
    /// Shared by stakes, poles, stumps and logs. Don't pass it to Generated: the next build would
    /// release a mesh this field still hands out.
    /// </summary>
    static Mesh? cylinderMesh;

    /// <summary>Tops of placed stakes closer than this are joined by tape.</summary>
    public const float TapeJoin = 20f;

    /// <summary>A new striped material of the tape shader; the plain material of the first colour without it.</summary>
    public static Material TapeMaterial(Color a, Color b, float stripes, bool flag, string name)
    {
        // Each call that finds the shader makes another material, so a caller that wants to reuse
        // one must keep it, as BuildCourseTape does in tapeMaterial.
        var shader = Resources.Load<Shader>("Shaders/Tape");
        if (shader == null) return ProtoMaterials.Get(a);
        var m = new Material(shader) { Name = name };
        m.SetColor("_ColorA", a);
        m.SetColor("_ColorB", b);
        m.SetFloat("_Stripes", stripes);
        m.SetFloat("_Mode", flag ? 1f : 0f);
        m.SetFloat("_Sway", flag ? 0.35f : 0.12f);
        return m;
    }

    /// <summary>Weathered wood of stakes, flag poles and tent legs.</summary>
    public static Material StakeMaterial()
    {
        if (stakeMaterial != null) return stakeMaterial;
        var m = new Material("Tarnhollow/Lit") { Name = "Stake", Color = new Color(0.55f, 0.52f, 0.48f, 1f) };
        m.SetFloat("_Smoothness", 0.2f);
        return stakeMaterial = m;
    }

    /// <summary>The engine's unit cylinder: 1 m across, 2 m tall, centred.</summary>
    public static Mesh Cylinder() => cylinderMesh ??= Primitives.GetMesh(PrimitiveType.Cylinder);

    /// <summary>
    /// Cached across builds like cylinderMesh, and likewise must stay out of generatedMeshes.
    /// </summary>
    static Mesh? lowStakeMesh;

    /// <summary>
    /// The unit cylinder as a hexagonal prism with its top only: a stake 7 cm across shows no more
    /// on the low and medium tiers, its foot is in the ground, and there are hundreds of them.
    /// </summary>
    public static Mesh LowStakeMesh()
    {
        if (lowStakeMesh != null) return lowStakeMesh;
        const int sides = 6;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        // Runs to s = 6 inclusive, so the first edge is repeated to close the ring: 7 bottom and
        // top pairs, with bottom at index 2s and top at 2s + 1. Since x and z carry the 0.5
        // radius, doubling them gives a unit normal.
        for (int s = 0; s <= sides; s++)
        {
            float a = s / (float)sides * MathF.PI * 2f, x = 0.5f * MathF.Cos(a), z = 0.5f * MathF.Sin(a);
            var radial = new Vector3(2f * x, 0f, 2f * z);
            v.Add(new Vector3(x, -1f, z)); n.Add(radial);
            v.Add(new Vector3(x, 1f, z)); n.Add(radial);
        }
        // The cap's centre is vertex 14. The loop below copies the six top corners to 15–20 with
        // upward normals, because sharing the side vertices would shade the cap with radial
        // normals.
        int top = v.Count;
        v.Add(Vector3.UnitY); n.Add(Vector3.UnitY);
        for (int s = 0; s < sides; s++)
        {
            v.Add(v[2 * s + 1]); n.Add(Vector3.UnitY);
            Outward(t, v, 2 * s, 2 * s + 1, 2 * s + 3, n[2 * s]);
            Outward(t, v, 2 * s, 2 * s + 3, 2 * s + 2, n[2 * s]);
        }
        // Only six corners were copied for the cap, so the last triangle wraps: s = 5 joins 20
        // back to 15.
        for (int s = 0; s < sides; s++) Outward(t, v, top, top + 1 + s, top + 1 + (s + 1) % sides, Vector3.UnitY);
        var mesh = new Mesh("Cylinder") { Vertices = v.ToArray(), Normals = n.ToArray() };
        mesh.SetTriangles(t.ToArray(), 0);
        return lowStakeMesh = mesh;
    }

    // front faces have (b − a) × (c − a) pointing out
    static void Outward(List<int> t, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        // The caller may give corners in either order; b and c are swapped when the face would
        // point against outward. Only the sign of the dot product matters, so a rough direction is
        // enough, such as the normal at one edge of a side face.
        bool keep = Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), outward) >= 0f;
        t.Add(a); t.Add(keep ? b : c); t.Add(keep ? c : b);
    }

    /// <summary>
    /// Walks each side in turn with one generator. Height and roll are drawn only for a stake that
    /// is placed, so adding, removing or reordering a draw, or changing the skip test, moves the
    /// stakes after it, including those on the other side.
    /// </summary>
    partial void BuildCourseTape()
    {
        if (dist.Count < 2 || Definition == null) return;
        tapeMaterial ??= TapeMaterial(new Color(1f, 0.42f, 0.05f, 1f), new Color(0.95f, 0.95f, 0.92f, 1f), 6f, false, "CourseTape");
        var rng = new Rng(BuilderSeeds.CourseTape(Definition.seed));
        var toLocal = Transform.WorldToLocal;
        var stakes = new List<Mesh.CombineInstance>();
        // Medium too: a stake a few pixels across shows no more of the round one's faces, in the view or its shadow
        var cylinder = GraphicsQuality.Current <= GraphicsQuality.Tier.Medium ? LowStakeMesh() : Cylinder();
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // Tape goes on past the finish line and stops 2 m short of the plateau's length.
        float end = FinishDistance + Definition.plateau - 2f;
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3? previous = null;
            for (float s = 2f; s <= end;)
            {
                GetPose(s, out var p, out _);
                var h = HeadingAt(s);
                var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, h));
                float half = WidthAt(s) / 2f;
                float lateral = half + 1.7f + 0.6f * (float)rng.NextDouble();
                var foot = p + r * side * lateral;
                float y = TerrainHeight(foot.X, foot.Z, out float offset);
                // Forgetting the previous stake leaves a gap in the tape, so no span crosses a
                // place where a stake was refused.
                if (IsSteep(foot.X, foot.Z) || offset < 0.5f || SlopeAngleAt(s) > 48f) previous = null;
                else
                {
                    float height = 1.05f + 0.15f * (float)rng.NextDouble();
                    // Up to 4° either way around a 6° lean whose sign depends on the side: about
                    // 2° to 10° for side −1 and −10° to −2° for side 1, so the two rows lean
                    // opposite ways.
                    float roll = ((float)rng.NextDouble() - 0.5f) * 8f - side * 6f;
                    var lean = MathX.AngleAxis(roll, h);
                    // The centre is lowered by 0.1 so that the foot is buried and a leaning stake
                    // does not show a gap at the ground.
                    var centre = new Vector3(foot.X, y + height / 2f - 0.1f, foot.Z);
                    // The cylinder is 2 m tall, hence half the height as scale. With row vectors
                    // the left matrix applies first: the piece is placed in the world, then
                    // brought into the track's space.
                    stakes.Add(new Mesh.CombineInstance(cylinder, MathX.TRS(centre, lean, new Vector3(0.035f, height / 2f, 0.035f)) * toLocal));
                    // For an upright stake this is 2 cm below its top: height − 0.14 + 0.02,
                    // against a top at height − 0.1.
                    var top = new Vector3(foot.X, y + height - 0.14f, foot.Z) + MathX.Rotate(lean, Vector3.UnitY) * 0.02f;
                    if (previous is { } from && (top - from).Length() < TapeJoin) AddTapeSpan(from, top, toLocal, v, n, uv, t);
                    previous = top;
                }
                // Drawn for refused stations too, and at least 9 m, so the loop moves on whatever
                // the terrain says.
                s += 9f + 4f * (float)rng.NextDouble();
            }
        }
        AddCombined("CourseStakes", stakes, StakeMaterial(), true);
        // No two neighbouring stakes may have been joined, and then there is no tape to show.
        if (v.Count > 0) AddMeshObject("CourseTape", v, n, uv, t, tapeMaterial, true, false);
    }

    /// <summary>Seven points of tape from one stake top to the next, sagging 9 cm in the middle.</summary>
    static void AddTapeSpan(Vector3 from, Vector3 to, Matrix4x4 toLocal, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        // The two ends must differ, as the direction is divided by its length.
        var d = to - from;
        var normal = MathX.NormalizeSafe(Vector3.Cross(d / d.Length(), Vector3.UnitY));
        int b = v.Count;
        // Each point adds an upper vertex and one 7 cm below it, 14 in all. The sine is zero at
        // both ends, so tape meets the stakes exactly; at k = 1 it sags 4.5 cm and at k = 3 the
        // full 9 cm.
        for (int k = 0; k <= 6; k++)
        {
            float f = k / 6f;
            var point = from + d * f - Vector3.UnitY * 0.09f * MathF.Sin(MathF.PI * f);
            v.Add(Vector3.Transform(point, toLocal));
            v.Add(Vector3.Transform(point - Vector3.UnitY * 0.07f, toLocal));
            uv.Add(new Vector2(f, 0f));
            uv.Add(new Vector2(f, 1f));
            n.Add(normal);
            n.Add(normal);
            if (k == 0) continue;
            // Two triangles join this pair to the one before. With b = 0 and k = 1 they are 0, 2,
            // 1 and 1, 2, 3. Indices start at b because all spans share the same lists.
            t.AddRange([b + 2 * k - 2, b + 2 * k, b + 2 * k - 1, b + 2 * k - 1, b + 2 * k, b + 2 * k + 1]);
        }
    }

    /// <summary>One generated mesh from lists, shown under the geometry root.</summary>
    SceneObject AddMeshObject(string name, List<Vector3> v, List<Vector3>? n, List<Vector2>? uv, List<int> t, Material material,
        bool shadows, bool tangents, Transform? parent = null)
    {
        // Going through Generated hands the mesh to the build's clean-up. Bounds and tangents are
        // worked out only after the vertex data and triangles are set, since they are derived from
        // them.
        var mesh = Generated(new Mesh(name) { Vertices = v.ToArray() })!;
        if (n != null) mesh.Normals = n.ToArray();
        if (uv != null) mesh.SetUv(0, uv.ToArray());
        mesh.SetTriangles(t.ToArray(), 0);
        mesh.RecalculateBounds();
        if (tangents) mesh.RecalculateTangents();
        var root = parent ?? geometryRoot!;
        var o = new SceneObject(name, root.SceneObject, root.SceneObject.Scene);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.ShadowMode = shadows ? ShadowMode.On : ShadowMode.Off;
        return o;
    }

    /// <summary>
    /// Tries one piece every 7 m from 20 m before the start to 20 m past the end: a 100 m track has
    /// 21 slots. A rejected slot draws fewer numbers than a filled one, so changing a test or a
    /// draw changes every later piece.
    /// </summary>
    partial void BuildStumpsAndLogs()
    {
        if (dist.Count < 2 || Definition == null) return;
        var rng = new Rng(BuilderSeeds.StumpsAndLogs(Definition.seed));
        var toLocal = Transform.WorldToLocal;
        var cylinder = Cylinder();
        var pieces = new List<Mesh.CombineInstance>();
        float total = TotalLength;
        for (int k = 0; ; k++)
        {
            float a = -20f + 7f * k;
            if (a > total + 20f) break;
            if (rng.NextDouble() > 0.55) continue;
            // stations before the start and past the end dress the track's two ends
            float s = MathX.Clamp(a, 0f, total);
            GetPose(s, out var p, out _);
            var h = HeadingAt(s);
            var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, h));
            float half = WidthAt(s) / 2f;
            float side = rng.NextDouble() < 0.5 ? -1f : 1f;
            // The power pulls pieces towards the track: a draw of 0.5 gives about 0.38, so roughly
            // 13.9 m beyond the edge instead of 17 m.
            float d = 4f + 26f * MathF.Pow((float)rng.NextDouble(), 1.4f) + half;
            float g = 5f * (float)rng.NextDouble();
            var point = p + r * side * d + h * g;
            float y = TerrainHeight(point.X, point.Z, out float offset);
            if (offset < 3.5f || IsSteep(point.X, point.Z)) continue;
            // All four are drawn before the choice between stump and log; a stump then draws two
            // more.
            float kind = (float)rng.NextDouble(), e = (float)rng.NextDouble(), f = (float)rng.NextDouble(), g2 = (float)rng.NextDouble();
            if (kind < 0.5f)
            {
                float yaw = (float)rng.NextDouble(), tilt = (float)rng.NextDouble();
                var rotation = MathX.Euler((g2 - 0.5f) * 10f, yaw * 360f, (tilt - 0.5f) * 10f);
                // hh is half the height, which is also the scale of the 2 m cylinder. Placing the
                // centre at hh − 0.05 sinks the foot 5 cm.
                float diameter = 0.35f + 0.3f * e, hh = (0.25f + 0.3f * f) / 2f;
                var at = new Vector3(point.X, y + hh - 0.05f, point.Z);
                pieces.Add(new Mesh.CombineInstance(cylinder, MathX.TRS(at, rotation, new Vector3(diameter, hh, diameter)) * toLocal));
            }
            else
            {
                var dir = MathX.Rotate(MathX.AngleAxis(g2 * 360f, Vector3.UnitY), Vector3.UnitZ);
                float l = (3f + 4f * f) / 2f;
                // The ends are set out level, then each takes its own terrain height, so the log
                // lies along the slope. Its length is measured again afterwards, as the height
                // difference makes it longer than 2 × l.
                var p1 = new Vector3(point.X, 0f, point.Z) - dir * l;
                var p2 = new Vector3(point.X, 0f, point.Z) + dir * l;
                p1.Y = TerrainHeight(p1.X, p1.Z);
                p2.Y = TerrainHeight(p2.X, p2.Z);
                // LookRotation points Z along the log; the quarter turn about X, applied first,
                // brings the cylinder's upright axis onto Z.
                var rotation = MathX.LookRotation(p2 - p1, Vector3.UnitY) * MathX.AngleAxis(90f, Vector3.UnitX);
                float diameter = 0.28f + 0.22f * e;
                // The centre is raised by 0.3 of the diameter, less than the radius, so the log
                // beds in: one 0.4 m thick lies 8 cm below the line between its ends.
                var at = (p1 + p2) / 2f + Vector3.UnitY * 0.3f * diameter;
                pieces.Add(new Mesh.CombineInstance(cylinder, MathX.TRS(at, rotation, new Vector3(diameter, (p2 - p1).Length() / 2f, diameter)) * toLocal));
            }
        }
        AddCombined("StumpsAndLogs", pieces, SurfaceVisuals.SurfaceLit(SurfaceType.Log), true);
    }

    partial void BuildFinishFlags()
    {
        // A plateau shorter than 4 m past the finish gets no flags.
        if (dist.Count < 2 || PlateauEnd - FinishDistance < 4f) return;
        float s = FinishDistance + 1.5f;
        GetPose(s, out var p, out _);
        var h = HeadingAt(s);
        var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, h));
        float half = WidthAt(s) / 2f;
        for (int side = -1; side <= 1; side += 2)
        {
            var b = p + r * side * (half + 0.9f);
            b.Y = TerrainHeight(b.X, b.Z);
            var colour = side < 0 ? new Color(1f, 0.42f, 0.05f, 1f) : new Color(0.1f, 0.1f, 0.1f, 1f);
            AddFlag(b, 3.2f, colour, h);
        }
    }

    /// <summary>
    /// A cloth hanging from a top edge that runs from start along span, in columns, with u along
    /// the edge and v down; every normal as given (not recomputed).
    /// </summary>
    Mesh HangingStrip(string name, Vector3 start, Vector3 span, float height, int columns, Vector3 normal)
    {
        // Needs at least one column, since f divides by their number. Eight columns give 18
        // vertices and 16 triangles.
        var v = new Vector3[2 * (columns + 1)];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var t = new int[columns * 6];
        for (int i = 0; i <= columns; i++)
        {
            float f = i / (float)columns;
            v[2 * i] = start + span * f;
            v[2 * i + 1] = v[2 * i] - Vector3.UnitY * height;
            uv[2 * i] = new Vector2(f, 0f);
            uv[2 * i + 1] = new Vector2(f, 1f);
            n[2 * i] = n[2 * i + 1] = normal;
            if (i == 0) continue;
            // m is the lower vertex of the current column edge, and o the first index slot of the
            // strip just closed. For i = 1 that writes 0, 2, 1 and 1, 2, 3, the same winding as
            // the tape.
            int m = 2 * i + 1, o = (i - 1) * 6;
            (t[o], t[o + 1], t[o + 2], t[o + 3], t[o + 4], t[o + 5]) = (m - 3, m - 1, m - 2, m - 2, m - 1, m);
        }
        var mesh = Generated(new Mesh(name) { Vertices = v, Normals = n })!;
        mesh.SetUv(0, uv);
        mesh.SetTriangles(t, 0);
        return mesh;
    }

    /// <summary>A pole with a 1.1 by 0.7 m cloth hanging towards the right of the facing; the cloth sways.</summary>
    public void AddFlag(Vector3 basePoint, float height, Color colour, Vector3 facing) =>
        AddFlag(basePoint, height, colour, facing, geometryRoot!);

    internal void AddFlag(Vector3 basePoint, float height, Color colour, Vector3 facing, Transform parent)
    {
        var pole = new SceneObject("FlagPole", parent.SceneObject, parent.SceneObject.Scene);
        var pr = pole.AddComponent<MeshRenderer>();
        pr.Mesh = Cylinder();
        pr.Material = StakeMaterial();
        // The cylinder is centred, so the pole is lifted by half its height to stand on basePoint;
        // half the height is also its scale, 1.6 for a 3.2 m pole.
        pole.Transform.Position = basePoint + Vector3.UnitY * height / 2f;
        pole.Transform.LocalScale = new Vector3(0.05f, height / 2f, 0.05f);

        var along = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, facing));
        var top = basePoint + Vector3.UnitY * (height - 0.05f);
        var mesh = HangingStrip("Flag", top, along * 1.1f, 0.7f, 8, facing);
        var cloth = new SceneObject("Flag", parent.SceneObject, parent.SceneObject.Scene);
        // The strip's vertices already hold world positions, so the object sits at the world
        // origin; placing it at the pole would add that offset twice.
        cloth.Transform.Position = Vector3.Zero;
        var cr = cloth.AddComponent<MeshRenderer>();
        cr.Mesh = mesh;
        cr.Material = TapeMaterial(colour, colour, 1f, true, "Flag");
    }
}
