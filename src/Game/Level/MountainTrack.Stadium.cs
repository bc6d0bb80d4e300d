/*
 * Dresses the finished route with scenery in three independent builds: BuildStadium for tents,
 * banners and crowd, BuildIvy and BuildRoots for forest stretches. Each returns early without a
 * Definition or with fewer than two route samples, and seeds its own generator from the mountain's
 * seed. The order of draws fixes the layout, so one draw added or removed moves whatever that
 * generator places later. Ivy and roots walk a wandering line over the track surface, which
 * AddTube turns into geometry. Vertices gather in lists in the track's local space, with indices
 * offset by the list's length, and go to AddMeshObject at the end.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// The stadium mountain's tents, flags, banner boards and crowd; on forest mountains ivy creeping
// over the path, and roots lying by its edges. All banners are two meshes, all ivy two.
public sealed partial class MountainTrack
{
    /// <summary>
    /// Made by the first BuildStadium that gets past its guard and kept for later builds. AddTent
    /// copies it before colouring a roof, so the shared material keeps its off-white.
    /// </summary>
    static Material? canvasMaterial;

    /// <summary>
    /// BuildStadium picks from these with rng.Next(4), so the array must hold at least four
    /// entries, and a fifth would not be picked there until that number changes too.
    /// </summary>
    public static readonly Color[] StadiumFlagColors =
        [new(1f, 0.42f, 0.05f, 1f), new(0.15f, 0.35f, 0.8f, 1f), new(0.95f, 0.95f, 0.92f, 1f), new(0.1f, 0.1f, 0.1f, 1f)];

    /// <summary>
    /// Listed in order round the roof, so each corner and the next, wrapping from the last to the
    /// first, share an edge. The x and z values match the leg positions in AddTent; move both
    /// together.
    /// </summary>
    static readonly Vector3[] TentCorners = [new(-2f, 2.3f, -2f), new(2f, 2.3f, -2f), new(2f, 2.3f, 2f), new(-2f, 2.3f, 2f)];
    static readonly Vector3 TentApex = new(0f, 3.4f, 0f);

    /// <summary>
    /// One generator serves the tents first and the crowd last, while the banner placement between
    /// them draws nothing. A change to the tent draws therefore also shifts the spectators.
    /// </summary>
    partial void BuildStadium()
    {
        if (dist.Count < 2 || Definition == null) return;
        var rng = new Rng(BuilderSeeds.Stadium(Definition.seed));
        if (canvasMaterial == null)
        {
            canvasMaterial = new Material("Tarnhollow/Lit") { Name = "Canvas", Color = new Color(0.92f, 0.92f, 0.9f, 1f), Cull = CullMode.Off };
            canvasMaterial.SetFloat("_Smoothness", 0.15f);
        }
        var bannerA = TapeMaterial(new Color(1f, 0.42f, 0.05f, 1f), new Color(0.12f, 0.12f, 0.14f, 1f), 2f, false, "BannerA");
        var bannerB = TapeMaterial(new Color(0.15f, 0.35f, 0.8f, 1f), new Color(0.95f, 0.95f, 0.92f, 1f), 2f, false, "BannerB");
        float total = TotalLength;

        if (total - 10f >= 14f)
        {
            // Tents stand 26 to 32 m apart, starting on the negative side of the right vector and
            // alternating. On a 60 m route the first is at 14, the second between 40 and 46, and a
            // third would be past the limit of 50.
            float s = 14f;
            for (int k = 0; s <= total - 10f; k++)
            {
                var (p, h, r, half) = Frame(s);
                float side = k % 2 == 1 ? 1f : -1f;
                var at = OnTerrain(p + r * side * (half + 7.5f));
                var roof = rng.NextDouble() < 0.5 ? new Color(1f, 0.42f, 0.05f, 1f) : new Color(0.15f, 0.35f, 0.8f, 1f);
                AddTent(at, h, roof);
                AddFlag(OnTerrain(p + r * side * (half + 3.2f)), 4f, StadiumFlagColors[rng.Next(4)], h);
                s += 26f + 6f * (float)rng.NextDouble();
            }
        }

        if (total - 4f >= 4f)
        {
            var (va, na, ua, ta) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
            var (vb, nb, ub, tb) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
            var toLocal = Transform.WorldToLocal;
            int k = 0;
            // A station every 7 m with a board on both edges. At k = 0 the negative side goes to A
            // and the positive to B; at k = 1 they swap.
            for (float s = 4f; s <= total - 4f; s += 7f, k++)
            {
                var (p, h, r, half) = Frame(s);
                for (int side = -1; side <= 1; side += 2)
                {
                    var b = OnTerrain(p + r * side * (half + 1.2f)) + Vector3.UnitY * 0.45f;
                    // along each edge the boards alternate, and the two of a station always differ
                    bool toB = (side == 1) != (k % 2 == 1);
                    var (v, n, uv, t) = toB ? (vb, nb, ub, tb) : (va, na, ua, ta);
                    int o = v.Count;
                    var up = Vector3.UnitY * 0.7f;
                    // The corners run top and bottom at the back end, then top and bottom at the
                    // front end. The texture coordinates and the indices below rely on this order.
                    foreach (var c in (ReadOnlySpan<Vector3>)[b - h + up, b - h, b + h + up, b + h]) v.Add(Vector3.Transform(c, toLocal));
                    uv.AddRange([new(0f, 0f), new(0f, 1f), new(1f, 0f), new(1f, 1f)]);
                    var normal = -(r * side);
                    for (int i = 0; i < 4; i++) n.Add(normal);
                    t.AddRange([o, o + 2, o + 1, o + 1, o + 2, o + 3]);
                }
            }
            if (va.Count > 0) AddMeshObject("BannersA", va, na, ua, ta, bannerA, true, false);
            if (vb.Count > 0) AddMeshObject("BannersB", vb, nb, ub, tb, bannerB, true, false);
        }

        if (total - 6f >= 10f)
        {
            float spacing = GraphicsQuality.Low ? 40f : 15f;
            // The end test sits at the bottom, after the step; the guard above ensures that the
            // first station at 10 m is within the limit.
            for (float s = 10f; ;)
            {
                var (p, h, r, half) = Frame(s);
                float side = rng.NextDouble() < 0.5 ? -1f : 1f;
                // Low places one spectator without drawing a count, so its layout differs from the
                // other tiers beyond the wider spacing. The generator is also handed to
                // CreateSpectator, whose own draws would shift the stations that follow.
                int n = GraphicsQuality.Low ? 1 : rng.Next(3) + 1;
                for (int i = 0; i < n; i++)
                {
                    float lateral = half + 2.4f + 1.6f * (float)rng.NextDouble();
                    float along = 2.5f * (float)rng.NextDouble() - 1.2f;
                    var point = OnTerrain(p + r * side * lateral + h * along);
                    CreateSpectator(point, -(r * side), geometryRoot!, rng);
                }
                s += spacing + 9f * (float)rng.NextDouble();
                if (s > total - 6f) break;
            }
        }
    }

    /// <summary>
    /// Only x and z of the argument count; its height is replaced by the terrain's. Sideways
    /// offsets from the route can thus be added flat and still land on the slope.
    /// </summary>
    Vector3 OnTerrain(Vector3 p) => new(p.X, TerrainHeight(p.X, p.Z), p.Z);

    /// <summary>A canvas tent of four legs and a pyramid roof with a valance, open at the sides.</summary>
    public SceneObject AddTent(Vector3 basePoint, Vector3 facing, Color roof)
    {
        // Needs geometryRoot and canvasMaterial to be set already; BuildStadium creates the
        // material before it places its first tent.
        var root = geometryRoot!;
        var tent = new SceneObject("Tent", root.SceneObject, root.SceneObject.Scene);
        tent.Transform.Position = basePoint;
        tent.Transform.Rotation = MathX.LookRotation(facing, Vector3.UnitY);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-2f, -2f), (2f, -2f), (2f, 2f), (-2f, 2f)])
        {
            var leg = new SceneObject("Leg", tent, tent.Scene);
            var lr = leg.AddComponent<MeshRenderer>();
            lr.Mesh = Cylinder();
            lr.Material = StakeMaterial();
            leg.Transform.LocalPosition = new Vector3(x, 1.15f, z);
            leg.Transform.LocalScale = new Vector3(0.06f, 1.15f, 0.06f);
        }
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Every side gets its own three roof and four valance vertices, 28 in all, because
            // sides that shared vertices could not each keep a flat normal.
            Vector3 a = TentCorners[i], b = TentCorners[(i + 1) % 4];
            int f = v.Count;
            var fn = MathX.NormalizeSafe(Vector3.Cross(b - a, TentApex - a));
            v.AddRange([a, b, TentApex]);
            n.AddRange([fn, fn, fn]);
            t.AddRange([f, f + 2, f + 1]);
            int o = v.Count;
            var down = Vector3.UnitY * 0.4f;
            var vn = -MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, b - a));
            v.AddRange([a, b, a - down, b - down]);
            n.AddRange([vn, vn, vn, vn]);
            t.AddRange([o, o + 1, o + 2, o + 1, o + 3, o + 2]);
        }
        var mesh = Generated(new Mesh("TentRoof") { Vertices = v.ToArray(), Normals = n.ToArray() })!;
        mesh.SetTriangles(t.ToArray(), 0);
        mesh.RecalculateBounds();
        var roofObject = new SceneObject("Roof", tent, tent.Scene);
        var rr = roofObject.AddComponent<MeshRenderer>();
        rr.Mesh = mesh;
        var material = canvasMaterial!.Copy();
        material.Name = "TentRoof";
        material.Color = roof;
        rr.Material = material;
        return tent;
    }

    /// <summary>Ivy attempts per square metre of path: none on Low, twice as many on High as on Medium.</summary>
    static float IvyDensity => GraphicsQuality.Current switch
    {
        GraphicsQuality.Tier.High => 1f / 1.3f,
        GraphicsQuality.Tier.Medium => 1f / 2.6f,
        _ => 0f,
    };

    /// <summary>Stems the last ivy build laid.</summary>
    internal int IvyStemCount { get; private set; }

    partial void BuildIvy()
    {
        IvyStemCount = 0;
        // Low has to leave here: its density is 0, but the minimum of one attempt per station
        // below would still grow ivy.
        if (GraphicsQuality.Low || dist.Count < 2 || Definition == null) return;
        var ivy = SurfaceVisuals.Ivy();
        if (ivy == null) return;
        var rng = new Rng(BuilderSeeds.Ivy(Definition.seed));
        var toLocal = Transform.WorldToLocal;
        float density = IvyDensity, runup = Runup;
        var (sv, sn, su, st) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        var (lv, ln, lu, lt) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        var path = new List<Vector3>();
        float end = FinishDistance - 1f;
        for (int station = 0; ; station++)
        {
            // Computed from the station index rather than summed, so rounding does not build up.
            // With a run-up under 6 m the first values are negative, hence the clamp in the
            // surface lookup.
            float s = runup - 6f + 0.9f * station;
            if (s > end) break;
            if (SurfaceAt(MathF.Max(s, 0f)) != SurfaceType.Forest) continue;
            GetPose(s, out _, out var q);
            var up = MathX.NormalizeSafe(MathX.Rotate(q, Vector3.UnitY));
            float half = WidthAt(s) / 2f, reach = half + 1.5f;
            // Widens the bare strips round the worn lines near the start: 1.8 up to the run-up's
            // end, falling to 1 over the next 30 m. The main strip's half-width shrinks from 1.39
            // m to 0.95 m.
            float ramp = 1.8f - 0.8f * MathX.Clamp01((s - runup) / 30f);
            // Density times the station's area, both sides by 0.9 m. With half = 1.5 the reach is
            // 3 and the area 5.4 square metres: 4 attempts on High, 2 on Medium.
            int attempts = Math.Max(1, MathX.RoundToInt(density * 2f * reach * 0.9f));
            float main = RutAt(6, s, half), second = RutAt(3, s, half);
            for (int k = 0; k < attempts; k++)
            {
                float x = reach * (2f * (float)rng.NextDouble() - 1f);
                // fewer stems in the middle, none in the worn lines
                if (MathF.Abs(x) < half / 2f && rng.NextDouble() < 0.25) continue;
                // Tests only where the stem starts; the walk below may still carry it into a worn
                // line.
                if (MathF.Abs(x - main) < 0.55f * ramp + 0.4f || MathF.Abs(x - second) < 0.45f * ramp + 0.35f) continue;
                float length = 1f + 2.2f * (float)rng.NextDouble();
                float a = 2f * MathF.PI * (float)rng.NextDouble();
                // Longer stems get more segments: a 2 m stem has 5 + 4 = 9, each about 22 cm, and
                // so 10 path points.
                int m = (int)MathF.Floor(2.5f * length) + 4;
                float step = length / m, along = 0f, lx = x;
                path.Clear();
                for (int j = 0; j <= m; j++)
                {
                    // Each point is looked up on the track surface anew, so the stem follows its
                    // bumps. The angle is measured from the sideways axis: cosine moves across the
                    // track, sine along it.
                    path.Add(TrackSurfacePoint(s + along, lx));
                    a += 1.1f * ((float)rng.NextDouble() - 0.5f);
                    lx += step * MathF.Cos(a);
                    along += step * MathF.Sin(a);
                }
                AddTube(path, 4, rng, toLocal, sv, sn, su, st, 0.012f + 0.008f * (float)rng.NextDouble(), 0.3f, up);
                IvyStemCount++;
                for (int j = 0; j < m; j++)
                {
                    // Three or four leaves per segment, scattered along it and up to 0.6 of a
                    // leaf's size to either side.
                    int c = rng.Next(2) + 3;
                    var dir = MathX.NormalizeSafe(path[j + 1] - path[j]);
                    var across = MathX.NormalizeSafe(Vector3.Cross(up, dir));
                    for (int l = 0; l < c; l++)
                    {
                        float w = MathX.Clamp01((float)rng.NextDouble());
                        float a2 = 2f * (float)rng.NextDouble() - 1f;
                        float z = 0.13f + 0.1f * (float)rng.NextDouble();
                        float yaw = 2f * MathF.PI * (float)rng.NextDouble();
                        float tilt = 20f + 45f * (float)rng.NextDouble();
                        float lift = 0.01f + 0.04f * (float)rng.NextDouble();
                        var at = path[j] + (path[j + 1] - path[j]) * w;
                        AddLeaf(at + across * a2 * 0.6f * z + up * lift, z, yaw, tilt, up, toLocal, lv, ln, lu, lt);
                    }
                }
            }
        }
        if (sv.Count > 0) AddMeshObject("IvyStems", sv, sn, su, st, SurfaceVisuals.SurfaceLit(SurfaceType.Log), false, true);
        if (lv.Count > 0)
        {
            AddMeshObject("IvyLeaves", lv, ln, lu, lt, ivy, false, false);
            // Each leaf adds six indices, which is why the index count gives the number of leaves.
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Track] ivy: {0} leaves, {1} stem tris", lt.Count / 6, st.Count / 3));
        }
    }

    /// <summary>A tube along a polyline, sunk into the ground by sink of its radius and tapering to its end.</summary>
    public static void AddTube(List<Vector3> path, int ring, Rng random, Matrix4x4 toLocal, List<Vector3> v, List<Vector3> n, List<Vector2> uv,
        List<int> t, float radius, float sink, Vector3? up = null)
    {
        var u = up ?? Vector3.UnitY;
        int b0 = v.Count;
        float phase = 10f * (float)random.NextDouble();
        int count = path.Count;
        for (int c = 0; c < count; c++)
        {
            float e = Perlin.Noise(phase + 0.7f * c, 0.3f);
            // The last point has no successor and reuses the direction of the segment before it,
            // so a path needs at least two points.
            var d = MathX.NormalizeSafe(c + 1 < count ? path[c + 1] - path[c] : path[c] - path[c - 1]);
            // Squared, so the tube stays thick for most of its length: halfway the radius is still
            // 0.825 of the full value, and at the end 0.3, before noise.
            float taper = count > 1 ? MathF.Min(MathF.Pow(c / (float)(count - 1), 2f), 1f) : 0f;
            var side = Vector3.Cross(u, d);
            // A segment running parallel to the up vector has no usable cross product, so a fixed
            // axis stands in.
            side = side.LengthSquared() < 0.0001f ? Vector3.UnitX : Vector3.Normalize(side);
            var binormal = MathX.NormalizeSafe(Vector3.Cross(d, side));
            float rc = (1f - 0.7f * taper) * radius * (0.85f + 0.3f * e);
            var centre = path[c] - u * rc * sink;
            // The first vertex is repeated at the end of the ring, letting the texture run from 0
            // to 0.5 without a jump back.
            for (int i = 0; i <= ring; i++)
            {
                float angle = 2f * MathF.PI * i / ring;
                var o = MathX.NormalizeSafe(side * MathF.Cos(angle) + binormal * MathF.Sin(angle));
                // Three lobes of 12 percent, turned a little at each point. The factor on the
                // angle must stay whole, or the repeated vertex would not meet the first.
                float ri = rc * (1f + 0.12f * MathF.Sin(phase + 3f * angle + c));
                v.Add(Vector3.Transform(centre + o * ri, toLocal));
                n.Add(MathX.NormalizeSafe(Vector3.TransformNormal(o, toLocal)));
                uv.Add(new Vector2(0.5f * i / ring, 0.35f * c));
            }
        }
        for (int c = 0; c + 1 < count; c++)
        {
            // Rings are ring + 1 vertices apart. Ten points with ring = 4 give 50 vertices and 9 *
            // 4 * 2 = 72 triangles; the ends stay open.
            int b = b0 + c * (ring + 1), next = b + ring + 1;
            for (int j = 0; j < ring; j++)
                t.AddRange([b + j, b + j + 1, next + j, b + j + 1, next + j + 1, next + j]);
        }
    }

    /// <summary>One leaf quad hinged at its base edge, raised tilt degrees off the ground.</summary>
    public static void AddLeaf(Vector3 root, float size, float yaw, float tilt, Vector3 up, Matrix4x4 toLocal,
        List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        // Applied from right to left: pitch, then yaw, then alignment with the ground's up. A tilt
        // of 90 leaves the leaf upright and 0 lays it flat. Yaw is in radians, tilt in degrees.
        var q = MathX.FromToRotation(Vector3.UnitY, up) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)
            * MathX.AngleAxis(-(90f - tilt), Vector3.UnitX);
        // Half the width, so that root is the middle of the base edge and the leaf is size wide
        // and size tall.
        var r = MathX.Rotate(q, Vector3.UnitX) * size / 2f;
        var u = MathX.Rotate(q, Vector3.UnitY) * size;
        var f = MathX.NormalizeSafe(Vector3.TransformNormal(MathX.Rotate(q, Vector3.UnitZ), toLocal));
        int b = v.Count;
        v.Add(Vector3.Transform(root - r, toLocal));
        v.Add(Vector3.Transform(root + r, toLocal));
        v.Add(Vector3.Transform(root + r + u, toLocal));
        v.Add(Vector3.Transform(root - r + u, toLocal));
        n.AddRange([f, f, f, f]);
        uv.AddRange([new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)]);
        t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
    }

    /// <summary>Roots lying as tubes on the forest stretches by the edges; built on request, not by the dressing.</summary>
    public void BuildRoots()
    {
        if (dist.Count < 2 || Definition == null) return;
        // Unchecked lets a large seed wrap round instead of throwing in a checked build.
        var rng = new Rng(unchecked(Definition.seed * 97 + 3));
        var toLocal = Transform.WorldToLocal;
        var (v, n, uv, t) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        var path = new List<Vector3>();
        for (float a = Runup - 4f; a <= FinishDistance - 2f;)
        {
            if (SurfaceAt(a) == SurfaceType.Forest)
            {
                int roots = rng.NextDouble() < 0.35 ? 2 : 1;
                float half = WidthAt(MathF.Max(a, 0f)) / 2f;
                for (int k = 0; k < roots; k++)
                {
                    float sideDraw = (float)rng.NextDouble(), spread = (float)rng.NextDouble(), lengthDraw = (float)rng.NextDouble();
                    float e = (float)rng.NextDouble(), f = (float)rng.NextDouble(), thick = (float)rng.NextDouble();
                    float side = sideDraw < 0.5f ? -1f : 1f;
                    float length = 1.8f + 4.5f * lengthDraw;
                    int m = (int)MathF.Floor(1.5f * length) + 6;
                    float step = length / m;
                    // The sine part lies between 0.5 and 1 and the cosine part within 0.4 of zero,
                    // so a root sets off mainly along the track: backwards on the positive side,
                    // forwards on the negative.
                    float angle = MathF.Atan2(-side * (1f - 0.5f * e), 0.8f * f - 0.4f);
                    // Starts at 0.6 to 1.1 of the half-width plus 0.4 m: with half = 1.5, between
                    // 1.14 and 2.09 m from the centre line.
                    float x = side * (half + 0.4f) * (0.6f + 0.5f * spread), along = a;
                    path.Clear();
                    for (int j = 0; j <= m; j++)
                    {
                        path.Add(TrackSurfacePoint(along, x));
                        angle += 0.9f * ((float)rng.NextDouble() - 0.5f);
                        x += step * MathF.Cos(angle);
                        along += step * MathF.Sin(angle);
                    }
                    AddTube(path, 7, rng, toLocal, v, n, uv, t, 0.05f + 0.07f * thick, 0.45f);
                }
            }
            // Drawn on every surface, so stretches without forest also advance the generator.
            a += 2.2f + 3.5f * (float)rng.NextDouble();
        }
        if (v.Count > 0) AddMeshObject("Roots", v, n, uv, t, SurfaceVisuals.SurfaceLit(SurfaceType.Log), true, true);
    }
}
