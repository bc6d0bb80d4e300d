using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// Gathers impostors (two crossed upright quads each, textured from one column pair of a sheet)
/// into a few large meshes, so a forest costs a handful of draws. Optionally culled when small.
/// </summary>
public sealed class QuadBatch
{
    readonly string name;
    readonly Material material;
    readonly Transform parent;
    readonly bool castShadows;
    readonly float cullHeight;
    readonly int quadsPerBatch;
    readonly List<Vector3> v = new(), n = new();
    // in the mesh's four-component form: one copy into the mesh, not two
    readonly List<Vector4> uv = new();
    readonly List<int> t = new();

    public QuadBatch(string name, Material material, Transform parent, bool castShadows, float cullHeight, int quadsPerBatch)
    {
        this.name = name;
        this.material = material;
        this.parent = parent;
        this.castShadows = castShadows;
        this.cullHeight = cullHeight;
        this.quadsPerBatch = Math.Max(1, quadsPerBatch);
    }

    /// <summary>Objects made so far, in order.</summary>
    public List<SceneObject> Made { get; } = new();

    public void Add(Vector3 basePoint, float height, float width, float yaw, int index, int objects) =>
        Add(basePoint, height, width, yaw, index, objects, Vector3.UnitY);

    public void Add(Vector3 basePoint, float height, float width, float yaw, int index, int objects, Vector3 upDir)
    {
        var tilt = MathX.FromToRotation(Vector3.UnitY, upDir);
        float hw = width / 2f;
        var top = upDir * height;
        float l = 1f / (2f * objects);
        for (int k = 0; k < 2; k++)
        {
            int o = v.Count;
            var rot = tilt * MathX.AngleAxis(yaw + 90f * k, Vector3.UnitY);
            var side = MathX.Rotate(rot, Vector3.UnitX) * hw;
            v.Add(basePoint - side);
            v.Add(basePoint - side + top);
            v.Add(basePoint + side + top);
            v.Add(basePoint + side);
            var nn = 0.25f * MathX.Rotate(rot, Vector3.UnitZ) + 0.9f * Vector3.UnitY;
            float len = nn.Length();
            nn = len > 1e-5f ? nn / len : Vector3.Zero;
            n.Add(nn); n.Add(nn); n.Add(nn); n.Add(nn);
            float m = l * (2 * index + k);
            uv.Add(new Vector4(m, 0f, 0f, 0f));
            uv.Add(new Vector4(m, 1f, 0f, 0f));
            uv.Add(new Vector4(m + l, 1f, 0f, 0f));
            uv.Add(new Vector4(m + l, 0f, 0f, 0f));
            t.Add(o); t.Add(o + 1); t.Add(o + 2);
            t.Add(o); t.Add(o + 2); t.Add(o + 3);
        }
        if (v.Count >= 8 * quadsPerBatch) Flush();
    }

    public void Finish() => Flush();

    void Flush()
    {
        if (v.Count == 0) return;
        var track = parent.SceneObject.GetComponentInParent<MountainTrack>();
        var mesh = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray() };
        mesh.SetUv(0, uv.ToArray(), 2);
        mesh.SetTriangles(t.ToArray(), 0);
        track?.Generated(mesh);
        var o = new SceneObject(name, parent.SceneObject, parent.SceneObject.Scene);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.ShadowMode = castShadows ? ShadowMode.On : ShadowMode.Off;
        if (cullHeight > 0f)
        {
            var lod = o.AddComponent<LodGroup>();
            lod.SetLevels(new LodGroup.Level(cullHeight, r));
            lod.RecalculateBounds();
        }
        track?.QueueCardLod(r, mesh);
        Made.Add(o);
        v.Clear(); n.Clear(); uv.Clear(); t.Clear();
    }
}
