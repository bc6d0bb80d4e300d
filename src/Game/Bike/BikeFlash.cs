using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Bike;

/// <summary>
/// Makes a bike and its rider glow in a highlight colour through per-slot overrides, so the shared
/// livery and gear materials stay untouched and clearing the overrides restores the exact look.
/// </summary>
public sealed class BikeFlash : Component
{
    public const string FlashId = "_FlashColor";
    const string BaseColorId = "_BaseColor";

    Renderer[]? renderers;
    // the engine keeps a block by reference: one per renderer slot, made when first needed
    PropertyBlock?[][]? blocks;
    float shown;

    /// <summary>Flashes the bike at a strength 0..1; 0 on a bike that never flashed adds nothing.</summary>
    public static void Set(BikeController? bike, float amount, Color color)
    {
        if (bike == null) return;
        var flash = bike.GetComponent<BikeFlash>();
        if (flash == null)
        {
            if (amount <= 0f) return;
            flash = bike.AddComponent<BikeFlash>();
        }
        flash.Apply(Math.Clamp(amount, 0f, 1f), color);
    }

    /// <summary>Whether any renderer of the bike carries an override now.</summary>
    public static bool Lit(BikeController? bike)
    {
        if (bike == null) return false;
        foreach (var r in bike.GetComponentsInChildren<Renderer>(true))
        {
            if (r.GetPropertyBlock() != null) return true;
            for (int i = 0; i < r.Materials.Length; i++)
                if (r.GetPropertyBlock(i) != null) return true;
        }
        return false;
    }

    void Apply(float a, Color color)
    {
        if (a <= 0f && shown <= 0f) return;
        shown = a;
        if (renderers == null) Collect();
        for (int ri = 0; ri < renderers!.Length; ri++)
        {
            var r = renderers[ri];
            if (r.IsDestroyed) continue;
            var mats = r.Materials;
            if (a <= 0f)
            {
                r.SetPropertyBlock(null);
                for (int i = 0; i < mats.Length; i++) r.SetPropertyBlock(null, i);
                continue;
            }
            var row = blocks![ri];
            if (row.Length < mats.Length) blocks[ri] = row = ResizeRow(row, mats.Length);
            for (int i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                if (m == null) continue;
                // a slot's block only ever holds the one value its material takes, so it is rewritten, not cleared
                var block = row[i] ??= new PropertyBlock();
                bool flashes = m.HasProperty(FlashId);
                // the slot's material was swapped since: start the block afresh
                if (block.Has(flashes ? BaseColorId : FlashId)) block.Clear();
                if (flashes)
                {
                    block.SetVector(FlashId, new Vector4(color.R, color.G, color.B, a));
                    r.SetPropertyBlock(block, i);
                }
                else if (m.HasProperty(BaseColorId) && m.RenderQueue < RenderQueue.Transparent)
                {
                    var b = m.GetColor(BaseColorId);
                    float k = 1f + 1.6f * a, t = Math.Clamp(0.55f * a, 0f, 1f);
                    block.SetVector(BaseColorId, new Vector4(
                        k * (b.R + t * (color.R - b.R)), k * (b.G + t * (color.G - b.G)), k * (b.B + t * (color.B - b.B)), b.A));
                    r.SetPropertyBlock(block, i);
                }
            }
        }
    }

    static PropertyBlock?[] ResizeRow(PropertyBlock?[] row, int n)
    {
        Array.Resize(ref row, n);
        return row;
    }

    void Collect()
    {
        var list = new List<Renderer>();
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true))
            if (r is MeshRenderer or SkinnedMeshRenderer && Ours(r.Transform)) list.Add(r);
        renderers = list.ToArray();
        blocks = new PropertyBlock?[renderers.Length][];
        for (int i = 0; i < renderers.Length; i++) blocks[i] = new PropertyBlock?[renderers[i].Materials.Length];
    }

    static bool Ours(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<BikeVisual>() != null || p.SceneObject.GetComponent<RiderRig>() != null) return true;
        return false;
    }

    protected override void OnDisable()
    {
        if (shown > 0f) Apply(0f, Color.Clear);
    }

    protected override void OnDestroy()
    {
        if (shown > 0f) Apply(0f, Color.Clear);
    }
}
