using System.Numerics;

using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>Four bone indices and weights of one vertex.</summary>
public struct BoneWeight
{
    public int Index0, Index1, Index2, Index3;
    public float Weight0, Weight1, Weight2, Weight3;
}

/// <summary>
/// Triangles built in code: positions, normals, tangents, colours, up to four UV channels of
/// 2 to 4 components, sub-meshes of 32-bit indices, bone weights and bind poses.
/// Front faces wind clockwise seen from the front. The GL backend uploads on first draw and
/// again after a change.
/// </summary>
public sealed class Mesh
{
    public const int UvChannels = 4;

    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[]? normals;
    Vector4[]? tangents;
    Color[]? colors;
    Color32[]? colors32;
    readonly Vector4[]?[] uvs = new Vector4[]?[UvChannels];
    readonly int[] uvDims = [2, 2, 2, 2];
    readonly List<int[]> subMeshes = new() { Array.Empty<int>() };
    readonly List<int> drawCounts = new() { -1 };
    BoneWeight[]? boneWeights;
    Matrix4x4[]? bindPoses;
    Bounds bounds;
    bool readable = true;

    public string Name { get; set; }
    /// <summary>Changed every frame: kept in a streaming buffer.</summary>
    public bool Dynamic { get; set; }
    /// <summary>Bumped on every change, so the backend knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>After the backend uploaded a mesh marked by UploadAndFree, its arrays are gone.</summary>
    public bool IsReadable => readable;
    internal bool FreeAfterUpload { get; private set; }
    /// <summary>Marked by UploadAndFree: its arrays go once the backend has uploaded it.</summary>
    public bool WillFreeAfterUpload => FreeAfterUpload;
    /// <summary>The backend's buffers; null until first drawn.</summary>
    internal object? Gpu;

    public Mesh(string name = "Mesh") => Name = name;

    void Touch()
    {
        if (!readable) throw new InvalidOperationException($"Mesh '{Name}' was uploaded and freed; it can no longer change.");
        Version++;
    }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices { get => vertices; set { Touch(); vertices = value ?? Array.Empty<Vector3>(); } }
    public Vector3[]? Normals { get => normals; set { Touch(); normals = value; } }
    public Vector4[]? Tangents { get => tangents; set { Touch(); tangents = value; } }
    /// <summary>Float colours; setting them drops byte colours.</summary>
    public Color[]? Colors { get => colors; set { Touch(); colors = value; if (value != null) colors32 = null; } }
    /// <summary>Byte colours; setting them drops float colours.</summary>
    public Color32[]? Colors32 { get => colors32; set { Touch(); colors32 = value; if (value != null) colors = null; } }
    public BoneWeight[]? BoneWeights { get => boneWeights; set { Touch(); boneWeights = value; } }
    public Matrix4x4[]? BindPoses { get => bindPoses; set { Touch(); bindPoses = value; } }

    /// <summary>Channel 0's UVs as two components.</summary>
    public Vector2[]? Uv { get => GetUv2(0); set => SetUv(0, value); }

    public void SetUv(int channel, Vector2[]? uv)
    {
        CheckChannel(channel);
        Touch();
        uvDims[channel] = 2;
        uvs[channel] = uv == null ? null : Array.ConvertAll(uv, v => new Vector4(v, 0, 0));
    }

    public void SetUv(int channel, Vector3[]? uv)
    {
        CheckChannel(channel);
        Touch();
        uvDims[channel] = 3;
        uvs[channel] = uv == null ? null : Array.ConvertAll(uv, v => new Vector4(v, 0));
    }

    public void SetUv(int channel, Vector4[]? uv) => SetUv(channel, uv, 4);

    /// <summary>A channel kept as given (not copied), of which the first dimension (2 to 4) components are used.</summary>
    public void SetUv(int channel, Vector4[]? uv, int dimension)
    {
        CheckChannel(channel);
        if (dimension is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(dimension), "UVs have 2 to 4 components");
        Touch();
        uvDims[channel] = dimension;
        uvs[channel] = uv;
    }

    /// <summary>A channel as four components (unused ones 0), or null.</summary>
    public Vector4[]? GetUv(int channel) { CheckChannel(channel); return uvs[channel]; }
    public int UvDimension(int channel) { CheckChannel(channel); return uvDims[channel]; }

    public Vector2[]? GetUv2(int channel)
    {
        CheckChannel(channel);
        var u = uvs[channel];
        return u == null ? null : Array.ConvertAll(u, v => new Vector2(v.X, v.Y));
    }

    static void CheckChannel(int c)
    {
        if ((uint)c >= UvChannels) throw new ArgumentOutOfRangeException(nameof(c), "UV channels are 0 to 3");
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            Touch();
            while (subMeshes.Count < value) { subMeshes.Add(Array.Empty<int>()); drawCounts.Add(-1); }
            while (subMeshes.Count > value) { subMeshes.RemoveAt(subMeshes.Count - 1); drawCounts.RemoveAt(drawCounts.Count - 1); }
        }
    }

    /// <summary>All sub-meshes' indices in one array; setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Count == 1) return subMeshes[0];
            return subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            Touch();
            subMeshes.Clear();
            subMeshes.Add(CheckIndices(value ?? Array.Empty<int>()));
            drawCounts.Clear();
            drawCounts.Add(-1);
            RecalculateBounds();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh, bool calculateBounds = true)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        Touch();
        subMeshes[subMesh] = CheckIndices(indices);
        drawCounts[subMesh] = -1;
        if (calculateBounds) RecalculateBounds();
    }

    /// <summary>
    /// Draws only the first indexCount indices of a sub-mesh (−1: all), so a mesh that grows and
    /// shrinks every frame can keep arrays of its largest size.
    /// </summary>
    public void SetDrawCount(int subMesh, int indexCount)
    {
        Touch();
        int len = subMeshes[subMesh].Length;
        drawCounts[subMesh] = indexCount < 0 ? -1 : Math.Min(indexCount - indexCount % 3, len);
    }

    /// <summary>Indices of the sub-mesh that are drawn.</summary>
    public int GetDrawCount(int subMesh) => drawCounts[subMesh] < 0 ? subMeshes[subMesh].Length : drawCounts[subMesh];

    int[] CheckIndices(int[] idx)
    {
        if (idx.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count {idx.Length} is not a multiple of 3");
        if (OutOfRange(idx) is int bad) throw new ArgumentException($"Mesh '{Name}': index {bad} is outside the {vertices.Length} vertices");
        return idx;
    }

    int? OutOfRange(int[] idx)
    {
        int n = vertices.Length;
        foreach (var i in idx)
            if ((uint)i >= (uint)n) return i;
        return null;
    }

    /// <summary>
    /// Vertices set shorter after the triangles leave indices pointing past them: work that reads
    /// the triangles refuses rather than read the wrong vertices.
    /// </summary>
    void CheckTrianglesFit(string what)
    {
        foreach (var tris in subMeshes)
            if (OutOfRange(tris) is int bad)
                throw new InvalidOperationException($"Mesh '{Name}': {what} needs the triangles set again: index {bad} is outside the {vertices.Length} vertices");
    }

    public int IndexCount { get { int n = 0; foreach (var s in subMeshes) n += s.Length; return n; } }

    public Bounds Bounds { get => bounds; set => bounds = value; }

    public void Clear()
    {
        Touch();
        vertices = Array.Empty<Vector3>();
        normals = null; tangents = null; colors = null; colors32 = null; boneWeights = null; bindPoses = null;
        for (int i = 0; i < UvChannels; i++) { uvs[i] = null; uvDims[i] = 2; }
        subMeshes.Clear();
        subMeshes.Add(Array.Empty<int>());
        drawCounts.Clear();
        drawCounts.Add(-1);
        bounds = default;
    }

    public void RecalculateBounds()
    {
        if (!readable) return; // the kept bounds are those of the uploaded vertices
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted face normals summed per vertex (vertices are not welded).</summary>
    public void RecalculateNormals()
    {
        CheckTrianglesFit("recalculating normals");
        // a mesh rebuilt every few frames (dented ground) keeps its array: no garbage per rebuild
        var n = normals != null && normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        if (n == normals) Array.Clear(n);
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // clockwise front faces: (b − a) × (c − a) points out of the front
                var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-20f ? n[i] / l : Vector3.UnitY;
        }
        Normals = n;
    }

    /// <summary>Tangents from UV channel 0 along +u, with the bitangent sign in w.</summary>
    public void RecalculateTangents()
    {
        var uv = uvs[0];
        int count = vertices.Length;
        if (uv == null || normals == null) throw new InvalidOperationException($"Mesh '{Name}': tangents need normals and UVs");
        if (uv.Length != count || normals.Length != count) throw new InvalidOperationException($"Mesh '{Name}': tangents need one normal and one UV per vertex");
        CheckTrianglesFit("recalculating tangents");
        // the sums are scratch: borrowed, cleared, given back (a track build makes thousands of these)
        var tan = System.Buffers.ArrayPool<Vector3>.Shared.Rent(count);
        var bit = System.Buffers.ArrayPool<Vector3>.Shared.Rent(count);
        Array.Clear(tan, 0, count);
        Array.Clear(bit, 0, count);
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                Vector3 e1 = vertices[b] - vertices[a], e2 = vertices[c] - vertices[a];
                float du1 = uv[b].X - uv[a].X, dv1 = uv[b].Y - uv[a].Y, du2 = uv[c].X - uv[a].X, dv2 = uv[c].Y - uv[a].Y;
                float det = du1 * dv2 - du2 * dv1;
                if (MathF.Abs(det) < 1e-20f) continue;
                float r = 1f / det;
                var t = (e1 * dv2 - e2 * dv1) * r;
                var bt = (e2 * du1 - e1 * du2) * r;
                tan[a] += t; tan[b] += t; tan[c] += t;
                bit[a] += bt; bit[b] += bt; bit[c] += bt;
            }
        var result = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            var nrm = normals[i];
            var t = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            if (t.LengthSquared() < 1e-20f) t = Vector3.Cross(nrm, MathF.Abs(nrm.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            t = Vector3.Normalize(t);
            // left-handed frame: bitangent = t × n would flip; store the sign that rebuilds it as cross(n, t) * w
            float w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        System.Buffers.ArrayPool<Vector3>.Shared.Return(tan);
        System.Buffers.ArrayPool<Vector3>.Shared.Return(bit);
        Tangents = result;
    }

    /// <summary>
    /// Marks the mesh final: the backend uploads it on first draw and drops the CPU arrays, keeping
    /// the bounds. Before that upload the mesh stays readable.
    /// </summary>
    public void UploadAndFree() => FreeAfterUpload = true;

    /// <summary>Called by the backend once the arrays live on the GPU.</summary>
    internal void FreeCpuCopy()
    {
        vertices = Array.Empty<Vector3>();
        normals = null; tangents = null; colors = null; colors32 = null; boneWeights = null;
        for (int i = 0; i < UvChannels; i++) uvs[i] = null;
        for (int i = 0; i < subMeshes.Count; i++) subMeshes[i] = Array.Empty<int>();
        readable = false;
    }

    /// <summary>Frees the GPU buffers now (they come back if the mesh is drawn again); the CPU copy stays.</summary>
    public void Release()
    {
        if (Gpu != null) GpuRelease.Enqueue(Gpu);
        Gpu = null;
    }

    /// <summary>One input of Combine: a mesh, the matrix that carries it, and which sub-mesh (−1: all).</summary>
    public readonly record struct CombineInstance(Mesh Mesh, Matrix4x4 Transform, int SubMesh = -1);

    /// <summary>
    /// Merges meshes carried by their matrices into this one. With mergeSubMeshes every input
    /// lands in one sub-mesh; otherwise each input (sub-mesh) becomes its own.
    /// Channels missing on some inputs are filled with defaults.
    /// </summary>
    public void Combine(IReadOnlyList<CombineInstance> parts, bool mergeSubMeshes = true)
    {
        int vCount = 0;
        bool hasN = false, hasT = false, hasC = false;
        var hasUv = new bool[UvChannels];
        var dims = new int[] { 2, 2, 2, 2 };
        foreach (var p in parts)
        {
            var m = p.Mesh;
            if (!m.readable) throw new InvalidOperationException($"Mesh '{m.Name}' was freed and cannot be combined");
            m.CheckTrianglesFit("combining");
            vCount += m.vertices.Length;
            hasN |= m.normals != null; hasT |= m.tangents != null; hasC |= m.colors != null || m.colors32 != null;
            for (int c = 0; c < UvChannels; c++) if (m.uvs[c] != null) { hasUv[c] = true; dims[c] = Math.Max(dims[c], m.uvDims[c]); }
        }
        var pos = new Vector3[vCount];
        var nrm = hasN ? new Vector3[vCount] : null;
        var tan = hasT ? new Vector4[vCount] : null;
        var col = hasC ? new Color[vCount] : null;
        var uv = new Vector4[]?[UvChannels];
        for (int c = 0; c < UvChannels; c++) if (hasUv[c]) uv[c] = new Vector4[vCount];
        var subs = new List<List<int>>();
        int at = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var mat = p.Transform;
            Matrix4x4.Invert(mat, out var inv);
            var nMat = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.vertices.Length; i++)
            {
                pos[at + i] = Vector3.Transform(m.vertices[i], mat);
                if (nrm != null) nrm[at + i] = m.normals != null ? MathXNormalize(Vector3.TransformNormal(m.normals[i], nMat)) : Vector3.UnitY;
                if (tan != null)
                {
                    var t = m.tangents != null ? m.tangents[i] : new Vector4(1, 0, 0, 1);
                    tan[at + i] = new Vector4(MathXNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), mat)), t.W);
                }
                if (col != null) col[at + i] = m.colors != null ? m.colors[i] : m.colors32 != null ? m.colors32[i] : Color.White;
                for (int c = 0; c < UvChannels; c++) if (uv[c] != null) uv[c]![at + i] = m.uvs[c] != null ? m.uvs[c]![i] : default;
            }
            for (int s = 0; s < m.subMeshes.Count; s++)
            {
                if (p.SubMesh >= 0 && s != p.SubMesh) continue;
                if (mergeSubMeshes) { if (subs.Count == 0) subs.Add(new()); }
                else subs.Add(new());
                var dst = subs[^1];
                foreach (var idx in m.subMeshes[s]) dst.Add(idx + at);
            }
            at += m.vertices.Length;
        }
        Clear();
        vertices = pos; normals = nrm; tangents = tan; colors = col;
        for (int c = 0; c < UvChannels; c++) { uvs[c] = uv[c]; uvDims[c] = dims[c]; }
        subMeshes.Clear();
        drawCounts.Clear();
        if (subs.Count == 0) subMeshes.Add(Array.Empty<int>());
        foreach (var s in subs) subMeshes.Add(s.ToArray());
        while (drawCounts.Count < subMeshes.Count) drawCounts.Add(-1);
        Version++;
        RecalculateBounds();
    }

    static Vector3 MathXNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-20f ? v / l : v;
    }

    /// <summary>A copy of every array (bones and bind poses included).</summary>
    public Mesh Copy(string? name = null)
    {
        if (!readable) throw new InvalidOperationException($"Mesh '{Name}' was freed and cannot be copied");
        var m = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[]?)normals?.Clone(),
            tangents = (Vector4[]?)tangents?.Clone(),
            colors = (Color[]?)colors?.Clone(),
            colors32 = (Color32[]?)colors32?.Clone(),
            boneWeights = (BoneWeight[]?)boneWeights?.Clone(),
            bindPoses = (Matrix4x4[]?)bindPoses?.Clone(),
            bounds = bounds,
            Dynamic = Dynamic,
        };
        for (int c = 0; c < UvChannels; c++) { m.uvs[c] = (Vector4[]?)uvs[c]?.Clone(); m.uvDims[c] = uvDims[c]; }
        m.subMeshes.Clear();
        m.drawCounts.Clear();
        foreach (var s in subMeshes) m.subMeshes.Add((int[])s.Clone());
        m.drawCounts.AddRange(drawCounts);
        return m;
    }

    public override string ToString() => $"Mesh '{Name}' ({vertices.Length} vertices, {IndexCount / 3} triangles)";
}
