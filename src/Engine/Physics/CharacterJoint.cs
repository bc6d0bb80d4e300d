using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Physics;

/// <summary>
/// A ball socket with twist limits about <see cref="Axis"/> and swing limits of that axis, joining
/// this object's body to <see cref="ConnectedBody"/> (a limb to its parent). Jointed bodies do not
/// collide with each other. With projection on, a joint pulled apart further than
/// <see cref="ProjectionDistance"/> is snapped back after the step.
/// </summary>
public sealed class CharacterJoint : Component
{
    public Rigidbody? ConnectedBody { get; set; }
    /// <summary>The joint point in this object's local frame.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>Twist axis, local.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    /// <summary>Swing axis, local: the first swing limit turns about it.</summary>
    public Vector3 SwingAxis { get; set; } = Vector3.UnitY;
    /// <summary>Degrees.</summary>
    public float LowTwistLimit { get; set; } = -20f;
    public float HighTwistLimit { get; set; } = 70f;
    public float Swing1Limit { get; set; } = 40f;
    public float Swing2Limit { get; set; } = 40f;
    /// <summary>Bounce of the limits; the solver's limits do not bounce, so only 0 is honoured.</summary>
    public float Bounciness { get; set; }
    /// <summary>Damping of the limits; higher values soften them a little.</summary>
    public float TwistLimitDamper { get; set; }
    public float SwingLimitDamper { get; set; }
    public float TwistLimitSpring { get; set; }
    public float SwingLimitSpring { get; set; }
    public bool EnableProjection { get; set; }
    public float ProjectionDistance { get; set; } = 0.1f;
    /// <summary>Kept for callers that set it; the solver has no preprocessing step.</summary>
    public bool EnablePreprocessing { get; set; } = true;

    /// <summary>The body this joint sits on (its object's).</summary>
    public Rigidbody? Body { get; private set; }

    /// <summary>Distance between the two sides of the joint after the last step, before any projection.</summary>
    public float Separation { get; private set; }

    BallSocket? ball;
    TwistAngle? twist;
    EllipticalConeLimit? cone;
    Rigidbody? linkedA, linkedB;

    // settings the engine refused: the joint stays off until it is enabled again
    bool refused;

    protected override void OnEnable()
    {
        refused = false;
        PhysicsWorld.Of(SceneObject.Scene).AddJoint(this);
    }
    protected override void OnDisable() => PhysicsWorld.Of(SceneObject.Scene).RemoveJoint(this);

    internal void EnsureConstraints(PhysicsWorld world)
    {
        if (refused) return;
        var own = GetComponent<Rigidbody>();
        if (ball != null)
        {
            if (own == Body && ConnectedBody == linkedB && own?.body != null && ConnectedBody?.body != null) return;
            DestroyConstraints();
        }
        Body = own;
        if (own?.body == null || ConnectedBody?.body == null || own == ConnectedBody) return;
        var a = ConnectedBody.body; var b = own.body;
        var w = world.World;
        var anchor = Transform.TransformPoint(Anchor);
        var axis = MathX.NormalizeSafe(Transform.TransformDirection(Axis));
        var swing = MathX.NormalizeSafe(Transform.TransformDirection(SwingAxis));
        if (axis == Vector3.Zero) axis = Transform.Right;
        // the first swing limit turns about the swing axis: it tilts the twist axis toward swing × axis
        var reference = Vector3.Cross(swing, axis);
        if (reference.LengthSquared() < 1e-8f) reference = MathX.ProjectOnPlane(Transform.Up, axis);
        if (reference.LengthSquared() < 1e-8f) reference = MathX.ProjectOnPlane(Transform.Forward, axis);
        reference = Vector3.Normalize(reference);

        linkedA = own; linkedB = ConnectedBody;
        try
        {
            ball = w.CreateConstraint<BallSocket>(a, b);
            ball.Initialize(anchor);
            float lo = MathX.Clamp(MathF.Min(LowTwistLimit, HighTwistLimit), -179f, 179f);
            float hi = MathX.Clamp(MathF.Max(LowTwistLimit, HighTwistLimit), -179f, 179f);
            twist = w.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
            cone = w.CreateConstraint<EllipticalConeLimit>(a, b);
            cone.Initialize(axis, reference, SwingRange(Swing1Limit), SwingRange(Swing2Limit));
        }
        catch (ArgumentException e)
        {
            // thrown in the middle of the step, it would stop the whole world every step
            DestroyConstraints();
            refused = true;
            Log.Warn($"[Physics] '{Name}': the joint cannot be made ({e.Message}); its body moves free of it");
            return;
        }
        float soft = 0.001f * (1f + MathF.Max(TwistLimitDamper, SwingLimitDamper) * 0.1f);
        twist.Softness = soft; cone.Softness = soft;
        if (!own.joints.Contains(this)) own.joints.Add(this);
        if (!ConnectedBody.joints.Contains(this)) ConnectedBody.joints.Add(this);
        // the pair stops colliding: contacts made before the joint are dropped
        a.ClearContactCache(); b.ClearContactCache();
    }

    static AngularLimit SwingRange(float degrees) =>
        new(JAngle.FromDegree(0f), JAngle.FromDegree(MathX.Clamp(MathF.Abs(degrees), 0.5f, 179f)));

    internal void DestroyConstraints()
    {
        var w = linkedA?.world ?? linkedB?.world;
        if (w != null)
        {
            if (ball != null && ball.IsValid) w.World.Remove(ball);
            if (twist != null && twist.IsValid) w.World.Remove(twist);
            if (cone != null && cone.IsValid) w.World.Remove(cone);
        }
        ball = null; twist = null; cone = null;
        linkedA?.joints.Remove(this);
        linkedB?.joints.Remove(this);
        linkedA = linkedB = null;
    }

    /// <summary>After the step: measure, and snap this side back onto the other when it strayed too far.</summary>
    internal void Project()
    {
        if (ball == null || !ball.IsValid) { Separation = 0; return; }
        var gap = (Vector3)ball.Anchor1 - (Vector3)ball.Anchor2;
        Separation = gap.Length();
        // a distance that is not a number projects nothing; below zero counts as zero
        if (!EnableProjection || !(Separation > MathF.Max(ProjectionDistance, 0f))) return;
        var b = ball.Body2;
        // a kinematic or static side is where the game put it
        if (b.MotionType != MotionType.Dynamic) return;
        // move back by the excess only, keeping the joint's slack
        var move = gap * ((Separation - MathF.Max(ProjectionDistance, 0f)) / Separation);
        b.Position = (Vector3)b.Position + move;
        var va = ball.Body1.Velocity;
        b.Velocity = va;
    }
}
