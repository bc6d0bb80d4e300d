using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike;

/// <summary>
/// The tyres' marks: dents pressed into the track's ground on Medium and High, else strips of mesh
/// laid on the visible ground, in chunks of 96 points, 24 chunks a wheel (made once, then the oldest
/// is laid again). Nothing on rock, logs or moving bodies, nothing in the air.
/// </summary>
public sealed class TireTracks : Component
{
    public const float Step = 0.14f;
    public const int ChunkPoints = 96;
    public const int MaxChunks = 24;
    public const int Columns = 6;
    public static float DentRadius = 0.32f;
    public static float DentDepth = 0.05f;
    static readonly float[] ProfileU = { 0f, 0.12f, 0.2f, 0.8f, 0.88f, 1f };

    /// <summary>One wheel's strip.</summary>
    public sealed class Trail
    {
        public readonly float width;
        public readonly List<Vector3> pos = new(ChunkPoints), normal = new(ChunkPoints);
        public readonly List<Color> color = new(ChunkPoints);
        public float along;
        public Vector3 lastRaw;
        public bool active;
        /// <summary>The current chunk begins the strip (faded in); a chunk that carries a strip on joins its last one seamlessly.</summary>
        public bool fresh;
        public Mesh? mesh;
        public readonly Queue<SceneObject> chunks = new(MaxChunks);
        /// <summary>Chunks made ahead and not laid yet: riding makes no new objects.</summary>
        public readonly Stack<SceneObject> spare = new(MaxChunks);
        public SceneObject? current;
        // each wheel its own buffers, sized once for a full chunk: a mesh is handed whole arrays and
        // reads them when it is drawn, so two wheels sharing them drew the rear's strip twice
        internal readonly Vector3[] verts = new Vector3[MaxVerts], norms = new Vector3[MaxVerts];
        internal readonly Vector4[] tans = new Vector4[MaxVerts], uvs = new Vector4[MaxVerts];
        internal readonly Color[] cols = new Color[MaxVerts];
        public Trail(float width) => this.width = width;
    }

    BikeController? bike;
    IRideGround? track;
    Material? material;
    Trail? front, rear;
    SceneObject? root;
    BikeVisual? visual;
    bool visualLooked;

    const int MaxVerts = ChunkPoints * Columns;
    readonly int[] tris = new int[(ChunkPoints - 1) * (Columns - 1) * 6];
    readonly Vector3[] groundNormals = new Vector3[ChunkPoints];
    float[] dist = new float[64];

    public Trail? Front => front;
    public Trail? Rear => rear;
    public IRideGround? Track { get => track; set => track = value; }

    /// <summary>Mark strength factor of a surface.</summary>
    public static float Strength(SurfaceType t) => t switch
    {
        SurfaceType.HardDirt => 0.55f,
        SurfaceType.SoftDirt => 0.8f,
        SurfaceType.Chalk => 0.5f,
        SurfaceType.Forest => 0.3f,
        _ => 0.95f,
    };

    public static Color StripColor(SurfaceType t)
    {
        if (t != SurfaceType.Forest) return SurfaceProps.Of(t).Color;
        var c = SurfaceProps.Of(SurfaceType.SoftDirt).Color;
        return new Color(c.R * 0.85f, c.G * 0.85f, c.B * 0.85f, c.A);
    }

    protected override void Start()
    {
        bike = GetComponent<BikeController>();
        var shader = Resources.Load<Shader>("Shaders/TireTrack");
        if (shader == null) { Enabled = false; return; }
        material = new Material(shader) { Name = "TireTrack" };
        track ??= SceneObject.Scene.FindObjectOfType<IRideGround>();
        root = new SceneObject("TireTracks", null, SceneObject.Scene);
        front = new Trail(0.11f);
        rear = new Trail(0.15f);
        if ((track == null || GraphicsQuality.Low) && !Renderer.Unseen) { Prepare(front); Prepare(rear); }
    }

    /// <summary>Makes a wheel's chunks ahead; an empty one draws nothing.</summary>
    internal void Prepare(Trail t)
    {
        for (int i = t.chunks.Count + t.spare.Count; i < MaxChunks; i++)
        {
            var o = new SceneObject("Track", root, SceneObject.Scene);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = new Mesh("TireTrack") { Dynamic = true };
            r.Material = material;
            r.ShadowMode = ShadowMode.Off;
            r.ReceiveShadows = false;
            t.spare.Push(o);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var t in new[] { front, rear })
        {
            if (t == null) continue;
            while (t.chunks.Count > 0) Release(t.chunks.Dequeue());
            while (t.spare.Count > 0) Release(t.spare.Pop());
        }
        if (root != null) Destroy(root);
        material = null;
    }

    protected override void LateUpdate()
    {
        if (bike?.Front == null || front == null || rear == null) return;
        if (track is Component c && c.IsDestroyed) track = null;
        // a strip is only ever seen; dents stay, they shape the visible ground others read
        if (Renderer.Unseen && (track == null || GraphicsQuality.Low)) return;
        UpdateTrail(front, bike.Front, 0.75f, false);
        UpdateTrail(rear, bike.Rear, 1f, true);
    }

    void UpdateTrail(Trail t, BikeWheel wheel, float strengthScale, bool swung)
    {
        var col = wheel.ContactCollider;
        bool markable = wheel.Grounded && col != null && col.AttachedRigidbody == null;
        var q = wheel.ContactPoint;
        if (markable && swung)
        {
            if (!visualLooked) { visual = GetComponentInChildren<BikeVisual>(true); visualLooked = true; }
            if (visual != null) q = visual.RearContactWorld;
        }
        Mark(t, markable, Surface.TypeOf(col), q, wheel.ContactNormal,
            MathF.Abs(wheel.AngularVelocity * wheel.Radius - wheel.LongitudinalSpeed), strengthScale);
    }

    /// <summary>One wheel update at a contact point q: a dent, a strip point, or a break.</summary>
    internal void Mark(Trail t, bool markable, SurfaceType type, Vector3 q, Vector3 n, float slipSpeed, float strengthScale)
    {
        if (!markable || type is SurfaceType.Rock or SurfaceType.Log)
        {
            t.active = false;
            return;
        }
        if (t.active)
        {
            float d = Vector3.Distance(q, t.lastRaw);
            if (d > 2.5f) t.active = false;
            else if (d < Step) return;
        }
        t.lastRaw = q;
        if (track != null && !GraphicsQuality.Low)
        {
            track.DeformAt(q, MathF.Max(DentRadius, 2.2f * t.width), DentDepth);
            t.active = false;
            return;
        }
        var p = track != null ? track.VisibleSurfacePoint(q) : q;
        var point = p + 0.01f * n;
        float skid = 0.25f * slipSpeed;
        float strength = MathX.Clamp01((0.75f + 0.4f * MathF.Min(skid, 1f)) * Strength(type) * strengthScale);
        var sc = StripColor(type);
        var colour = new Color(sc.R, sc.G, sc.B, strength);
        if (!t.active) { StartChunk(t, point, n, colour); t.fresh = true; return; }
        t.along += Vector3.Distance(point, t.pos[^1]);
        Append(t, point, n, colour);
        if (t.pos.Count >= ChunkPoints)
        {
            Vector3 lp = t.pos[^1], ln = t.normal[^1];
            var lc = t.color[^1];
            t.current = null;
            StartChunk(t, lp, ln, lc);
            t.fresh = false;
        }
    }

    void StartChunk(Trail t, Vector3 p, Vector3 n, Color c)
    {
        t.pos.Clear();
        t.normal.Clear();
        t.color.Clear();
        t.active = true;
        if (t.chunks.Count + t.spare.Count == 0) Prepare(t);
        // the oldest chunk is laid again once all are down
        var o = t.spare.Count > 0 ? t.spare.Pop() : t.chunks.Dequeue();
        var mesh = o.GetComponent<MeshRenderer>()!.Mesh!;
        // until two points make a strip it draws nothing of what it showed before
        mesh.SetDrawCount(0, 0);
        t.mesh = mesh;
        t.current = o;
        t.chunks.Enqueue(o);
        t.pos.Add(p);
        t.normal.Add(n);
        t.color.Add(c);
    }

    void Append(Trail t, Vector3 p, Vector3 n, Color c)
    {
        t.pos.Add(p);
        t.normal.Add(n);
        t.color.Add(c);
        Rebuild(t);
    }

    void Rebuild(Trail t)
    {
        int count = t.pos.Count;
        if (count < 2 || t.mesh == null) return;
        var (verts, norms, tans, uvs, cols) = (t.verts, t.norms, t.tans, t.uvs, t.cols);
        if (dist.Length < count) Array.Resize(ref dist, Math.Max(dist.Length * 2, count));
        dist[count - 1] = t.along;
        for (int i = count - 2; i >= 0; i--) dist[i] = dist[i + 1] - Vector3.Distance(t.pos[i + 1], t.pos[i]);
        int tri = 0;
        for (int i = 0; i < count; i++)
        {
            var dir = i < count - 1 ? t.pos[i + 1] - t.pos[i] : t.pos[i] - t.pos[i - 1];
            var side = Vector3.Cross(t.normal[i], dir);
            float sl = side.Length();
            side = sl > 0.00001f ? side / sl : Vector3.Zero;
            float dl = dir.Length();
            var tan = new Vector4(dl > 0.00001f ? dir / dl : Vector3.Zero, 1f);
            var c = t.color[i];
            groundNormals[i] = t.normal[i];
            // faded only where the strip really starts and at the tyre: a fade at every chunk's
            // joint drew a rung across the strip
            float alpha = (i == 0 && t.fresh) || i == count - 1 ? c.A * 0.3f : c.A;
            for (int j = 0; j < Columns; j++)
            {
                float u = ProfileU[j];
                int v = i * Columns + j;
                verts[v] = t.pos[i] + side * t.width * (1f - 2f * u);
                norms[v] = t.normal[i];
                tans[v] = tan;
                uvs[v] = new Vector4(u, dist[i], 0f, 0f);
                cols[v] = new Color(c.R, c.G, c.B, alpha);
            }
            if (i == 0) continue;
            int prev = (i - 1) * Columns, cur = i * Columns;
            for (int j = 1; j < Columns; j++)
            {
                tris[tri++] = prev + j - 1; tris[tri++] = cur + j - 1; tris[tri++] = prev + j;
                tris[tri++] = prev + j; tris[tri++] = cur + j - 1; tris[tri++] = cur + j;
            }
        }
        // the arrays stay whole: the rows past this chunk's points repeat its last row, and only the filled part is drawn
        int used = count * Columns;
        for (int v = used; v < MaxVerts; v++)
        {
            verts[v] = verts[used - 1]; norms[v] = norms[used - 1]; tans[v] = tans[used - 1]; uvs[v] = uvs[used - 1]; cols[v] = cols[used - 1];
        }
        var m = t.mesh;
        bool first = m.Vertices != verts;
        m.Vertices = verts;
        m.Normals = norms;
        m.Tangents = tans;
        m.SetUv(0, uvs, 2);
        m.Colors = cols;
        if (first) m.SetTriangles(tris, 0, false);
        m.SetDrawCount(0, tri);
        RecalcNormals(t, m, tri);
        m.RecalculateBounds();
    }

    // normals from the filled triangles only: the unused tail must not bend them
    void RecalcNormals(Trail t, Mesh m, int triCount)
    {
        var (verts, norms) = (t.verts, t.norms);
        int used = triCount == 0 ? 0 : (triCount / ((Columns - 1) * 6) + 1) * Columns;
        for (int v = 0; v < used; v++) norms[v] = Vector3.Zero;
        for (int i = 0; i < triCount; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            norms[a] += fn; norms[b] += fn; norms[c] += fn;
        }
        for (int v = 0; v < used; v++)
        {
            float l = norms[v].Length();
            var ground = groundNormals[v / Columns];
            var fn = l > 1e-8f ? norms[v] / l : ground;
            // the faces' winding is the strip's, not the ground's: keep them on the ground's side
            norms[v] = Vector3.Dot(fn, ground) < 0f ? -fn : fn;
        }
        m.Normals = norms;
    }

    void Release(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o.GetComponent<MeshRenderer>()?.Mesh is { } mesh) mesh.Release();
        Destroy(o);
    }
}
