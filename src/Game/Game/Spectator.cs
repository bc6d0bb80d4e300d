using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Game;

/// <summary>
/// A cheap standing fan: one of three poses baked once from the rider model, in one of six shirt
/// colours; turns to follow the player's bike and cheers when it comes close.
/// </summary>
public sealed class Spectator : Component
{
    public const float CullHeight = 0.03f;
    public static readonly Color[] Shirts =
    {
        new(0.85f, 0.3f, 0.2f, 1f), new(0.25f, 0.45f, 0.85f, 1f), new(0.9f, 0.75f, 0.3f, 1f),
        new(0.35f, 0.7f, 0.4f, 1f), new(0.9f, 0.9f, 0.88f, 1f), new(0.75f, 0.45f, 0.8f, 1f),
    };

    static Mesh[]? poses;
    static Material?[][]? palette;
    /// <summary>Every fan cheers (the finished ride's slow motion); cleared on a restart or replay.</summary>
    public static bool CheerAll;
    static Transform? player;
    static Scene? playerScene;
    static double nextLookup = double.NegativeInfinity;
    /// <summary>Where the player's bike is; tests stand in for the ride.</summary>
    internal static Func<Scene, Transform?> findPlayer = static s => s.FindObjectOfType<RunManager>()?.Bike?.Transform;
    /// <summary>The rider template the poses are baked from; tests stand in for a missing one.</summary>
    internal static Func<RiderModelTemplate?> loadRider = RiderModelTemplate.Load;

    MeshRenderer renderer = null!;
    Vector3 basePosition;
    Quaternion baseRotation;
    internal float phase, excitement, yaw, cheer;
    internal int shownPose = -1;
    double lastUpdate = double.NaN;

    public MeshRenderer Renderer => renderer;
    public int ShownPose => shownPose;
    public float Yaw => yaw;
    public float Cheer => cheer;
    public static IReadOnlyList<Mesh>? Poses => poses;

    /// <summary>
    /// A fan at a world point looking along the facing under a parent; none, drawing nothing from
    /// the generator, when the rider model cannot be baked. Draws exactly five values.
    /// </summary>
    public static Spectator? Create(Vector3 point, Vector3 facing, Transform parent, Rng random)
    {
        if (!EnsureTemplates()) return null;
        var obj = new SceneObject("Spectator", parent.SceneObject, parent.SceneObject.Scene);
        obj.Transform.Position = point;
        var look = facing.LengthSquared() > 1e-10f ? MathX.LookRotation(facing, Vector3.UnitY) : Quaternion.Identity;
        obj.Transform.Rotation = look * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (random.Value - 0.5f) * 50f * MathX.Deg2Rad);
        obj.Transform.LocalScale = Vector3.One * (0.94f + 0.12f * random.Value);
        var fan = obj.AddComponent<Spectator>();
        fan.renderer = obj.AddComponent<MeshRenderer>();
        fan.renderer.Mesh = poses![0];
        fan.renderer.Materials = palette![random.Next(palette.Length)];
        var lod = obj.AddComponent<LodGroup>();
        lod.SetLevels(new LodGroup.Level(CullHeight, fan.renderer));
        fan.basePosition = obj.Transform.Position;
        fan.baseRotation = obj.Transform.Rotation;
        fan.phase = 10f * random.Value;
        fan.excitement = 0.3f + 0.7f * random.Value;
        return fan;
    }

    /// <summary>The root's setter: the track takes a scene object.</summary>
    public static SceneObject? Make(Vector3 point, Vector3 facing, Transform parent, Rng random) =>
        Create(point, facing, parent, random)?.SceneObject;

    protected override void Update()
    {
        if (renderer == null || (!renderer.IsVisible && Time.FrameCount % 8 != 0)) return;
        double now = Time.Now;
        float dt = double.IsNaN(lastUpdate) ? 0f : (float)(now - lastUpdate);
        lastUpdate = now;
        var scene = SceneObject.Scene;
        if (playerScene != scene || now >= nextLookup || now < nextLookup - 1.0)
        {
            playerScene = scene;
            nextLookup = now + 1.0;
            player = findPlayer(scene);
        }
        Step(dt, (float)(now + phase), player != null && !player.SceneObject.IsDestroyed ? player.Position : null);
    }

    /// <summary>One update: turn towards the bike, cheer when it is close, bob and sway.</summary>
    internal void Step(float dt, float t, Vector3? bike)
    {
        float targetYaw = 0f, closeness = 0f;
        if (bike is { } b)
        {
            var offset = b - basePosition;
            float d = offset.Length();
            closeness = Math.Clamp(1f - (d - 8f) / 20f, 0f, 1f);
            if (d < 45f)
            {
                var local = MathX.Rotate(Quaternion.Inverse(baseRotation), offset);
                targetYaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg, -65f, 65f);
            }
        }
        yaw = MathX.MoveTowardsAngle(yaw, targetYaw, 90f * dt);
        float targetCheer = CheerAll || closeness * excitement > 0.5f ? 1f : 0f;
        cheer = MathX.MoveTowards(cheer, targetCheer, 3f * dt);
        int pose = cheer <= 0.5f ? 0 : MathF.Sin(6f * t) > 0f ? 1 : 2;
        if (pose != shownPose && poses != null)
        {
            shownPose = pose;
            renderer.Mesh = poses[pose];
        }
        var up = Vector3.UnitY * (MathF.Abs(MathF.Sin(7f * t)) * cheer * 0.08f);
        float sway = (MathF.Sin(2.3f * t) + 2.5f * MathF.Sin(0.9f * t)) * 0.6f;
        Transform.SetPositionAndRotation(basePosition + up, baseRotation * MathX.Euler(new Vector3(0f, yaw, sway)));
    }

    /// <summary>Drops the baked poses, so the next fan bakes them again (tests).</summary>
    internal static void ResetTemplates()
    {
        poses = null;
        palette = null;
        player = null;
        playerScene = null;
        nextLookup = double.NegativeInfinity;
    }

    static bool EnsureTemplates()
    {
        if (poses != null && palette != null) return true;
        var template = loadRider();
        if (template == null) return false;
        SceneObject? root = null;
        try
        {
            var rig = template.Instantiate();
            root = rig.SceneObject;
            root.Transform.Position = new Vector3(0f, -1000f, 0f);
            rig.Enabled = false;
            var all = new List<Transform>();
            Collect(root.Transform, all);
            var rest = new Quaternion[all.Count];
            for (int i = 0; i < all.Count; i++) rest[i] = all[i].LocalRotation;
            var baked = new Mesh[3];
            List<Material> materials = new();
            List<bool> tinted = new();
            (float cheer, float wave)[] kinds = { (0f, 0f), (1f, 1f), (1f, -1f) };
            for (int k = 0; k < kinds.Length; k++)
            {
                for (int i = 0; i < all.Count; i++) all[i].LocalRotation = rest[i];
                Bend(rig, kinds[k].cheer, kinds[k].wave);
                materials.Clear(); tinted.Clear();
                var mesh = Bake(root.Transform, materials, tinted);
                mesh.Name = "SpectatorPose" + k;
                mesh.UploadAndFree();
                baked[k] = mesh;
            }
            var sets = new Material?[Shirts.Length][];
            for (int c = 0; c < Shirts.Length; c++)
            {
                sets[c] = new Material?[materials.Count];
                for (int m = 0; m < materials.Count; m++)
                {
                    if (!tinted[m]) { sets[c][m] = materials[m]; continue; }
                    var copy = materials[m].Copy();
                    copy.Name = materials[m].Name + "_Fan" + c;
                    copy.SetColor("_BaseColor", Shirts[c]);
                    sets[c][m] = copy;
                }
            }
            poses = baked;
            palette = sets;
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"[Crowd] no fans: {e.Message}");
            return false;
        }
        finally
        {
            if (root != null && !root.IsDestroyed) root.Scene.DestroyImmediate(root);
        }
    }

    static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var c in t.Children) Collect(c, into);
    }

    /// <summary>
    /// Bends the A-posed model: the spine leans forward a little standing and back cheering; the
    /// arms hang at the sides or wave overhead, elbows bent forward.
    /// </summary>
    static void Bend(RiderRig rig, float cheer, float wave)
    {
        var root = rig.Transform;
        Vector3 right = root.Right, up = root.Up, forward = root.Forward;
        foreach (var s in new[] { rig.spine, rig.spine1, rig.spine2 })
            Turn(s, right, 4f - 6f * cheer);
        float a = Math.Clamp(cheer, 0f, 1f);
        // the model's arms already hang 48° below the shoulder line
        const float restDrop = 48f;
        foreach (var (side, arm, fore) in new[] { (-1f, rig.leftArm, rig.leftForeArm), (1f, rig.rightArm, rig.rightForeArm) })
        {
            Turn(arm, forward, -side * (75f - restDrop - 135f * a));
            Turn(arm, up, side * 25f * cheer * wave);
            Turn(fore, up, -side * (12f + 23f * a));
            Turn(fore, forward, -25f * a);
        }
    }

    static void Turn(Transform? bone, Vector3 axis, float degrees)
    {
        if (bone == null) return;
        bone.Rotation = Quaternion.CreateFromAxisAngle(axis, degrees * MathX.Deg2Rad) * bone.Rotation;
    }

    /// <summary>
    /// The model as one static mesh relative to its root, one sub-mesh per material in order of first
    /// use; a material is tinted when a skinned renderer uses it.
    /// </summary>
    static Mesh Bake(Transform root, List<Material> materials, List<bool> tinted)
    {
        var toRoot = root.WorldToLocal;
        var groups = new List<List<Mesh.CombineInstance>>();
        var temporary = new List<Mesh>();
        foreach (var r in root.SceneObject.GetComponentsInChildren<Renderer>(true))
        {
            if (r.SceneObject.Name.Contains("cushion", StringComparison.OrdinalIgnoreCase)) continue;
            Mesh? source;
            Matrix4x4 place;
            bool skinned = r is SkinnedMeshRenderer;
            if (r is SkinnedMeshRenderer smr)
            {
                source = new Mesh("SpectatorPart");
                // skinning keeps one result per frame; all three poses are baked in one
                smr.SharedMesh = smr.SharedMesh;
                smr.BakeMesh(source);
                temporary.Add(source);
                var t = r.Transform;
                place = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position) * toRoot;
            }
            else if (r is MeshRenderer mr && mr.Mesh != null)
            {
                source = mr.Mesh;
                place = r.Transform.LocalToWorld * toRoot;
            }
            else continue;
            var mats = r.Materials;
            for (int s = 0; s < source.SubMeshCount && s < mats.Length; s++)
            {
                var m = mats[s];
                if (m == null) continue;
                int g = materials.IndexOf(m);
                if (g < 0) { materials.Add(m); tinted.Add(false); groups.Add(new()); g = materials.Count - 1; }
                if (skinned) tinted[g] = true;
                groups[g].Add(new Mesh.CombineInstance(source, place, s));
            }
        }
        var merged = new List<Mesh.CombineInstance>();
        foreach (var g in groups)
        {
            var part = new Mesh("SpectatorGroup");
            part.Combine(g, true);
            temporary.Add(part);
            merged.Add(new Mesh.CombineInstance(part, Matrix4x4.Identity));
        }
        var result = new Mesh("SpectatorPose");
        result.Combine(merged, false);
        result.RecalculateBounds();
        foreach (var m in temporary) m.Release();
        return result;
    }
}
