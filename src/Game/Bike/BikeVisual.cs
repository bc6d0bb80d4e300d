using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnhollow.Engine.Core;
using Tarnhollow.Common;

namespace Tarnhollow.Bike;

/// <summary>
/// The component on the root of a detailed bike model. The physics never sees the model: once a
/// frame, after every update, this poses it on the simulated bike (lean, a purely visual rear
/// slide, steering, wheels on the simulated centres, fork and swingarm) and publishes the points
/// the rider, the camera and the effects need to stay on what the player sees.
/// </summary>
public sealed partial class BikeVisual : Component
{
    // authored with each model
    public Transform? frontWheel, rearWheel, steer;
    public Transform? forkLower, swingarm;
    public Vector3 modelFrontAxle, modelRearAxle;
    public float modelFrontRadius = 0.34f, modelRearRadius = 0.33f;
    public Vector3 steerAxis = Vector3.UnitY;
    public Vector3 leftGrip, rightGrip;

    BikeController? bike;
    float scale = 1f;
    Vector3 frontRest, rearRest, forkLowerRest;
    Quaternion swingarmRest = Quaternion.Identity, steerRest = Quaternion.Identity;
    Quaternion frontRestRotation = Quaternion.Identity, rearRestRotation = Quaternion.Identity;
    Vector3 restLocalPosition;

    public float pivotLeanAngle = 26f;
    public float standLeanAngle = 6f;
    /// <summary>The rider's foot-down lean, −1..1, written by the rider rig each frame.</summary>
    public float FootLean { get; set; }
    Quaternion lean = Quaternion.Identity;
    Vector3 leanPivot;
    Vector3 gripL, gripR;

    /// <summary>Raised with a strength when the visual rear slide kicks (and at 0.6 of it on a rebound).</summary>
    public event Action<float>? Kicked;

    public BikeController? Bike => bike;
    public bool Attached => bike != null;
    public float Scale => scale;
    public Vector3 RestLocalPosition => restLocalPosition;
    public Quaternion Lean => lean;
    public Vector3 LeanPivot => leanPivot;

    // after the rider's and the bike's own updates, before the camera frames the result
    public override int ExecutionOrder => 100;

    /// <summary>Hangs the model under the bike body, scales it to the wheelbase and seats it on the suspension.</summary>
    public void Attach(BikeController controller)
    {
        bike = controller;
        var c = controller.config;
        Transform.SetParent(controller.Transform, false);
        gripL = leftGrip;
        gripR = rightGrip;
        scale = c.wheelbase / (modelFrontAxle.Z - modelRearAxle.Z);
        Transform.LocalScale = new Vector3(scale);
        Transform.LocalRotation = Quaternion.Identity;
        restLocalPosition = new Vector3(-scale * modelRearAxle.X,
            c.mountHeight - 0.7f * c.rearTravel - scale * modelRearAxle.Y,
            -0.5f * c.wheelbase - scale * modelRearAxle.Z);
        Transform.LocalPosition = restLocalPosition;
        SwingPivot = new Vector3(0f, 0f, c.wheelbase / 2f);
        SetUpSlide();

        frontRest = frontWheel!.LocalPosition;
        rearRest = rearWheel!.LocalPosition;
        if (forkLower != null) forkLowerRest = forkLower.LocalPosition;
        if (swingarm != null) swingarmRest = swingarm.LocalRotation;
        steerRest = steer!.LocalRotation;
        frontRestRotation = frontWheel.LocalRotation;
        rearRestRotation = rearWheel.LocalRotation;

        frontWheel.LocalScale = new Vector3(TyreScale(c.frontWheelRadius, modelFrontRadius, scale));
        rearWheel.LocalScale = new Vector3(TyreScale(c.rearWheelRadius, modelRearRadius, scale));
    }

    /// <summary>How much a modelled tyre grows to the configured one: never below 0.9 nor above 1.2.</summary>
    public static float TyreScale(float configured, float modelled, float modelScale) =>
        Math.Clamp(configured / (modelled * modelScale), 0.9f, 1.2f);

    // ---------------------------------------------------------------- published points

    public Vector3 LeftGripWorld => GripWorld(gripL);
    public Vector3 RightGripWorld => GripWorld(gripR);

    // the grip is authored in the steering's parent space at rest; it then turns and swings with the bars
    Vector3 GripWorld(Vector3 grip) => steer == null ? Transform.Position
        : steer.TransformPoint(Vector3.Transform(grip - steer.LocalPosition, Quaternion.Inverse(steerRest)) / Safe(steer.LocalScale));

    static Vector3 Safe(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);

    public float GroundLocalY
    {
        get
        {
            if (bike?.Front == null) return 0f;
            return ((bike.Front.LocalCenter.Y - bike.Front.Radius) + (bike.Rear.LocalCenter.Y - bike.Rear.Radius)) / 2f;
        }
    }

    public Vector3 SwungPoint(Vector3 bikeLocal)
    {
        var p1 = SwingPivot + Vector3.Transform(bikeLocal - SwingPivot, Swing);
        var p2 = leanPivot + Vector3.Transform(p1 - leanPivot, lean);
        return bike == null ? p2 : bike.Transform.TransformPoint(p2);
    }

    public Vector3 SwungDirection(Vector3 bikeLocalDir)
    {
        var d = Vector3.Transform(bikeLocalDir, lean * Swing);
        return bike == null ? d : bike.Transform.TransformDirection(d);
    }

    public Vector3 UnleanedLocal(Vector3 world)
    {
        var q = bike == null ? world : bike.Transform.InverseTransformPoint(world);
        return leanPivot + Vector3.Transform(q - leanPivot, Quaternion.Inverse(lean));
    }

    public Vector3 UnswungPoint(Vector3 world)
    {
        var q = bike == null ? world : bike.Transform.InverseTransformPoint(world);
        var a = leanPivot + Vector3.Transform(q - leanPivot, Quaternion.Inverse(lean));
        var b = SwingPivot + Vector3.Transform(a - SwingPivot, Quaternion.Inverse(Swing));
        return bike == null ? b : bike.Transform.TransformPoint(b);
    }

    public Vector3 RearContactWorld =>
        bike?.Rear == null ? Transform.Position : SwungPoint(bike.Transform.InverseTransformPoint(bike.Rear.ContactPoint));

    // ---------------------------------------------------------------- per-frame pose

    protected override void LateUpdate()
    {
        if (bike == null || bike.IsDestroyed || bike.Front == null) return;
        UpdateFishtail();
        Pose();
    }

    /// <summary>The model's lean in degrees: the pivot turn's lean takes over smoothly from the foot-down lean.</summary>
    public static float LeanAngle(float pivotLean, float footLean, float pivotAngle, float standAngle)
    {
        float m = MathF.Min(MathF.Abs(pivotLean), 1f);
        float v = 3f * m * m - 2f * m * m * m;
        return (pivotLean >= 0f ? pivotAngle : -pivotAngle) * v + footLean * standAngle * (1f - v);
    }

    /// <summary>The shown steering angle: counter-steered against the slide, never past 55°.</summary>
    public static float SteerShown(float steerAngle, float slideYaw, float counterSteer, Vector3 axis)
    {
        float len = axis.Length();
        var n = len <= 0.00001f ? Vector3.Zero : axis / len;
        float d = MathF.Max(MathF.Abs(n.Y), 0.75f);
        if (n.Y < 0f) d = -d;
        return Math.Clamp(steerAngle - slideYaw * counterSteer / d, -55f, 55f);
    }

    internal void Pose()
    {
        var b = bike!;
        float a = LeanAngle(b.PivotLean, FootLean, pivotLeanAngle, standLeanAngle);
        lean = MathX.AngleAxis(-a, Vector3.UnitZ);
        leanPivot = new Vector3(0f, GroundLocalY, 0f);
        Transform.LocalRotation = lean * Swing;
        var swung = SwingPivot + Vector3.Transform(restLocalPosition - SwingPivot, Swing);
        Transform.LocalPosition = leanPivot + Vector3.Transform(swung - leanPivot, lean);

        float angle = SteerShown(b.SteerAngle, SlideYaw, slideCounterSteer, steerAxis);
        var q = MathX.AngleAxis(angle, steerAxis);
        steer!.LocalRotation = q * steerRest;

        PlaceWheel(frontWheel!, b.Front, q, frontRestRotation);
        PlaceWheel(rearWheel!, b.Rear, Quaternion.Identity, rearRestRotation);

        if (forkLower != null)
            forkLower.LocalPosition = forkLowerRest + Vector3.Transform(frontWheel!.LocalPosition - frontRest, Quaternion.Inverse(steer.LocalRotation));

        if (swingarm != null)
        {
            var arm = rearRest - swingarm.LocalPosition;
            float l = MathF.Max(MathF.Sqrt(arm.Y * arm.Y + arm.Z * arm.Z), 0.2f);
            float deg = MathF.Atan2(rearWheel!.LocalPosition.Y - rearRest.Y, l) * MathX.Rad2Deg;
            swingarm.LocalRotation = swingarmRest * MathX.AngleAxis(deg, Vector3.UnitX);
        }
    }

    void PlaceWheel(Transform wheel, BikeWheel sim, Quaternion q, Quaternion rest)
    {
        wheel.LocalPosition = (sim.LocalCenter - restLocalPosition) / scale;
        wheel.LocalRotation = q * rest * MathX.Euler(sim.SpinAngle, 0f, 0f);
    }

    internal void RaiseKicked(float strength) => Kicked?.Invoke(strength);

    static int InstanceSeed(object o) => RuntimeHelpers.GetHashCode(o) ^ Environment.TickCount;
}
