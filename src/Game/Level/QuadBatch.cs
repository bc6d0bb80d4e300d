using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// Gathers impostors (two crossed upright cards each, textured from one column pair of a sheet and
/// cut to the outline of what it shows)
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
    readonly List<Task<Built>> pending = new();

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
        // two crossed cards an add, each the outline of its sheet column
        if (cards.Count >= quadsPerBatch) Flush();
    }

    public void Finish()
    {
        Flush();
        PlacePending(pending, Place);
    }

    /// <summary>Waits for the meshes made on workers and hands them on in the order they were started; rethrows what went wrong there.</summary>
    internal static void PlacePending<T>(List<Task<T>> pending, Action<T> place)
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
        if (DeferPlacement) pending.Add(Task.Run(() => MakeMesh(name, material, list)));
        else Place(MakeMesh(name, material, list));
    }

    const int CardRun = 128;

    /// <summary>A batch's mesh and where each card side's triangles start in it (one past the last at the end).</summary>
    internal readonly record struct Built(Mesh Mesh, int[] SideStarts);

    static Built MakeMesh(string name, Material material, List<Card> cards)
    {
        int count = cards.Count;
        // each side is the outline of its sheet column, cut to what the alpha test keeps
        var shapes = new Vector2[count * 2][];
        var vertexStart = new int[count * 2 + 1];
        var sideStarts = new int[count * 2 + 1];
        Vector2[][]? sheet = null;
        int sheetObjects = -1;
        for (int i = 0; i < count; i++)
        {
            var c = cards[i];
            if (c.Objects != sheetObjects) { sheetObjects = c.Objects; sheet = CardShapes.Of(material, 2 * c.Objects); }
            for (int k = 0; k < 2; k++)
            {
                int side = 2 * i + k;
                var shape = sheet![Math.Clamp(2 * c.Index + k, 0, sheet.Length - 1)];
                shapes[side] = shape;
                vertexStart[side + 1] = vertexStart[side] + shape.Length;
                sideStarts[side + 1] = sideStarts[side] + 3 * (shape.Length - 2);
            }
        }
        var v = new Vector3[vertexStart[^1]];
        var n = new Vector3[v.Length];
        // in the mesh's four-component form: one copy into the mesh, not two
        var uv = new Vector4[v.Length];
        var t = new int[sideStarts[^1]];
        MountainTrack.ParallelRows((count + CardRun - 1) / CardRun, run =>
        {
            for (int i = run * CardRun, end = Math.Min(count, i + CardRun); i < end; i++) MakeCard(cards[i], i, shapes, vertexStart, sideStarts, v, n, uv, t);
        });
        var mesh = new Mesh(name) { Vertices = v, Normals = n };
        mesh.SetUv(0, uv, 2);
        mesh.SetTriangles(t, 0);
        return new Built(mesh, sideStarts);
    }

    static void MakeCard(in Card c, int card, Vector2[][] shapes, int[] vertexStart, int[] sideStarts, Vector3[] v, Vector3[] n, Vector4[] uv, int[] t)
    {
        var tilt = MathX.FromToRotation(Vector3.UnitY, c.Up);
        float hw = c.Width / 2f;
        var top = c.Up * c.Height;
        float l = 1f / (2f * c.Objects);
        for (int k = 0; k < 2; k++)
        {
            int side = 2 * card + k, o = vertexStart[side], b = sideStarts[side];
            var shape = shapes[side];
            var rot = tilt * MathX.AngleAxis(c.Yaw + 90f * k, Vector3.UnitY);
            var across = MathX.Rotate(rot, Vector3.UnitX) * hw;
            var nn = 0.25f * MathX.Rotate(rot, Vector3.UnitZ) + 0.9f * Vector3.UnitY;
            float len = nn.Length();
            nn = len > 1e-5f ? nn / len : Vector3.Zero;
            float m = l * (2 * c.Index + k);
            for (int j = 0; j < shape.Length; j++)
            {
                var p = shape[j];
                v[o + j] = c.BasePoint + across * (2f * p.X - 1f) + top * p.Y;
                n[o + j] = nn;
                uv[o + j] = new Vector4(m + l * p.X, p.Y, 0f, 0f);
            }
            // a fan: the outline is convex
            for (int j = 1; j + 1 < shape.Length; j++, b += 3)
            {
                t[b] = o; t[b + 1] = o + j; t[b + 2] = o + j + 1;
            }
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

    void Place(Built made)
    {
        var mesh = made.Mesh;
        var r = PlaceMesh(parent, name, mesh, material, castShadows, Made, out var track);
        var o = r.SceneObject;
        if (cullHeight > 0f)
        {
            var lod = o.AddComponent<LodGroup>();
            lod.SetLevels(new LodGroup.Level(cullHeight, r));
            lod.RecalculateBounds();
        }
        track?.QueueCardLod(r, mesh, made.SideStarts);
    }
}
