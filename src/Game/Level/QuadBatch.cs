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
    // the adds as given: their quads are worked out when the batch builds a mesh, on worker threads
    List<Card> cards = new();
    // with deferred placement, the meshes being made on workers; their objects go in, in order, at Finish
    readonly List<Task<Mesh>> pending = new();

    readonly record struct Card(Vector3 BasePoint, float Height, float Width, float Yaw, int Index, int Objects, Vector3 Up);

    public QuadBatch(string name, Material material, Transform parent, bool castShadows, float cullHeight, int quadsPerBatch)
    {
        this.name = name;
        this.material = material;
        this.parent = parent;
        this.castShadows = castShadows;
        this.cullHeight = cullHeight;
        this.quadsPerBatch = Math.Max(1, quadsPerBatch);
    }

    /// <summary>
    /// Meshes are made on a worker while adding goes on, and their objects enter the scene only at
    /// <see cref="Finish"/>: for a builder that makes no other objects while this batch is open.
    /// </summary>
    public bool DeferPlacement { get; init; }

    /// <summary>Objects made so far, in order.</summary>
    public List<SceneObject> Made { get; } = new();

    public void Add(Vector3 basePoint, float height, float width, float yaw, int index, int objects) =>
        Add(basePoint, height, width, yaw, index, objects, Vector3.UnitY);

    public void Add(Vector3 basePoint, float height, float width, float yaw, int index, int objects, Vector3 upDir)
    {
        cards.Add(new Card(basePoint, height, width, yaw, index, objects, upDir));
        // two quads, eight vertices an add
        if (cards.Count >= quadsPerBatch) Flush();
    }

    public void Finish()
    {
        Flush();
        PlacePending(pending, Place);
    }

    /// <summary>Waits for the meshes made on workers and hands them on in the order they were started; rethrows what went wrong there.</summary>
    internal static void PlacePending(List<Task<Mesh>> pending, Action<Mesh> place)
    {
        try
        {
            foreach (var job in pending) place(job.GetAwaiter().GetResult());
        }
        finally
        {
            pending.Clear();
        }
    }

    void Flush()
    {
        if (cards.Count == 0) return;
        var list = cards;
        cards = new List<Card>(Math.Min(quadsPerBatch, 4096));
        if (DeferPlacement) pending.Add(Task.Run(() => MakeMesh(name, list)));
        else Place(MakeMesh(name, list));
    }

    const int CardRun = 128;

    static Mesh MakeMesh(string name, List<Card> cards)
    {
        int count = cards.Count;
        var v = new Vector3[count * 8];
        var n = new Vector3[count * 8];
        // in the mesh's four-component form: one copy into the mesh, not two
        var uv = new Vector4[count * 8];
        var t = new int[count * 12];
        MountainTrack.ParallelRows((count + CardRun - 1) / CardRun, run =>
        {
            for (int i = run * CardRun, end = Math.Min(count, i + CardRun); i < end; i++) MakeCard(cards[i], i * 8, v, n, uv, t.AsSpan(i * 12, 12));
        });
        var mesh = new Mesh(name) { Vertices = v, Normals = n };
        mesh.SetUv(0, uv, 2);
        mesh.SetTriangles(t, 0);
        return mesh;
    }

    static void MakeCard(in Card c, int o, Vector3[] v, Vector3[] n, Vector4[] uv, Span<int> t)
    {
        var tilt = MathX.FromToRotation(Vector3.UnitY, c.Up);
        float hw = c.Width / 2f;
        var top = c.Up * c.Height;
        float l = 1f / (2f * c.Objects);
        for (int k = 0; k < 2; k++, o += 4)
        {
            var rot = tilt * MathX.AngleAxis(c.Yaw + 90f * k, Vector3.UnitY);
            var side = MathX.Rotate(rot, Vector3.UnitX) * hw;
            v[o] = c.BasePoint - side;
            v[o + 1] = c.BasePoint - side + top;
            v[o + 2] = c.BasePoint + side + top;
            v[o + 3] = c.BasePoint + side;
            var nn = 0.25f * MathX.Rotate(rot, Vector3.UnitZ) + 0.9f * Vector3.UnitY;
            float len = nn.Length();
            nn = len > 1e-5f ? nn / len : Vector3.Zero;
            n[o] = nn; n[o + 1] = nn; n[o + 2] = nn; n[o + 3] = nn;
            float m = l * (2 * c.Index + k);
            uv[o] = new Vector4(m, 0f, 0f, 0f);
            uv[o + 1] = new Vector4(m, 1f, 0f, 0f);
            uv[o + 2] = new Vector4(m + l, 1f, 0f, 0f);
            uv[o + 3] = new Vector4(m + l, 0f, 0f, 0f);
            int b = 6 * k;
            t[b] = o; t[b + 1] = o + 1; t[b + 2] = o + 2;
            t[b + 3] = o; t[b + 4] = o + 2; t[b + 5] = o + 3;
        }
    }

    /// <summary>A made batch mesh as its own object under <paramref name="parent"/>, told to the track it belongs to.</summary>
    internal static MeshRenderer PlaceMesh(Transform parent, string name, Mesh mesh, Material material, bool castShadows,
        List<SceneObject> made, out MountainTrack? track)
    {
        track = parent.SceneObject.GetComponentInParent<MountainTrack>();
        track?.Generated(mesh);
        var o = new SceneObject(name, parent.SceneObject, parent.SceneObject.Scene);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.ShadowMode = castShadows ? ShadowMode.On : ShadowMode.Off;
        made.Add(o);
        return r;
    }

    void Place(Mesh mesh)
    {
        var r = PlaceMesh(parent, name, mesh, material, castShadows, Made, out var track);
        var o = r.SceneObject;
        if (cullHeight > 0f)
        {
            var lod = o.AddComponent<LodGroup>();
            lod.SetLevels(new LodGroup.Level(cullHeight, r));
            lod.RecalculateBounds();
        }
        track?.QueueCardLod(r, mesh);
    }
}
