/*
 * Places model-based obstacles by loading a template, working out a pose from the track line and
 * instantiating it under geometryRoot. BuildPropObstacle picks the method by type. Roots and
 * fallen trees can take a hand-written pose from HandPlace instead of the computed one, while
 * tyres are always laid out in a row. Fallen trees and tyres can switch off their models'
 * colliders and use a hump from AddBump. The generator passed in is shared by the whole obstacle
 * walk, so the number and order of draws here affect every later obstacle that uses it.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// Obstacles made of prop models: roots and stumps, fallen trunks and scanned tyres, placed on the
// visible ground and leaning most of the way with the slope.
public sealed partial class MountainTrack
{
    partial void BuildPropObstacle(ObstacleSpec o, float at, Rng random, int sectionIndex, int obstacleIndex, (float Left, float Right) lane)
    {
        switch (o.Type)
        {
            case ObstacleType.TreeRoots: AddTreeRoots(at, o, random, sectionIndex, obstacleIndex); break;
            case ObstacleType.FallenTree: AddFallenTree(at, o, random, sectionIndex, obstacleIndex); break;
            case ObstacleType.ScanTyres: AddScanTyres(at, o, random, lane); break;
        }
    }

    /// <summary>A prop model by id; a missing one warns and the obstacle is left out.</summary>
    static ObjectTemplate? LoadProp(string id)
    {
        var t = Resources.Load<ObjectTemplate>("Props/" + id);
        if (t == null) Log.Warn("[Track] нет префаба Props/" + id + " — собери Tarnhollow → Build Props");
        return t;
    }

    /// <summary>The frame hand placement is written in: at the centre line, looking along the level heading.</summary>
    public void PropFrame(float at, out Vector3 origin, out Quaternion frame)
    {
        // The track's own rotation is dropped, so hand-written offsets and angles follow the
        // heading but not the slope or banking.
        GetPose(at, out origin, out _);
        frame = MathX.LookRotation(FlatHeading(at), Vector3.UnitY);
    }

    Vector3 FlatHeading(float at)
    {
        // A heading with almost no horizontal part falls back to world Z, since normalizing it
        // would give no usable direction.
        var h = HeadingAt(at);
        var flat = new Vector3(h.X, 0f, h.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }

    /// <summary>The track's up, seventy per cent of the way from the world's.</summary>
    Vector3 PropTilt(float at)
    {
        GetPose(at, out _, out var q);
        // On a 20 degree slope the prop leans 14 degrees, between upright and square to the track.
        var up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, q));
        return Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Quaternion.Slerp(Quaternion.Identity, MathX.FromToRotation(Vector3.UnitY, up), 0.7f)));
    }

    /// <summary>Where an obstacle of a section stands along the track.</summary>
    public float ObstacleDistance(int sectionIndex, ObstacleSpec obstacle)
    {
        if (Definition == null) return 0f;
        var sections = Definition.sections;
        float w = Definition.runup;
        for (int i = 0; i < sectionIndex && i < sections.Count; i++) w += sections[i].length;
        // This has to come before the lookup below: with no sections the clamp's upper limit would
        // be -1, and Math.Clamp throws when it is under the lower one.
        if (sections.Count == 0) return w;
        return w + MathX.Clamp01(obstacle.at) * sections[Math.Clamp(sectionIndex, 0, sections.Count - 1)].length;
    }

    void HandPlace(float at, ObstacleSpec o, out Vector3 position, out Quaternion rotation)
    {
        PropFrame(at, out var origin, out var frame);
        // The offset counts from the centre line, not from the ground, and replaces the computed
        // position completely, including any sinking.
        position = origin + Vector3.Transform(o.offset, frame);
        rotation = frame * MathX.Euler(o.rotation);
    }

    /// <summary>The ground under a point: the visible track on it, the terrain beyond its edge.</summary>
    float PropGround(Vector3 point, bool offTrack) =>
        offTrack ? TerrainHeight(point.X, point.Z) : VisibleSurfacePoint(point).Y;

    SceneObject PlaceProp(ObjectTemplate template, string name, Vector3 position, Quaternion rotation, float scale)
    {
        var o = template.Instantiate();
        o.Name = name;
        o.Transform.SetParent(geometryRoot, true);
        // This pose is set in world space, while AddLog and AddScanTyres write GetPose results as
        // local ones. The two agree only while geometryRoot has no offset or rotation of its own.
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        o.Transform.LocalScale = new Vector3(scale);
        return o;
    }

    public SceneObject? AddTreeRoots(float at, ObstacleSpec o, Rng random, int sectionIndex, int obstacleIndex)
    {
        // The spec's fields have their own meaning for roots: count picks the model, lane is the
        // sideways place in half track widths, laneWidth is the depth to sink and size is the
        // scale, with 1 used for 0.05 or less.
        var entry = PropModels.TreeRoots[Math.Clamp(o.count, 0, PropModels.TreeRoots.Length - 1)];
        var template = LoadProp(entry.Id);
        if (template == null) return null;
        GetPose(at, out var p, out _);
        // Lane values beyond 1 put the roots past the edge. On a 4 m wide track, 1.2 gives 2.4 m
        // against a half width of 2, so the height below comes from the terrain.
        float half = WidthAt(at) / 2f, lateral = half * MathX.Clamp(o.lane, -1.3f, 1.3f);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, HeadingAt(at)));
        var point = p + right * lateral;
        var tilt = PropTilt(at);
        float scale = o.size > 0.05f ? o.size : 1f, sink = MathF.Max(0f, o.laneWidth);
        var position = new Vector3(point.X, PropGround(point, MathF.Abs(lateral) > half), point.Z) - tilt * sink;
        // Applied right to left: face along the track, turn by the angle about the vertical, then
        // lean with the slope.
        var rotation = MathX.FromToRotation(Vector3.UnitY, tilt) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, o.angle * MathX.Deg2Rad)
            * MathX.LookRotation(FlatHeading(at), Vector3.UnitY);
        // The scale still comes from the size; only position and rotation are overridden.
        if (o.manual) HandPlace(at, o, out position, out rotation);
        var prop = PlaceProp(template, "TreeRoots_" + entry.Id, position, rotation, scale);
        var handle = prop.AddComponent<PropHandle>();
        handle.Bind(this, sectionIndex, obstacleIndex, at);
        // Without a crown the method ends here and draws nothing from the generator.
        if (!entry.Crown || SurfaceVisuals.Foliage("Fir") is not { } fir || prop.GetComponent<MeshRenderer>() is not { } r) return prop;
        var (objects, aspect) = ImpostorInfo("Fir");
        // Read after placing, so that scale, sinking and any hand-written pose count in where the
        // crown sits.
        float top = r.Bounds.Max.Y;
        float u1 = (float)random.NextDouble();
        var batch = new QuadBatch("TreeRootsCrown", fir, geometryRoot!, true, 0f, 4000);
        float u2 = (float)random.NextDouble();
        int index = random.Next(objects);
        // Crowns are 10 to 15 m high, and their base is set 1.2 m below the top of the roots so
        // that the two overlap.
        float height = 10f + 5f * u1;
        batch.Add(new Vector3(position.X, top - 1.2f, position.Z), height, height * aspect, 180f * u2, index, objects);
        batch.Finish();
        // the crown goes with the prop, so moving the prop by hand moves its crown
        var last = geometryRoot!.GetChild(geometryRoot.ChildCount - 1);
        // Relies on the finished batch being the newest child of geometryRoot and on its name
        // starting with the text given to QuadBatch above. Adding another child in between would
        // leave the crown unattached.
        if (last.SceneObject.Name.StartsWith("TreeRootsCrown", StringComparison.Ordinal))
        {
            last.SetParent(prop.Transform, true);
            handle.crown = last.SceneObject;
        }
        return prop;
    }

    /// <summary>Half the size of the mesh on a model's root; a metre across without one.</summary>
    static Vector3 ModelExtents(SceneObject model) =>
        model.GetComponent<MeshRenderer>()?.Mesh is { } m ? m.Bounds.Extents : new Vector3(0.5f);

    public void AddFallenTree(float at, ObstacleSpec o, Rng random, int sectionIndex, int obstacleIndex)
    {
        string id = PropModels.Resolve(PropModels.FallenTrees, o.model);
        var template = LoadProp(id);
        if (template == null) return;
        // a throwaway copy tells the model's size and capsule
        var probe = template.Instantiate();
        var e = ModelExtents(probe);
        // The capsule's numbers are copied out because the component is destroyed together with
        // the probe.
        var capsule = probe.GetComponent<CapsuleCollider>();
        (float Height, float Radius, Vector3 Center)? cap = capsule == null ? null : (capsule.Height, capsule.Radius, capsule.Center);
        probe.Scene.DestroyImmediate(probe);

        float scale = o.size > 0.05f ? o.size : 1f;
        float len = cap?.Height ?? 2f * e.X;
        // Without a given depth the trunk sinks by 12 % of its scaled height, at most 0.12 m: a
        // height of 0.6 m gives 0.072 m. A trunk on the track with a capsule ignores this value.
        float sink = o.laneWidth > 0.001f ? o.laneWidth : MathF.Min(0.12f, 2f * e.Y * scale * 0.12f);
        int n = Math.Clamp(o.count, 1, 12);
        float half = WidthAt(at) / 2f, centre = half * MathX.Clamp(o.lane, -1.3f, 1.3f);
        GetPose(at, out var p, out _);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, HeadingAt(at)));
        var tilt = PropTilt(at);
        var look = MathX.LookRotation(FlatHeading(at), Vector3.UnitY);
        var lean = MathX.FromToRotation(Vector3.UnitY, tilt);
        for (int i = 0; i < n; i++)
        {
            // Trunks lie end to end across the track, centred on the lane position and overlapping
            // by a tenth. Three trunks of 4 m stand at -3.6, 0 and 3.6 m from it.
            float lateral = centre + len * scale * (i - (n - 1) / 2f) * 0.9f;
            var point = p + right * lateral;
            bool off = MathF.Abs(lateral) > half;
            Vector3 position;
            if (off || cap == null)
            {
                float y = PropGround(point, off) - tilt.Y * sink;
                position = new Vector3(point.X - tilt.X * sink, y, point.Z - tilt.Z * sink);
            }
            else
            {
                var c = cap.Value;
                // Puts the capsule's underside a quarter of its radius below the centre line's
                // height. With scale 1, radius 0.4 and capsule centre at 0.4, the model's origin
                // goes 0.1 m below the line.
                position = new Vector3(point.X, p.Y - scale * (c.Center.Y - c.Radius) - 0.25f * scale * c.Radius, point.Z);
            }
            // Several trunks turn up to 4 degrees either way; a single one keeps its exact angle
            // and takes no draw.
            float jitter = n >= 2 ? 8f * ((float)random.NextDouble() - 0.5f) : 0f;
            var rotation = lean * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (o.angle + jitter) * MathX.Deg2Rad) * look;
            if (o.count <= 1 && o.manual) HandPlace(at, o, out position, out rotation);
            var prop = PlaceProp(template, "FallenTree_" + id, position, rotation, scale);
            if (o.count <= 1) prop.AddComponent<PropHandle>().Bind(this, sectionIndex, obstacleIndex, at);
            // The opposite of the exit test after the loop: either the models' colliders are off
            // and the hump carries the rider, or they stay as they are and no hump is made. Change
            // both tests together.
            if (cap != null && !o.manual)
                foreach (var collider in prop.GetComponentsInChildren<Collider>(true)) collider.Enabled = false;
        }
        if (cap == null || o.manual) return;
        // one smooth hump stands in for every trunk
        float rr = cap.Value.Radius * scale, span = len * scale * n * 0.9f / 2f + 0.3f, h = 1.9f * rr, ramp = MathF.Max(1.5f, 4f * h);
        // For a scaled radius of 0.2 the hump is 0.38 m high with 1.52 m ramps, so it runs from
        // 1.72 m before the trunks' line to 1.72 m after it.
        AddBump(at - rr - ramp, at - rr, at + rr, at + rr + ramp, h, (centre - span, centre + span));
    }

    public void AddScanTyres(float at, ObstacleSpec o, Rng random, (float Left, float Right) lane)
    {
        string id = PropModels.Resolve(PropModels.Tyres, o.model);
        var template = LoadProp(id);
        if (template == null) return;
        var probe = template.Instantiate();
        var e = ModelExtents(probe);
        probe.Scene.DestroyImmediate(probe);
        float d0 = 2f * e.X, D = o.size > 0.2f ? o.size : d0;
        float span = lane.Right - lane.Left - 0.4f;
        // As many tyres as asked for, limited to what fits, but at least one even in a lane too
        // narrow. A 4 m lane leaves a span of 3.6 m, so of eight tyres 0.6 m wide five are laid,
        // 0.72 m apart.
        int n = Math.Clamp(Math.Min(Math.Max(1, o.count), (int)MathF.Floor(span / (1.02f * D))), 1, 40);
        float spacing = n >= 2 ? span / n : 0f, scale = D / MathF.Max(0.05f, d0), th = 2f * e.Y * scale;
        float centre = (lane.Left + lane.Right) / 2f;
        GetPose(at, out var p, out var q);
        for (int i = 0; i < n; i++)
        {
            // Each tyre takes four draws in a fixed order: sideways shift, shift along the track,
            // tilt and spin. Reordering them changes the look of every tyre.
            float u1 = (float)random.NextDouble();
            var tyre = template.Instantiate(geometryRoot);
            tyre.Name = "ScanTyre";
            tyre.Transform.LocalScale = new Vector3(scale);
            float u2 = (float)random.NextDouble();
            // Sunk by 0.35 of the thickness; the hump's height below is the remaining 0.65, so
            // change the two together.
            var local = new Vector3(centre + spacing * (i - (n - 1) / 2f) + 0.15f * (u1 - 0.5f), -0.35f * th, 0.3f * (u2 - 0.5f));
            float u3 = (float)random.NextDouble(), u4 = (float)random.NextDouble();
            tyre.Transform.LocalRotation = q * MathX.Euler(5f * (u3 - 0.5f), 360f * u4, 0f);
            tyre.Transform.LocalPosition = p + Vector3.Transform(local, q);
            AddTyreFill(tyre, D, th, scale, true);
            // Runs after AddTyreFill, so a collider added under the tyre by then is switched off
            // too. The tyres get no PropHandle, which leaves them open to MergeObstacleRenderers
            // unless the model has a LOD group.
            foreach (var collider in tyre.GetComponentsInChildren<Collider>(true)) collider.Enabled = false;
        }
        float h = 0.65f * th;
        // For 0.6 m tyres 0.2 m thick the hump is 0.13 m high, and the 1.5 m minimum sets the
        // ramps.
        AddBump(at - D / 2f - MathF.Max(1.5f, 4f * h), at - D / 2f, at + D / 2f, at + D / 2f + MathF.Max(1.5f, 4f * h), h, lane);
    }
}
