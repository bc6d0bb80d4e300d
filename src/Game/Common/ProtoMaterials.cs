using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Common;

/// <summary>
/// One shared material per colour, each a copy of one base material, and coloured primitives
/// made in one call. Everything of one colour shares its material, so scenery batches.
/// </summary>
public static class ProtoMaterials
{
    static Material? baseMaterial;
    static readonly Dictionary<Color, Material> Cache = new();

    /// <summary>A new base empties the cache; materials already handed out keep working.</summary>
    public static void SetBase(Material? material)
    {
        if (material == null || ReferenceEquals(material, baseMaterial)) return;
        baseMaterial = material;
        Cache.Clear();
    }

    /// <summary>The shared material of exactly this colour.</summary>
    public static Material Get(Color color)
    {
        if (Cache.TryGetValue(color, out var m)) return m;
        baseMaterial ??= new Material(Shader.Find("Tarnhollow/Lit") != null ? "Tarnhollow/Lit" : "Tarnhollow/Unlit") { Name = "ProtoBase" };
        m = baseMaterial.Copy();
        m.Color = color;
        Cache[color] = m;
        return m;
    }

    /// <summary>A coloured primitive under a parent at a local position and scale; the collider only when kept.</summary>
    public static SceneObject Primitive(PrimitiveType type, string name, Transform? parent, Vector3 localPosition, Vector3 localScale,
        Color color, bool keepCollider)
    {
        // made without its collider rather than made and stripped: nothing touches the physics world
        var o = Primitives.Create(type, name, null, keepCollider);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = localScale;
        if (o.GetComponent<MeshRenderer>() is { } r) r.Material = Get(color);
        return o;
    }
}
