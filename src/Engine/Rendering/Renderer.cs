using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

public enum ShadowMode { On, Off, ShadowsOnly }

/// <summary>
/// Something a camera draws: a mesh with one material per slot. A slot past the mesh's sub-meshes
/// draws the last sub-mesh again (an outline or overlay pass).
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>
    /// Nothing is drawn at all (a head-less run): what only feeds a picture (particle motion, marks'
    /// meshes) may be left undone, while what the game reads goes on as drawn.
    /// </summary>
    public static bool Unseen { get; set; }

    Material?[] materials = Array.Empty<Material?>();
    PropertyBlock?[] blocks = Array.Empty<PropertyBlock?>();
    PropertyBlock? allBlock;
    internal int lodHiddenStamp = -1;
    internal long drawnFrame = -1;
    // what the shadow cache knows of it: when it last moved, and the cached cascades' builds that hold it
    internal int shadowTransformVersion = -1, shadowMeshVersion = -1;
    internal Mesh? shadowMesh;
    internal long shadowCheckedFrame = -1, shadowMovedFrame;
    internal readonly int[] shadowBuilds = new int[4];

    public ShadowMode ShadowMode { get; set; } = ShadowMode.On;
    public bool ReceiveShadows { get; set; } = true;

    public Material?[] Materials
    {
        get => materials;
        set => materials = value ?? Array.Empty<Material?>();
    }

    /// <summary>The first slot's material; setting it makes a single slot.</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value == null ? Array.Empty<Material?>() : [value];
    }

    /// <summary>Overrides for one slot, or for every slot with slot −1; null removes them.</summary>
    public void SetPropertyBlock(PropertyBlock? block, int slot = -1)
    {
        if (slot < 0) { allBlock = block; return; }
        if (slot >= blocks.Length) Array.Resize(ref blocks, slot + 1);
        blocks[slot] = block;
    }

    public PropertyBlock? GetPropertyBlock(int slot = -1) => slot < 0 ? allBlock : slot < blocks.Length ? blocks[slot] : null;

    internal PropertyBlock? BlockFor(int slot) => slot < blocks.Length && blocks[slot] != null ? blocks[slot] : allBlock;

    /// <summary>The mesh to draw this frame (null draws nothing).</summary>
    internal abstract Mesh? DrawMesh { get; }
    /// <summary>The mesh a camera draws: the mesh, or a coarser level of it.</summary>
    internal virtual Mesh? DrawMeshFor(Camera camera) => DrawMesh;
    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorld;
    /// <summary>Called once per camera before culling, for renderers whose mesh depends on time or view.</summary>
    internal virtual void Prepare(Camera camera) { }

    /// <summary>World-space box of what it draws.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            var m = DrawMesh;
            return m == null ? new Bounds(Transform.Position, Vector3.Zero) : m.Bounds.Transformed(DrawMatrix);
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>A camera drew it this frame or the last, so per-frame work for it can be skipped while unseen.</summary>
    public bool IsVisible => drawnFrame >= Time.FrameCount - 1;

    protected override void OnEnable() => RenderWorld.Of(SceneObject.Scene).Add(this);
    protected override void OnDisable() => RenderWorld.Of(SceneObject.Scene).Remove(this);
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    /// <summary>Coarser levels of the mesh, picked per camera by the quality's mesh level-of-detail threshold.</summary>
    public MeshLod? Lod { get; set; }
    internal override Mesh? DrawMesh => Mesh;
    internal override Mesh? DrawMeshFor(Camera camera) =>
        Mesh is { } m && Lod is { } lod ? lod.Select(m, Bounds, camera, QualitySettings.Current.MeshLodThreshold, QualitySettings.Current.LodBias) : Mesh;
}

/// <summary>
/// A mesh deformed by bones: each vertex follows up to four bone transforms through their bind
/// poses. Skinned on the CPU, once per frame, into a mesh in this object's local space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    Mesh? shared;
    Mesh? skinned;
    // this renderer's own deformed copy, and the mesh it was made from (two meshes can stand at the same version)
    Mesh? copy;
    Mesh? skinnedFrom;
    long skinnedFrame = -1;
    int skinnedVersion = -1;
    Matrix4x4[] palette = Array.Empty<Matrix4x4>();

    /// <summary>The bind-pose mesh with bone weights and bind poses.</summary>
    public Mesh? SharedMesh { get => shared; set { shared = value; skinnedFrame = -1; } }
    public Transform?[] Bones { get; set; } = Array.Empty<Transform?>();
    /// <summary>Whether to deform even when no camera sees it this frame.</summary>
    public bool UpdateWhenOffscreen { get; set; } = true;

    internal override Mesh? DrawMesh { get { Skin(); return skinned; } }

    internal override void Prepare(Camera camera) => Skin();

    /// <summary>The deformed mesh of this frame, in this object's local space.</summary>
    public void BakeMesh(Mesh into)
    {
        Skin();
        if (skinned == null) { into.Clear(); return; }
        into.Clear();
        into.Vertices = (Vector3[])skinned.Vertices.Clone();
        if (skinned.Normals != null) into.Normals = (Vector3[])skinned.Normals.Clone();
        for (int c = 0; c < Mesh.UvChannels; c++) if (skinned.GetUv(c) is { } uv) into.SetUv(c, uv);
        for (int s = 0; s < skinned.SubMeshCount; s++) into.SetTriangles(skinned.GetTriangles(s), s, false);
        into.RecalculateBounds();
    }

    void Skin()
    {
        var src = shared;
        if (src == null || !src.IsReadable) { skinned = src; return; }
        if (skinnedFrame == Time.FrameCount && skinnedVersion == src.Version) return;
        skinnedFrame = Time.FrameCount;
        var weights = src.BoneWeights;
        var binds = src.BindPoses;
        if (weights == null || binds == null || Bones.Length == 0) { skinned = src; return; }
        bool fresh = copy == null || skinned != copy || skinnedFrom != src || skinnedVersion != src.Version;
        if (fresh)
        {
            // only the own copy gives its buffers back: a source mesh may be drawn elsewhere
            copy?.Release();
            copy = src.Copy(src.Name + " (skinned)");
            skinnedFrom = src;
            copy.Dynamic = true;
            copy.BoneWeights = null;
            skinned = copy;
        }
        skinnedVersion = src.Version;
        var toLocal = Transform.WorldToLocal;
        int nb = Math.Min(Bones.Length, binds.Length);
        if (palette.Length != nb) palette = new Matrix4x4[nb];
        for (int b = 0; b < nb; b++)
            palette[b] = Bones[b] is { } t ? binds[b] * t.LocalToWorld * toLocal : Matrix4x4.Identity;
        var pos = src.Vertices;
        var nrm = src.Normals;
        var outPos = skinned!.Vertices.Length == pos.Length ? skinned.Vertices : new Vector3[pos.Length];
        var outNrm = nrm == null ? null : skinned.Normals?.Length == nrm.Length ? skinned.Normals : new Vector3[nrm.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var w = i < weights.Length ? weights[i] : default;
            var m = Blend(w, nb);
            outPos[i] = Vector3.Transform(pos[i], m);
            if (outNrm != null)
            {
                var n = Vector3.TransformNormal(nrm![i], m);
                float l = n.Length();
                outNrm[i] = l > 1e-20f ? n / l : n;
            }
        }
        skinned.Vertices = outPos;
        if (outNrm != null) skinned.Normals = outNrm;
        skinned.RecalculateBounds();
    }

    Matrix4x4 Blend(in BoneWeight w, int nb)
    {
        float total = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
        if (total <= 0) return Matrix4x4.Identity;
        var m = default(Matrix4x4);
        Add(ref m, w.Index0, w.Weight0 / total, nb);
        Add(ref m, w.Index1, w.Weight1 / total, nb);
        Add(ref m, w.Index2, w.Weight2 / total, nb);
        Add(ref m, w.Index3, w.Weight3 / total, nb);
        return m;
    }

    void Add(ref Matrix4x4 m, int index, float weight, int nb)
    {
        if (weight == 0) return;
        var p = (uint)index < (uint)nb ? palette[index] : Matrix4x4.Identity;
        m += p * weight;
    }
}
