/*
 * Turns the definition's obstacle specs into scene objects under geometryRoot. BuildObstacles
 * walks the sections in order and gives each spec a distance; BuildObstacle lays the log types
 * itself and passes the others on. Each log shape pairs visible cylinders from AddLog with one
 * collider-only mesh from AddBump, both positioned through GetPose, so the track line must be
 * filled first. MergeObstacleRenderers works on children already under geometryRoot and therefore
 * has to run after the pieces are placed.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// Obstacles placed on the built ribbon: the walk over the definition, the invisible bumps that
// stand in for loose things, the logs, and the merge that turns many small pieces into few draws.
public sealed partial class MountainTrack
{
    /// <summary>Loose obstacles are ridden as smooth bumps; their visible pieces carry no active collider.</summary>
    public static bool SimpleObstacles = true;

    const int MergeChunk = 48;

    partial void BuildObstacles()
    {
        // At least two line points are needed, because GetPose has no segment to interpolate on
        // with fewer.
        if (Definition == null || dist.Count < 2) return;
        // one generator for the whole walk: the same definition always draws the same obstacles
        var random = new Rng(BuilderSeeds.Obstacles(Definition.seed));
        // Start of the current section along the track. With a run-up of 10 and sections of 100
        // and 50, an obstacle at 0.5 in the second stands at 10 + 100 + 25 = 135. ObstacleDistance
        // repeats this sum, so the two must change together.
        float w = Definition.runup;
        for (int si = 0; si < Definition.sections.Count; si++)
        {
            var section = Definition.sections[si];
            for (int oi = 0; oi < section.obstacles.Count; oi++)
            {
                var o = section.obstacles[oi];
                if (o == null) continue;
                float at = w + section.length * MathX.Clamp(o.at, 0f, 1f);
                BuildObstacle(o, at, section.length, random, si, oi);
            }
            w += section.length;
        }
    }

    void BuildObstacle(ObstacleSpec o, float at, float sectionLength, Rng random, int sectionIndex, int obstacleIndex)
    {
        float size = o.size;
        // The lane is taken once, at the obstacle's own distance, and shared by all its logs and
        // its bump, so they span the same width even where the track widens.
        var lane = LaneRange(at, o);
        switch (o.Type)
        {
            case ObstacleType.Log:
                AddLog(at, 0f, size, o.angle, lane);
                // A log's top stands 0.925 of its diameter above the line (see AddLog), hence a
                // hump of 0.92 times the size.
                Bump(at - 0.5f * size, at + 0.5f * size, 0.92f * size, lane);
                break;
            case ObstacleType.LogBundle:
            {
                AddLog(at, 0f, size, o.angle, lane);
                AddLog(at + 0.95f * size, 0f, size, o.angle, lane);
                // Any count except 2 puts a third log in the groove between the lower two. Its
                // lift of 0.8 plus 0.92 for a log's own height gives about 1.7 sizes for the hump.
                bool top = o.count != 2;
                if (top) AddLog(at + 0.48f * size, 0.8f * size, size, o.angle, lane);
                Bump(at - 0.5f * size, at + 1.45f * size, (top ? 1.7f : 0.92f) * size, lane);
                break;
            }
            case ObstacleType.LogPile:
            {
                // The count sets the number of layers, one fewer than the count and held to 1 to
                // 4. A count of 3 gives two layers and a base length of 9 m.
                int n = Math.Clamp(o.count - 1, 1, 4);
                float length = (2 * n - 1) * 3f;
                for (int i = 0; i < n; i++)
                    for (int k = 0; ; k++)
                    {
                        // Each layer starts 3 m further in and ends 3 m earlier than the one
                        // below. For two layers of size 1, the base runs from 0 to 9 m with 10
                        // logs and the upper from 3 to 6 m with 4. The 0.001 keeps a log that
                        // lands on the end despite rounding.
                        float x = 3f * i + 0.95f * size * k;
                        if (x > length - 3f * i + 0.001f) break;
                        AddLog(at + x, 0.82f * size * i, size, o.angle, lane);
                    }
                float h = 0.92f * size + 0.82f * size * (n - 1);
                // The top layer is always 3 m long and centred, which is the flat part here. The
                // ramps cover the stepped sides and reach the pile's height beyond the outer logs,
                // instead of using Bump's ramp rule.
                AddBump(at - 0.5f * size - h, at + length / 2f - 1.5f, at + length / 2f + 1.5f, at + length + 0.5f * size + h, h, lane);
                break;
            }
            case ObstacleType.LogKicker:
                AddLog(at, 0f, 0.447f * size, o.angle, lane);
                AddLog(at + 1.47f * size, 0f, size, o.angle, lane);
                // The hump begins about one radius before the small front log and ends one radius
                // past the large one (1.47 + 0.5), so the small log lies under its entry.
                Bump(at - 0.25f * size, at + 1.97f * size, 0.92f * size, lane);
                break;
            default:
                BuildOtherObstacle(o, at, sectionLength, random, sectionIndex, obstacleIndex, lane);
                break;
        }
    }

    // rocks, gates, tyres and prop obstacles; the centre-line types build nothing and draw nothing
    partial void BuildOtherObstacle(ObstacleSpec o, float at, float sectionLength, Rng random, int sectionIndex, int obstacleIndex,
        (float Left, float Right) lane);

    /// <summary>A bump with a flat top from a to b and ramps of at least 1.5 m outside it.</summary>
    void Bump(float a, float b, float height, (float Left, float Right) lane)
    {
        // The ramp grows with height once the hump exceeds 0.375 m. A 0.5 m log gives a height of
        // 0.46 and ramps of 1.84 m.
        float ramp = MathF.Max(1.5f, 4f * height);
        AddBump(a - ramp, a, b, b + ramp, height, lane);
    }

    public SceneObject? AddBump(float from, float to, float height, (float Left, float Right) lane)
    {
        float ramp = MathF.Max(1.5f, 4f * height);
        return AddBump(from - ramp, from, to, to + ramp, height, lane);
    }

    /// <summary>An invisible, smooth hump along the centre line across the lane, 0.3 m wider each side.</summary>
    public SceneObject? AddBump(float rampFrom, float topFrom, float topTo, float rampTo, float height, (float Left, float Right) lane)
    {
        // Humps of 2 cm or less are dropped before the build check, so callers must accept null.
        if (height <= 0.02f) return null;
        var root = geometryRoot ?? throw new InvalidOperationException("no build is running");
        // Rows lie at most 0.35 m apart, so the hump follows bends and slopes of the line. A 4.18
        // m hump gets 12 steps, which makes 26 vertices and 72 indices.
        int steps = Math.Max(2, (int)MathF.Ceiling((rampTo - rampFrom) / 0.35f));
        var vertices = new Vector3[(steps + 1) * 2];
        var triangles = new int[steps * 6];
        for (int i = 0; i <= steps; i++)
        {
            float s = rampFrom + (rampTo - rampFrom) * MathX.Clamp01((float)i / steps);
            GetPose(s, out var p, out var q);
            float y = BumpProfile(s, rampFrom, topFrom, topTo, rampTo, height);
            vertices[2 * i] = p + Vector3.Transform(new Vector3(lane.Left - 0.3f, y, 0f), q);
            vertices[2 * i + 1] = p + Vector3.Transform(new Vector3(lane.Right + 0.3f, y, 0f), q);
            if (i == 0) continue;
            int t = (i - 1) * 6;
            // Both triangles of a quad wind the same way, with the cross product of their edges
            // pointing up from the track. Swapping two indices would turn that face over.
            triangles[t] = 2 * i - 2; triangles[t + 1] = 2 * i; triangles[t + 2] = 2 * i + 1;
            triangles[t + 3] = 2 * i - 2; triangles[t + 4] = 2 * i + 1; triangles[t + 5] = 2 * i - 1;
        }
        var mesh = Generated(new Mesh("Bump") { Vertices = vertices })!;
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var o = new SceneObject("Bump", root.SceneObject, root.SceneObject.Scene);
        var collider = o.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        // Riding over the hump reports hard dirt, even where the visible piece is a log.
        Surface.Attach(collider, SurfaceType.HardDirt);
        return o;
    }

    /// <summary>Height of a bump at a distance: smoothstep ramps either side of a flat top.</summary>
    public static float BumpProfile(float s, float rampFrom, float topFrom, float topTo, float rampTo, float height)
    {
        // The ramps are measured from their outer ends. With ramps 0 to 2 and 3 to 5 and a height
        // of 1, distances 1 and 4 both give 0.5, and 2 to 3 gives 1. The 0.01 floors keep a nearly
        // vertical ramp from dividing by almost nothing.
        if (s <= rampFrom || s >= rampTo) return 0f;
        if (s < topFrom) return MathX.Smoothstep((s - rampFrom) / MathF.Max(0.01f, topFrom - rampFrom)) * height;
        if (s <= topTo) return height;
        return MathX.Smoothstep((rampTo - s) / MathF.Max(0.01f, rampTo - topTo)) * height;
    }

    public SceneObject AddLog(float at, float lift, float diameter, float angle) =>
        AddLog(at, lift, diameter, angle, (-WidthAt(at) / 2f, WidthAt(at) / 2f));

    /// <summary>One log across the lane, sunk 15 % of its radius; a yawed log grows to keep spanning it.</summary>
    public SceneObject AddLog(float at, float lift, float diameter, float angle, (float Left, float Right) lane)
    {
        var root = geometryRoot ?? throw new InvalidOperationException("no build is running");
        GetPose(at, out var p, out var q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        // In a 4 m lane a straight log is 3.84 m long and one yawed by 30 degrees about 4.43 m.
        // From roughly 42 degrees the cap of 1.3 lane widths decides, here 5.2 m.
        float width = lane.Right - lane.Left;
        var centre = p + right * ((lane.Left + lane.Right) / 2f);
        // a log turned half round is the same log: the length follows |cos|, not cos
        float length = MathF.Min(width * 0.96f / MathF.Max(0.5f, MathF.Abs(MathF.Cos(angle * MathX.Deg2Rad))), width * 1.3f);
        var o = ProtoMaterials.Primitive(PrimitiveType.Cylinder, "Log", root, Vector3.Zero,
            new Vector3(diameter, length / 2f, diameter), SurfaceProps.Of(SurfaceType.Log).Color, true);
        if (o.GetComponent<MeshRenderer>() is { } r) r.Material = SurfaceVisuals.SurfaceLit(SurfaceType.Log);
        // The product applies right to left: the cylinder is tipped from Y onto the lane's X axis,
        // then yawed, then turned into the track's pose. Another order would yaw it about the
        // wrong axis.
        o.Transform.LocalRotation = q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        o.Transform.LocalPosition = centre + up * (0.425f * diameter + lift);
        if (o.GetComponent<Collider>() is { } c)
        {
            Surface.Attach(c, SurfaceType.Log);
            // The flag is read while building, so changing it later leaves placed logs as they
            // are. BuildObstacle adds the hump whatever its value.
            if (SimpleObstacles) c.Enabled = false;
        }
        return o;
    }

    partial void MergeObstacleRenderers(int firstChild)
    {
        var root = geometryRoot;
        if (root == null) return;
        // Objects of deformables keep their own renderers, so they are gathered first and skipped
        // below.
        var chunks = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var d in deformables) chunks.Add(d.transform.SceneObject);
        var groups = new List<(Material Material, ShadowMode Shadow, List<Mesh.CombineInstance> Parts)>();
        var toLocal = root.WorldToLocal;
        var renderers = new List<MeshRenderer>();
        // The child count is fixed before any merged object is appended to the same root.
        int last = root.ChildCount;
        for (int i = firstChild; i < last; i++)
        {
            var child = root.GetChild(i);
            if (HasPropOrLod(child)) continue;
            renderers.Clear();
            child.SceneObject.GetComponentsInChildren(renderers, false);
            foreach (var r in renderers)
            {
                if (!r.Enabled || chunks.Contains(r.SceneObject)) continue;
                var mats = r.Materials;
                if (mats.Length != 1 || mats[0] is not { } material) continue;
                var mesh = r.Mesh;
                if (mesh == null || !mesh.IsReadable || mesh.SubMeshCount > 1) continue;
                int g = groups.FindIndex(x => ReferenceEquals(x.Material, material) && x.Shadow == r.ShadowMode);
                if (g < 0) { groups.Add((material, r.ShadowMode, new())); g = groups.Count - 1; }
                // The matrix takes vertices from the piece to the world and then into root space,
                // which suits merged objects created directly under the root.
                groups[g].Parts.Add(new Mesh.CombineInstance(mesh, r.Transform.LocalToWorld * toLocal));
                // Just the renderer goes, so the piece isn't drawn twice; its object and collider
                // stay.
                r.SceneObject.Scene.DestroyImmediate(r);
            }
        }
        foreach (var (material, shadow, parts) in groups)
            for (int start = 0; start < parts.Count; start += MergeChunk)
            {
                string name = "Obstacles_" + material.Name;
                var mesh = Generated(new Mesh(name))!;
                // A hundred pieces sharing a material and shadow mode become three meshes of 48,
                // 48 and 4.
                mesh.Combine(parts.GetRange(start, Math.Min(MergeChunk, parts.Count - start)));
                var o = new SceneObject(name, root.SceneObject, root.SceneObject.Scene);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = material;
                r.ShadowMode = shadow;
            }
    }

    /// <summary>
    /// Props with a handle can be moved later and LOD groups switch their own renderers; baked into
    /// a shared mesh, neither could. The whole child is skipped, including a crown parented to its
    /// prop.
    /// </summary>
    static bool HasPropOrLod(Transform t) =>
        t.SceneObject.GetComponentsInChildren<PropHandle>(true).Count > 0
        || t.SceneObject.GetComponentsInChildren<LodGroup>(true).Count > 0;
}
