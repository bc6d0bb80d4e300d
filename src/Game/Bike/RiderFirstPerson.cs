/*
 * Hides the parts of a rider that would block a view from inside its helmet, leaving the source
 * materials unedited. Hide has EnsureMask write per-vertex data into the mesh, then swaps material
 * slots for copies from Fp; Show swaps them back through originalOf, so each Hide needs a matching
 * Show. Masks and copies are built once and kept in static collections keyed by reference, so
 * repeated calls are mostly lookups.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Bike;

/// <summary>
/// Prepares a rider for the helmet view: a per-vertex mask from the bone weights (visibility and
/// the place along the forearm) and first-person copies of its materials whose hiding variant the
/// camera switches on around its own drawing only.
/// </summary>
public static class RiderFirstPerson
{
    /// <summary>Global values the helmet camera sets: hiding on (0/1) and how much forearm to cut.</summary>
    public const string HideId = "_TH_FPHide", ArmCutId = "_TH_FPArmCut";
    public const string Keyword = "_FPHIDE";
    const int MaskChannel = 3;

    static Shader? tinted;
    static readonly HashSet<Mesh> maskedMeshes = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<Material, Material> fpOf = new(ReferenceEqualityComparer.Instance);
    static readonly HashSet<Material> fpMaterials = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Reverse of fpOf and the only way back for Show: a copy missing here would stay on the
    /// renderer.
    /// </summary>
    static readonly Dictionary<Material, Material> originalOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>Head, neck, trunk, shoulders and upper arms disappear; forearms, hands and legs stay.</summary>
    public static bool HiddenBone(string? name)
    {
        name ??= "";
        if (name.Contains("Head", StringComparison.Ordinal) || name.Contains("Neck", StringComparison.Ordinal)
            || name.Contains("Spine", StringComparison.Ordinal) || name.Contains("Shoulder", StringComparison.Ordinal)) return true;
        return name.Contains("Arm", StringComparison.Ordinal) && !name.Contains("ForeArm", StringComparison.Ordinal);
    }

    public static bool Hide(Renderer? renderer)
    {
        // False means the renderer is not skinned or its mesh cannot take the mask, and the
        // materials stay as they are. True does not promise that a slot changed.
        if (renderer is not SkinnedMeshRenderer skin || !EnsureMask(skin)) return false;
        var mats = skin.Materials;
        bool changed = false;
        for (int i = 0; i < mats.Length; i++)
            if (Fp(mats[i]) is { } fp) { mats[i] = fp; changed = true; }
        if (changed) skin.Materials = mats;
        return true;
    }

    public static void Show(Renderer? renderer)
    {
        if (renderer == null) return;
        var mats = renderer.Materials;
        bool changed = false;
        for (int i = 0; i < mats.Length; i++)
            if (mats[i] is { } m && originalOf.TryGetValue(m, out var source)) { mats[i] = source; changed = true; }
        if (changed) renderer.Materials = mats;
    }

    internal static bool EnsureMask(SkinnedMeshRenderer skin)
    {
        var mesh = skin.SharedMesh;
        if (mesh == null) return false;
        // The mask comes from the first renderer that brings the mesh, so renderers sharing it
        // must also share bone order and names.
        if (maskedMeshes.Contains(mesh)) return true;
        var bones = skin.Bones;
        var weights = mesh.BoneWeights;
        var binds = mesh.BindPoses;
        // Bones, bind poses and weights are read by shared indices, so their counts must agree. A
        // failure is not remembered and is checked again next time.
        if (!mesh.IsReadable || bones.Length == 0 || weights == null || weights.Length == 0
            || weights.Length != mesh.VertexCount || binds == null || binds.Length != bones.Length) return false;
        int n = bones.Length;
        var hidden = new bool[n];
        var elbow = new Vector3[n];
        var axis = new Vector3[n];
        var fore = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var name = bones[i]?.SceneObject.Name ?? "";
            hidden[i] = HiddenBone(name);
            // Only a forearm whose first child is also in the bone list gets an axis; otherwise
            // its vertices keep y at 2, though the hidden flag above still counts.
            if (bones[i] is not { } b || !name.Contains("ForeArm", StringComparison.Ordinal) || b.ChildCount == 0) continue;
            int j = Array.IndexOf(bones, b.GetChild(0));
            if (j < 0) continue;
            elbow[i] = Origin(binds[i]);
            axis[i] = Origin(binds[j]) - elbow[i];
            fore[i] = true;
        }
        var pos = mesh.Vertices;
        var mask = new Vector2[pos.Length];
        for (int v = 0; v < pos.Length; v++)
        {
            var w = weights[v];
            float hid = H(w.Index0, w.Weight0) + H(w.Index1, w.Weight1) + H(w.Index2, w.Weight2) + H(w.Index3, w.Weight3);
            float y = 2f;
            int f = w.Index0;
            // The vertex is projected on the line from elbow to child, 0 to 1. With an axis of
            // (0.3, 0, 0), a vertex 0.15 along it gives 0.045 / 0.09 = 0.5. The length test avoids
            // dividing by almost zero, and the unsigned compare rejects negative and too large
            // indices at once.
            if ((uint)f < (uint)n && fore[f] && axis[f].LengthSquared() >= 1e-8f)
                y = Math.Clamp(Vector3.Dot(pos[v] - elbow[f], axis[f]) / axis[f].LengthSquared(), 0f, 1f);
            // x is the share of weight on bones that stay: 0.7 on Spine and 0.3 on LeftForeArm
            // gives 0.3.
            mask[v] = new Vector2(1f - hid, y);
        }
        mesh.SetUv(MaskChannel, mask);
        maskedMeshes.Add(mesh);
        return true;

        float H(int index, float weight) => weight != 0f && (uint)index < (uint)n && hidden[index] ? weight : 0f;
    }

    /// <summary>
    /// A bind pose takes mesh space to bone space, so its inverse's translation is the bone's rest
    /// position in the mesh.
    /// </summary>
    static Vector3 Origin(Matrix4x4 bind) => Matrix4x4.Invert(bind, out var inv) ? inv.Translation : Vector3.Zero;

    static Material? Fp(Material? source)
    {
        // Refusing a material that is already a copy keeps a repeated Hide from copying copies.
        if (source == null || fpMaterials.Contains(source)) return null;
        if (fpOf.TryGetValue(source, out var cached)) return cached;
        Material copy;
        var shaderName = source.Shader.Name;
        if (shaderName is BikeLivery.TintedShader or "Tarnhollow/MudOverlay") copy = new Material(source);
        else
        {
            var sh = tinted ??= BikeLivery.Tinted();
            if (sh == null) return null;
            copy = new Material(sh);
            BikeLivery.CopySurface(source, copy);
            // the rider's colours come from its texture, not from the gear mask in the vertex colours
            if (source.Has("_VertexColors")) copy.SetFloat("_VertexColors", source.GetFloat("_VertexColors"));
        }
        copy.Name = source.Name + "_FP";
        copy.EnableKeyword(Keyword);
        fpOf[source] = copy;
        fpMaterials.Add(copy);
        originalOf[copy] = source;
        return copy;
    }
}
