/*
 * Builds rock fields, rock piles, gates, tyre rows and tyre stacks as scene objects under
 * geometryRoot, which has to be set while they are laid. BuildOtherObstacle picks the builder and,
 * for rock fields and tyres, also lays a smooth bump of matching height. The builders take a pose
 * from GetPose, place things in its frame (x across, y up, z along) and draw from the one Rng
 * handed to them, so adding, dropping or moving a draw shifts whatever is built from it
 * afterwards. With SimpleObstacles set, loose rocks and tyres have their own colliders switched
 * off and the bump carries the bike; gates and piles keep theirs.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// Rock fields, rock piles, gates and tyres. Every draw of the shared generator happens in a fixed
// order, so one definition always gives the same obstacles.
public sealed partial class MountainTrack
{
    /// <summary>
    /// Filled on first use and shared by the dirt discs of all tyres, so it must not be changed for
    /// one of them.
    /// </summary>
    static Mesh? tyreFillMesh;
    static Material? tyreMaterial;

    partial void BuildOtherObstacle(ObstacleSpec o, float at, float sectionLength, Rng random, int sectionIndex, int obstacleIndex,
        (float Left, float Right) lane)
    {
        float size = o.size;
        switch (o.Type)
        {
            case ObstacleType.RockField:
            {
                // A field is at most 8 m long. For size 1 at 50 in a long section the rocks lie
                // between 46 and 54 and the bump runs from 45.5 to 54.5, 0.45 high.
                float spread = MathF.Min(sectionLength, 8f);
                AddRocks(at, size, Math.Max(1, o.count), spread, random, lane);
                Bump(at - 0.5f * spread - 0.5f, at + 0.5f * spread + 0.5f, 0.45f * size, lane);
                break;
            }
            case ObstacleType.Gate:
                // For a gate, size is the width of the opening, and a count above 0 means trees
                // instead of boulders.
                AddGate(at, size, GateOffset(at, o), o.count > 0, random);
                break;
            case ObstacleType.Tyres:
            {
                float depth = AddTyreRow(at, size, Math.Max(1, o.count), random, lane);
                // A tyre is 0.26 of its diameter thick and sunk by 0.35 of that, so 0.65 of it
                // shows. Size 1 gives h = 0.169 and the shortest ramp, 1.5 m.
                float h = 0.26f * size * 0.65f, ramp = MathF.Max(1.5f, 4f * h);
                AddBump(at - depth / 2f - ramp, at - depth / 2f + 0.3f * size, at + depth / 2f - 0.3f * size, at + depth / 2f + ramp, h, lane);
                break;
            }
            case ObstacleType.RockPile:
                // Here count is the mound's length in metres, not a number of rocks; AddRockPile
                // may lengthen it further.
                AddRockPile(at, size, Math.Max(2, o.count), random, lane);
                break;
            case ObstacleType.TyreStack:
            {
                int n = Math.Clamp(o.count, 1, 4);
                AddTyreStack(at, size, n, random, lane);
                // Mirrors the layout in AddTyreStack and has to change with it: u is the row pitch
                // and h the height of the top tyres. Size 1 with three layers gives h = 0.169 +
                // 0.494 = 0.663, a flat top 1.96 m long and a foot 4.9 + 0.663 m from the centre.
                float t = 0.26f * size, u = 0.98f * size, h = 0.65f * t + 0.95f * t * (n - 1);
                AddBump(at - u * (2 * n - 1) - h, at - u, at + u, at + u * (2 * n - 1) + h, h, lane);
                break;
            }
            default:
                BuildPropObstacle(o, at, random, sectionIndex, obstacleIndex, lane);
                break;
        }
    }

    // tree roots, fallen trees and scanned tyres, built from prop models
    partial void BuildPropObstacle(ObstacleSpec o, float at, Rng random, int sectionIndex, int obstacleIndex, (float Left, float Right) lane);

    /// <summary>
    /// The corners are not at unit distance; RockMesh normalizes them after it has split the faces.
    /// </summary>
    static readonly Vector3[] IcosahedronVertices =
    [
        new(-1, 1.618034f, 0), new(1, 1.618034f, 0), new(-1, -1.618034f, 0), new(1, -1.618034f, 0),
        new(0, -1, 1.618034f), new(0, 1, 1.618034f), new(0, -1, -1.618034f), new(0, 1, -1.618034f),
        new(1.618034f, 0, -1), new(1.618034f, 0, 1), new(-1.618034f, 0, -1), new(-1.618034f, 0, 1),
    ];

    /// <summary>
    /// Twenty triangles, three corner indices each, wound the same way; RockMesh keeps that
    /// winding, and its normals depend on it.
    /// </summary>
    static readonly int[] IcosahedronFaces =
    [
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    ];

    /// <summary>One flat-shaded low-poly rock about a metre across; draws 42 numbers.</summary>
    public static Mesh RockMesh(Rng random)
    {
        var v = new List<Vector3>(IcosahedronVertices);
        var mid = new Dictionary<long, int>();
        // Gives both faces on an edge the same midpoint. With one each, the random radius below
        // would differ between them and tear the surface open. The 30 edges add 30 points to the
        // 12 corners, hence the 42 draws.
        int Mid(int a, int b)
        {
            // The smaller index goes into the high half, so edge 5-11 and edge 11-5 find the same
            // entry.
            long key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
            if (mid.TryGetValue(key, out int m)) return m;
            v.Add((v[a] + v[b]) * 0.5f);
            return mid[key] = v.Count - 1;
        }
        var faces = new int[80 * 3];
        for (int f = 0, k = 0; f < 20; f++)
        {
            int a = IcosahedronFaces[3 * f], b = IcosahedronFaces[3 * f + 1], c = IcosahedronFaces[3 * f + 2];
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            // Three corner triangles and the middle one, in the winding of the parent face: 20
            // faces become 80.
            int[] quad = [a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca];
            foreach (int i in quad) faces[k++] = i;
        }
        // Pushes each point onto a sphere and then to a radius between 0.425 and 0.575, with one
        // draw per point.
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]) * ((0.85f + 0.3f * (float)random.NextDouble()) * 0.5f);
        // Each face gets three vertices of its own, 240 in all; shared ones would have their
        // normals averaged and the facets would look smooth.
        var vertices = new Vector3[faces.Length];
        var uv = new Vector2[faces.Length];
        var triangles = new int[faces.Length];
        for (int f = 0; f < 80; f++)
        {
            Vector3 p0 = v[faces[3 * f]], p1 = v[faces[3 * f + 1]], p2 = v[faces[3 * f + 2]];
            var n = MathX.NormalizeSafe(Vector3.Cross(p1 - p0, p2 - p0));
            // The cross product needs an axis well away from the normal, so faces that look mostly
            // up or down use X instead of Y.
            var reference = MathF.Abs(n.Y) > 0.7f ? Vector3.UnitX : Vector3.UnitY;
            var t = MathX.NormalizeSafe(Vector3.Cross(n, reference));
            var bt = Vector3.Cross(n, t);
            for (int k = 0; k < 3; k++)
            {
                int i = 3 * f + k;
                vertices[i] = v[faces[i]];
                uv[i] = new Vector2(Vector3.Dot(t, vertices[i]), Vector3.Dot(bt, vertices[i])) * 1.5f;
                triangles[i] = i;
            }
        }
        var mesh = new Mesh("Rock") { Vertices = vertices };
        mesh.SetUv(0, uv);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Takes the whole track width at this distance as the lane.
    /// </summary>
    public void AddRocks(float at, float size, int count, float spread, Rng random) =>
        AddRocks(at, size, count, spread, random, (-WidthAt(at) / 2f, WidthAt(at) / 2f));

    /// <summary>Loose rocks scattered in the lane; their colliders are off while the bump stands in.</summary>
    public void AddRocks(float at, float size, int count, float spread, Rng random, (float Left, float Right) lane)
    {
        if (count <= 0) return;
        // Stops here with a clear message, since RockObject reads geometryRoot without a check.
        var root = geometryRoot ?? throw new InvalidOperationException("no build is running");
        float left = lane.Left + 0.6f, span = lane.Right - 0.6f - left;
        for (int k = 0; k < count; k++)
        {
            // Each rock takes 47 numbers: three here, 42 for its mesh in RockObject and two for
            // its rotation. The order is part of the result, so the later two can't be moved up
            // here.
            float u1 = (float)random.NextDouble(), u2 = (float)random.NextDouble(), u3 = (float)random.NextDouble();
            GetPose(at + (u1 - 0.5f) * spread, out var p, out var q);
            float s = (0.6f + 0.8f * u3) * size;
            var o = RockObject("Rock", new Vector3(1.2f * s, 0.7f * s, s), random, out var c);
            if (SimpleObstacles) c.Enabled = false;
            float x = left + span * MathX.Clamp01(u2);
            float u4 = (float)random.NextDouble(), u5 = (float)random.NextDouble();
            o.Transform.LocalRotation = q * MathX.Euler(0f, 360f * u4, 20f * (u5 - 0.5f));
            // The rock is about 0.7 s high and its centre lies just 0.12 s above the ground, so
            // roughly a third of it is buried.
            o.Transform.LocalPosition = p + Vector3.Transform(new Vector3(x, 0.12f * s, 0f), q);
            Surface.Attach(c, SurfaceType.Rock);
        }
    }

    /// <summary>A rock of its own generated mesh with a convex collider of the same.</summary>
    SceneObject RockObject(string name, Vector3 scale, Rng random, out MeshCollider collider)
    {
        var root = geometryRoot!;
        var o = new SceneObject(name, root.SceneObject, root.SceneObject.Scene);
        o.Transform.LocalScale = scale;
        var mesh = Generated(RockMesh(random))!;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = SurfaceVisuals.Rock();
        collider = o.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SharedMesh = mesh;
        return o;
    }

    /// <summary>Height of a rock pile's mound: a raised cosine along it, falling off over the lane's outer 12 %.</summary>
    public static float Mound(float u, float a, float height) =>
        MathX.Smoothstep(MathX.Clamp01(MathF.Min(a, 1f - a) / 0.12f)) * (0.5f + 0.5f * MathF.Cos(MathF.PI * MathX.Clamp(u, -1f, 1f))) * height;

    /// <summary>A solid earth mound across the lane, studded with half-buried rocks.</summary>
    public void AddRockPile(float at, float height, float length, Rng random, (float Left, float Right) lane)
    {
        var root = geometryRoot ?? throw new InvalidOperationException("no build is running");
        // The steepest slope along a raised cosine is pi * height / L, so a length of at least six
        // heights keeps it below about 0.53, or 28 degrees. A mound 1 m high asked to be 4 m long
        // becomes 6 m.
        float L = MathF.Max(length, 6f * height), wl = lane.Right - lane.Left;
        int rows = (int)MathF.Ceiling(L / 0.35f), cols = Math.Max(2, (int)MathF.Ceiling(wl / 0.35f));
        // The points below are worked out in world space, while the mesh is stored in the track's
        // own.
        var toLocal = Transform.WorldToLocal;
        var vertices = new Vector3[(rows + 1) * (cols + 1)];
        var uv = new Vector2[vertices.Length];
        var triangles = new int[rows * cols * 6];
        for (int i = 0, t = 0; i <= rows; i++)
        {
            float s = at - L / 2f + L * i / rows;
            GetPose(s, out var p, out var q);
            float u = (s - at) / (L / 2f);
            for (int j = 0; j <= cols; j++)
            {
                float x = lane.Left + wl * j / cols;
                // Mound is 0 along the rim, so sinking the sheet by 5 cm puts its edge under the
                // ground instead of level with it.
                var point = p + Vector3.Transform(new Vector3(x, Mound(u, (float)j / cols, height) - 0.05f, 0f), q);
                vertices[i * (cols + 1) + j] = Vector3.Transform(point, toLocal);
                uv[i * (cols + 1) + j] = new Vector2(x / 3f, s / 3f);
                // The last row and column only close the cells before them; a cell started here
                // would point past the vertex array.
                if (i == rows || j == cols) continue;
                int e = i * (cols + 1), f = e + cols + 1;
                triangles[t++] = e + j; triangles[t++] = f + j; triangles[t++] = f + j + 1;
                triangles[t++] = e + j; triangles[t++] = f + j + 1; triangles[t++] = e + j + 1;
            }
        }
        var mound = Generated(new Mesh("RockMound") { Vertices = vertices })!;
        mound.SetUv(0, uv);
        mound.SetTriangles(triangles, 0);
        mound.RecalculateNormals();
        mound.RecalculateBounds();
        var mo = new SceneObject("RockMound", root.SceneObject, root.SceneObject.Scene);
        var mr = mo.AddComponent<MeshRenderer>();
        mr.Mesh = mound;
        mr.Material = SurfaceVisuals.SurfaceLit(SurfaceType.HardDirt);
        var mc = mo.AddComponent<MeshCollider>();
        // This collider stays on whatever SimpleObstacles says, as no bump is laid for a pile.
        mc.SharedMesh = mound;
        Surface.Attach(mc, SurfaceType.HardDirt);

        var colliders = new SceneObject("RockPileColliders", root.SceneObject, root.SceneObject.Scene);
        // One Surface on the parent serves for all the rocks; they get none of their own below.
        colliders.AddComponent<Surface>().type = SurfaceType.Rock;
        // About three tries for every 4 square metres: a 6 m mound in a 4 m lane gives 18. The
        // number of rocks can be lower, as some tries are dropped below.
        int n = (int)Math.Round(L * wl * 0.75f, MidpointRounding.ToEven);
        var combine = new List<Mesh.CombineInstance>();
        for (int k = 0; k < n; k++)
        {
            float along = 2f * (float)random.NextDouble() - 1f, a = 0.06f + 0.88f * (float)random.NextDouble();
            // The extra draw for thinning is made only where m is below 0.12. The number of draws
            // thus varies from rock to rock, but it follows from earlier draws and so repeats with
            // the same seed.
            float m = Mound(along, a, height);
            // low ground is thinned out
            if (m < 0.12f && random.NextDouble() < 0.6) continue;
            GetPose(at + L / 2f * along, out var p, out var q);
            float o = 0.35f + 0.45f * (float)random.NextDouble();
            // The lift is 0.08 to 0.25 m, and less for rocks under 0.6: one of 0.45 gets three
            // quarters of it.
            float lift = MathF.Min(1f, o / 0.6f) * (0.08f + 0.17f * MathX.Clamp01((float)random.NextDouble()));
            var scale = new Vector3(1.15f * o, 0.75f * o, o);
            var mesh = Generated(RockMesh(random))!;
            float u6 = (float)random.NextDouble(), u7 = (float)random.NextDouble(), u8 = (float)random.NextDouble();
            var rotation = q * MathX.Euler(30f * (u6 - 0.5f), 360f * u7, 30f * (u8 - 0.5f));
            // Taking off half the rock's height, 0.375 o, brings its top level with the mound, so
            // lift is about how far it sticks out.
            var position = p + Vector3.Transform(new Vector3(lane.Left + wl * a, m - 0.375f * o + lift, 0f), q);
            // The row-vector order matters: the rock is placed in the world first and then brought
            // into track space, where the combined mesh lives.
            combine.Add(new Mesh.CombineInstance(mesh, MathX.TRS(position, rotation, scale) * toLocal));
            var rock = new SceneObject("PileRock", colliders, colliders.Scene);
            rock.Transform.LocalPosition = position;
            rock.Transform.LocalRotation = rotation;
            rock.Transform.LocalScale = scale;
            // These objects carry only colliders; the rocks are drawn together as the one combined
            // mesh.
            var rc = rock.AddComponent<MeshCollider>();
            rc.Convex = true;
            rc.SharedMesh = mesh;
        }
        if (combine.Count > 0) AddCombined("RockPile", combine, BoulderMaterial(), true);
    }

    /// <summary>Two solid walls of trees or boulders across the track, leaving an opening gap wide at offset.</summary>
    public void AddGate(float at, float gap, float offset, bool trees, Rng random)
    {
        var root = geometryRoot ?? throw new InvalidOperationException("no build is running");
        GetPose(at, out var p, out var q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        float half = WidthAt(at) / 2f;
        var fir = SurfaceVisuals.Foliage("Fir");
        var (objects, aspect) = ImpostorInfo("Fir");
        // Without a foliage material the trunks are still built, just without crowns.
        var crowns = trees && fir != null ? new QuadBatch("GateCrowns", fir, root, true, 0f, 4000) : null;
        float step = trees ? 1.1f : 1.5f;
        // On a 6 m track a gap of 2 at offset 0.5 gives walls from -3.5 to -0.5 and from 1.5 to
        // 3.5. A gap that reaches past the edge leaves its side empty, and the loop places nothing
        // there.
        Span<(float From, float To)> ranges = [(-half - 0.5f, offset - gap / 2f), (offset + gap / 2f, half + 0.5f)];
        foreach (var (from, to) in ranges)
            for (float x = from + 0.4f * step; x < to - 0.2f;)
            {
                var point = p + Vector3.Transform(new Vector3(x, 0f, 0.8f * ((float)random.NextDouble() - 0.5f)), q);
                float u2 = (float)random.NextDouble();
                if (trees)
                {
                    float u3 = (float)random.NextDouble();
                    float s = 0.35f + 0.25f * u2, hh = 7f + 4f * u3;
                    var t = ProtoMaterials.Primitive(PrimitiveType.Cylinder, "GateTree", root, Vector3.Zero,
                        new Vector3(s, hh / 2f, s), SurfaceProps.Of(SurfaceType.Log).Color, true);
                    if (t.GetComponent<MeshRenderer>() is { } r) r.Material = SurfaceVisuals.SurfaceLit(SurfaceType.Log);
                    float u4 = (float)random.NextDouble(), u5 = (float)random.NextDouble(), u6 = (float)random.NextDouble();
                    // The track's rotation is left out on purpose of the slope: trunks stand
                    // upright on a climb, with a lean of up to 3 degrees, while boulders follow
                    // the ground.
                    t.Transform.LocalRotation = MathX.Euler(6f * (u4 - 0.5f), 360f * u5, 6f * (u6 - 0.5f));
                    // Half the height less 0.3 m, so the foot is sunk and shows no gap on sloping
                    // ground.
                    t.Transform.LocalPosition = point + Vector3.UnitY * (hh / 2f - 0.3f);
                    if (t.GetComponent<Collider>() is { } c) Surface.Attach(c, SurfaceType.Log);
                    if (crowns != null)
                    {
                        float u7 = (float)random.NextDouble();
                        int index = random.Next(objects);
                        crowns.Add(point + Vector3.UnitY * (0.35f * hh), 0.9f * hh, 0.9f * hh * aspect, 180f * u7, index, objects);
                    }
                }
                else
                {
                    float b = 1.3f + 0.9f * u2;
                    var o = RockObject("GateRock", new Vector3(1.1f * b, 0.9f * b, b), random, out var c);
                    o.Transform.LocalRotation = q * MathX.Euler(0f, 360f * (float)random.NextDouble(), 0f);
                    // The boulder's half height is about 0.45 b, so around 0.15 b of it is below
                    // the ground.
                    o.Transform.LocalPosition = point + up * (0.3f * b);
                    Surface.Attach(c, SurfaceType.Rock);
                }
                // The spacing varies by 15 % either way: trees stand 0.935 to 1.265 m apart.
                x += step * (0.85f + 0.3f * (float)random.NextDouble());
            }
        crowns?.Finish();
    }

    /// <summary>The near-black rubber of tyres, or the log material when there is none.</summary>
    static Material TyreMaterial() =>
        tyreMaterial ??= Resources.Load<Material>("Materials/Prop_Tyre") ?? SurfaceVisuals.SurfaceLit(SurfaceType.Log);

    /// <summary>A torus resting on y = 0; the tyre of barriers and tyre obstacles.</summary>
    public static Mesh BuildTorus(float radius, float tube, int segments, int sides)
    {
        // Radius of the ring through the middle of the tube, so that the outer edge lies at
        // radius: 0.5 with a tube of 0.13 gives 0.37.
        float R = radius - tube;
        // The seams have double vertices, one with uv 0 and one with uv 1; sharing them would
        // squeeze the whole texture backwards into the last strip.
        var vertices = new Vector3[(segments + 1) * (sides + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var triangles = new int[segments * sides * 6];
        for (int i = 0, t = 0; i <= segments; i++)
            for (int j = 0; j <= sides; j++)
            {
                float u = 2f * MathF.PI * i / segments, v = 2f * MathF.PI * j / sides;
                var n = new Vector3(MathF.Cos(u) * MathF.Cos(v), MathF.Sin(v), MathF.Sin(u) * MathF.Cos(v));
                int k = i * (sides + 1) + j;
                vertices[k] = new Vector3(R * MathF.Cos(u), 0f, R * MathF.Sin(u)) + n * tube + new Vector3(0f, tube, 0f);
                // Set from the formula, as recalculated normals would show a crease along those
                // seams.
                normals[k] = n;
                uv[k] = new Vector2((float)i / segments, (float)j / sides);
                if (i == segments || j == sides) continue;
                int a = k, b = a + sides + 1;
                triangles[t++] = a; triangles[t++] = a + 1; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = a + 1; triangles[t++] = b + 1;
            }
        var mesh = new Mesh("TyreLow") { Vertices = vertices, Normals = normals };
        mesh.SetUv(0, uv);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    SceneObject BigTyre(float diameter, Mesh shown, Mesh full)
    {
        var root = geometryRoot!;
        var o = new SceneObject("BigTyre", root.SceneObject, root.SceneObject.Scene);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = shown;
        r.Material = TyreMaterial();
        var c = o.AddComponent<MeshCollider>();
        c.Convex = true;
        // Always the full mesh, so contact does not depend on the graphics quality. Being convex,
        // it also closes the hole, and a wheel can't drop into it.
        c.SharedMesh = full;
        if (SimpleObstacles) c.Enabled = false;
        Surface.Attach(c, SurfaceType.Rock);
        return o;
    }

    (Mesh Shown, Mesh Full) TyreMeshes(float diameter)
    {
        float a = 0.26f * diameter;
        var full = Generated(BuildTorus(diameter / 2f, a / 2f, 28, 10))!;
        // Low quality draws half the segments; otherwise the same mesh serves for both. One pair
        // is made per obstacle and shared by its tyres.
        var shown = GraphicsQuality.Low ? Generated(BuildTorus(diameter / 2f, a / 2f, 14, 6))! : full;
        return (shown, full);
    }

    /// <summary>Tyres lying flat in staggered rows within the lane; returns the field's depth along the track.</summary>
    public float AddTyreRow(float at, float diameter, int count, Rng random, (float Left, float Right) lane)
    {
        float a = 0.26f * diameter;
        var (shown, full) = TyreMeshes(diameter);
        float span = lane.Right - lane.Left - 0.4f;
        // With a 5 m lane and tyres of 1 m, span is 4.6 and a row holds 4, so a count of 10 makes
        // rows of 4, 4 and 2.
        int per = Math.Min(Math.Min(count, (int)MathF.Floor(span / diameter)), 40);
        // A lane narrower than one tyre still gets one per row, and the division below never meets
        // 0.
        int per1 = Math.Max(1, per);
        // Beyond 12 rows the remaining tyres are left out.
        int rows = Math.Clamp((count + per1 - 1) / per1, 1, 12);
        // Circles shifted by half a diameter nest at 0.866 of it from row to row, so 0.87 lets the
        // rows just touch.
        float pitch = 0.87f * diameter, centre = (lane.Left + lane.Right) / 2f;
        float stagger = span >= per1 * diameter + diameter ? diameter / 2f : -diameter / 2f;
        int remaining = count;
        for (int g = 0; g < rows; g++)
        {
            GetPose(at + pitch * (g - (rows - 1) / 2f), out var p, out var q);
            int n = Math.Min(per1, remaining);
            // Only full odd rows are shifted; a short last row stays centred.
            float rowOffset = remaining >= per && g % 2 == 1 ? centre + stagger : centre;
            for (int j = 0; j < n; j++)
            {
                float u1 = (float)random.NextDouble();
                var tyre = BigTyre(diameter, shown, full);
                float u2 = (float)random.NextDouble();
                var local = new Vector3(rowOffset + (j - (n - 1) / 2f) * diameter + 0.03f * (u1 - 0.5f), -0.35f * a, 0.03f * (u2 - 0.5f));
                PlaceTyre(tyre, p, q, local, random);
                AddTyreFill(tyre, diameter, a, 1f, false);
            }
            remaining -= n;
        }
        return pitch * (rows - 1) + diameter;
    }

    /// <summary>
    /// Takes the last two of the four draws each tyre uses: a tilt of up to 1.5 degrees and a free
    /// turn about its axis.
    /// </summary>
    static void PlaceTyre(SceneObject tyre, Vector3 p, Quaternion q, Vector3 local, Rng random)
    {
        float u3 = (float)random.NextDouble(), u4 = (float)random.NextDouble();
        tyre.Transform.LocalRotation = q * MathX.Euler(3f * (u3 - 0.5f), 360f * u4, 0f);
        tyre.Transform.LocalPosition = p + Vector3.Transform(local, q);
    }

    /// <summary>A stepped pyramid of tyres across the lane, one level higher every two rows from both ends.</summary>
    public void AddTyreStack(float at, float diameter, int layers, Rng random, (float Left, float Right) lane)
    {
        // Three layers give 10 rows; zero or fewer layers give a negative number and build
        // nothing.
        int rowsAlong = 4 * layers - 2;
        if (rowsAlong <= 0) return;
        float a = 0.26f * diameter;
        var (shown, full) = TyreMeshes(diameter);
        float span = lane.Right - lane.Left - 0.4f, centre = (lane.Left + lane.Right) / 2f;
        int k = Math.Min((int)MathF.Floor(span / (1.02f * diameter)), 40);
        int across = k >= 2 ? k : 1;
        // Spreads the tyres over the whole span: four tyres of 1 m in 4.6 m stand 1.15 m apart.
        float spacing = across > 1 ? span / across : 0f;
        for (int d = 0; d < rowsAlong; d++)
        {
            GetPose(at + 0.98f * diameter * (d - (rowsAlong - 1) / 2f), out var p, out var q);
            // Highest level in this row, counted from 0 at the nearer end. Ten rows give 0 0 1 1 2
            // 2 1 1 0 0.
            int top = Math.Min((rowsAlong - 1 - d) / 2, d / 2);
            for (int j = 0; j <= top; j++)
            {
                // Levels are 0.95 of a tyre's thickness apart, so each one presses slightly into
                // the one below and no gap shows.
                float y = 0.95f * a * j - 0.35f * a;
                for (int i = 0; i < across; i++)
                {
                    float u1 = (float)random.NextDouble();
                    var tyre = BigTyre(diameter, shown, full);
                    float u2 = (float)random.NextDouble();
                    var local = new Vector3(centre + spacing * (i - (across - 1) / 2f) + 0.12f * (u1 - 0.5f), y, 0.1f * (u2 - 0.5f));
                    PlaceTyre(tyre, p, q, local, random);
                    // Lower tyres are covered by the next one, so only the top one needs its dirt.
                    if (j == top) AddTyreFill(tyre, diameter, a, 1f, false);
                }
            }
        }
    }

    public static SceneObject AddTyreFill(SceneObject tyre, float diameter, float height) => AddTyreFill(tyre, diameter, height, 1f, false);

    /// <summary>The dirt disc inside a tyre, filled up to about the ground when the tyre is sunk.</summary>
    public static SceneObject AddTyreFill(SceneObject tyre, float diameter, float height, float parentScale, bool bottomCenter)
    {
        tyreFillMesh ??= Primitives.GetMesh(PrimitiveType.Cylinder);
        var o = new SceneObject("TyreFill", tyre, tyre.Scene);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = tyreFillMesh;
        r.Material = SurfaceVisuals.SurfaceLit(SurfaceType.SoftDirt);
        // Slightly wider than the ring through the middle of the tube, so the disc's edge hides
        // inside the rubber: for diameter 1 and height 0.26 it is 0.76 across, the hole only 0.48.
        float across = (diameter / 2f - height / 2f) * 2.05f;
        o.Transform.LocalScale = new Vector3(across, 0.42f * height, across) / parentScale;
        // With the tyre's origin at its underside, the disc's top comes to about 0.34 of the
        // height, just under the ground for a tyre sunk by 0.35. bottomCenter raises it by half
        // the height, and dividing by parentScale cancels the scale of the parent.
        o.Transform.LocalPosition = new Vector3(0f, ((bottomCenter ? height / 2f : 0f) - 0.08f * height) / parentScale, 0f);
        return o;
    }
}
