using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// Thousands of identical props without a scene object each: placements kept in batches of 32 per
/// (mesh, material), each visible batch one instanced draw a frame, the low mesh from lodDistance on.
/// </summary>
public sealed class PropInstancer : Component
{
    public const int BatchSize = 32;

    /// <summary>Batches nearer to the camera than this draw the detailed mesh.</summary>
    public float lodDistance = 35f;

    public sealed class Batch
    {
        public readonly Mesh mesh;
        public readonly Mesh? low;
        public readonly Material material;
        public readonly List<Matrix4x4> matrices = new(BatchSize);
        public Bounds bounds;
        /// <summary>The mesh the last frame drew, none when the batch was culled.</summary>
        public Mesh? drawn;

        internal Batch(Mesh mesh, Mesh? low, Material material, Vector3 at)
        {
            this.mesh = mesh;
            this.low = low;
            this.material = material;
            bounds = new Bounds(at, Vector3.Zero);
        }
    }

    readonly List<Batch> batches = new();
    readonly Dictionary<(Mesh, Material), Batch> open = new();
    // one frustum for every frame: a value, so reusing it allocates nothing
    Frustum planes;

    public IReadOnlyList<Batch> Batches => batches;

    public void Add(Mesh mesh, Mesh? low, Material material, Matrix4x4 matrix)
    {
        var at = matrix.Translation;
        if (!open.TryGetValue((mesh, material), out var b) || b.matrices.Count >= BatchSize)
        {
            b = new Batch(mesh, low, material, at);
            batches.Add(b);
            open[(mesh, material)] = b;
        }
        b.matrices.Add(matrix);
        b.bounds.Encapsulate(at);
    }

    /// <summary>Closes every batch: boxes grow 0.75 m each side, and later adds start new batches.</summary>
    public void Finish()
    {
        foreach (var b in batches) b.bounds.Expand(1.5f);
        open.Clear();
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null || !Graphics.SupportsInstancing) return;
        planes = cam.Frustum;
        Draw(planes, cam.Transform.Position);
    }

    /// <summary>Draws what the frustum sees from the position; returns the number of draws.</summary>
    public int Draw(in Frustum frustum, Vector3 from)
    {
        int draws = 0, layer = SceneObject.Layer;
        float lod2 = lodDistance * lodDistance;
        foreach (var b in batches)
        {
            b.drawn = null;
            if (!frustum.Intersects(b.bounds)) continue;
            var mesh = b.bounds.SqrDistance(from) < lod2 || b.low == null ? b.mesh : b.low;
            Graphics.DrawMeshInstanced(mesh, 0, b.material, b.matrices, b.bounds, layer);
            b.drawn = mesh;
            draws++;
        }
        return draws;
    }
}
