namespace Tarnhollow.Engine.Physics;

/// <summary>How two surfaces' values meet. When the two sides differ, the later mode in this list wins.</summary>
public enum PhysicsMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Friction and bounce of a collider's surface, shared by many colliders.</summary>
public sealed class PhysicsMaterial
{
    public string Name;
    public float DynamicFriction = 0.6f;
    public float StaticFriction = 0.6f;
    public float Bounciness;
    public PhysicsMaterialCombine FrictionCombine = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine = PhysicsMaterialCombine.Average;

    public PhysicsMaterial(string name = "Material") => Name = name;

    /// <summary>What a collider without a material uses.</summary>
    public static readonly PhysicsMaterial Default = new("Default");

    /// <summary>The friction of a contact pair. The solver has one coefficient, so the sliding (dynamic) one is used.</summary>
    public static float CombineFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.DynamicFriction, b.DynamicFriction, Stronger(a.FrictionCombine, b.FrictionCombine));

    public static float CombineBounce(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.Bounciness, b.Bounciness, Stronger(a.BounceCombine, b.BounceCombine));

    static PhysicsMaterialCombine Stronger(PhysicsMaterialCombine a, PhysicsMaterialCombine b) => a > b ? a : b;

    public static float Combine(float a, float b, PhysicsMaterialCombine mode) => mode switch
    {
        PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicsMaterialCombine.Multiply => a * b,
        PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
        _ => (a + b) * 0.5f,
    };

    public override string ToString() => Name;
}
