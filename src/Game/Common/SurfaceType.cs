using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Common;

/// <summary>Ground kinds; stored by name in definitions and by number in share codes.</summary>
public enum SurfaceType
{
    HardDirt = 0,
    SoftDirt = 1,
    Chalk = 2,
    LooseDirt = 3,
    ShallowSand = 4,
    DeepSand = 5,
    Rock = 6,
    Log = 7,
    Forest = 8,
}

/// <summary>How a surface grips, drags and looks. Only <see cref="Of"/> makes one.</summary>
public readonly struct SurfaceProps : IEquatable<SurfaceProps>
{
    public readonly float Mu;
    public readonly float SlideRatio;
    public readonly float Drag;
    /// <summary>RGBA, 0 to 1.</summary>
    public readonly Color Color;
    public readonly string DisplayName;

    SurfaceProps(float mu, float slideRatio, float drag, float r, float g, float b, string displayName)
    {
        Mu = mu;
        SlideRatio = slideRatio;
        Drag = drag;
        Color = new Color(r, g, b, 1f);
        DisplayName = displayName;
    }

    // Indexed by the enum number; the wheel reads this every physics step, so no allocation.
    static readonly SurfaceProps[] table =
    {
        new(1.0f, 0.75f, 1.0f, 0.60f, 0.47f, 0.34f, "Твёрдая земля"),
        new(0.85f, 0.75f, 2.5f, 0.45f, 0.33f, 0.22f, "Мягкая земля"),
        new(0.88f, 0.72f, 1.6f, 0.86f, 0.86f, 0.80f, "Мел"),
        new(0.70f, 0.70f, 4.5f, 0.30f, 0.23f, 0.17f, "Рыхлая земля"),
        new(0.65f, 0.75f, 6.0f, 0.62f, 0.56f, 0.45f, "Песок"),
        new(0.55f, 0.80f, 10.0f, 0.80f, 0.70f, 0.48f, "Глубокий песок"),
        new(0.90f, 0.70f, 1.0f, 0.45f, 0.45f, 0.47f, "Камень"),
        new(0.60f, 0.60f, 1.0f, 0.42f, 0.30f, 0.20f, "Бревно"),
        new(1.0f, 0.75f, 1.0f, 0.24f, 0.18f, 0.12f, "Лесная тропа"),
    };

    /// <summary>The row of a surface; a number outside the enum gets the hard-dirt row.</summary>
    public static SurfaceProps Of(SurfaceType type)
    {
        int i = (int)type;
        return (uint)i < (uint)table.Length ? table[i] : table[0];
    }

    public bool Equals(SurfaceProps o) =>
        Mu == o.Mu && SlideRatio == o.SlideRatio && Drag == o.Drag && Color == o.Color && DisplayName == o.DisplayName;
    public override bool Equals(object? obj) => obj is SurfaceProps o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Mu, SlideRatio, Drag, Color, DisplayName);
    public static bool operator ==(SurfaceProps a, SurfaceProps b) => a.Equals(b);
    public static bool operator !=(SurfaceProps a, SurfaceProps b) => !a.Equals(b);
    public override string ToString() => DisplayName;
}

/// <summary>
/// Names the ground of a collider. The builder that makes a ground or obstacle collider adds this
/// component and hangs it on the collider as its tag; the wheels read it every physics step.
/// </summary>
public sealed class Surface : Component
{
    public SurfaceType type = SurfaceType.HardDirt;

    public SurfaceProps Props => SurfaceProps.Of(type);

    /// <summary>
    /// Tags a collider with a surface: adds the component to the collider's object and hangs it on
    /// the collider, which is where the wheels look.
    /// </summary>
    public static Surface Attach(Collider collider, SurfaceType type)
    {
        var s = collider.SceneObject.AddComponent<Surface>();
        s.type = type;
        collider.Tag = s;
        return s;
    }

    /// <summary>
    /// The surface of a collider: the type of the <see cref="Surface"/> it is tagged with; hard dirt
    /// with no collider or no such tag. The track (a component, so the shared types need not name the
    /// level's) does not change the answer.
    /// </summary>
    public static SurfaceType TypeOf(Collider? collider, Component? track = null) => TypeOf(collider?.Tag);

    /// <summary>The properties of the same lookup; the wheels call it every physics step, nothing is allocated.</summary>
    public static SurfaceProps PropsOf(Collider? collider) => SurfaceProps.Of(TypeOf(collider?.Tag));

    /// <summary>The same lookup from a collider's tag object: anything that is not a Surface reads as hard dirt.</summary>
    public static SurfaceType TypeOf(object? colliderTag) => colliderTag is Surface s ? s.type : SurfaceType.HardDirt;

    public static SurfaceProps PropsOf(object? colliderTag) => SurfaceProps.Of(TypeOf(colliderTag));
}
