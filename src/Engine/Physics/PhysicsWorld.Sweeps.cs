using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Physics;

/// <summary>
/// Turns away, before the engine sweeps them, the swept candidates that cannot be hit this step: a
/// ground triangle whose plane the moving shape stays clear of for the whole step, turning included.
/// The engine sweeps every triangle in the moving shape's swept box, and over fine ground that is
/// most of a step; a sweep of a pair turned away here could only have missed, so nothing changes.
/// </summary>
public sealed partial class PhysicsWorld
{
    // the engine asks the pair filter both when it sweeps and when it looks for contacts; only the
    // sweep may be cut short. It reaches into the engine's internals, so when they differ it does nothing.
    static readonly Func<World, bool>? Sweeping = SweepingProbe();
    float sweepDt;

    /// <summary>Clearance kept beyond the engine's own tolerance (0.0001), for rounding far from the origin.</summary>
    internal const float SweepClearance = 0.01f;

    static Func<World, bool>? SweepingProbe()
    {
        try
        {
            var getter = typeof(World).GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic)?.GetMethod;
            return getter?.ReturnType == typeof(bool) ? getter.CreateDelegate<Func<World, bool>>() : null;
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warn($"[Physics] swept candidates are not pre-checked: {e.Message}");
            return null;
        }
    }

    bool SweepCannotHit(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (Sweeping == null || !Sweeping(World)) return false;
        if (a is MeshTriangle ta && b is RigidBodyShape sb) return ClearOfPlane(ta, sb, sweepDt);
        if (b is MeshTriangle tb && a is RigidBodyShape sa) return ClearOfPlane(tb, sa, sweepDt);
        return false;
    }

    /// <summary>
    /// Whether the moving shape stays further than the clearance from the still triangle's plane, on
    /// one side, for dt: its support along the normal now, plus the step's travel along the normal,
    /// plus what turning can bring any of its points nearer (its reach times the angle turned).
    /// </summary>
    internal static bool ClearOfPlane(MeshTriangle tri, RigidBodyShape moving, float dt)
    {
        ref var still = ref tri.RigidBody.Data;
        if (still.MotionType != MotionType.Static || still.Velocity != JVector.Zero || still.AngularVelocity != JVector.Zero) return false;
        ref var d = ref moving.RigidBody.Data;
        if (d.MotionType == MotionType.Static || !(dt > 0)) return false;

        var n = Vector3.Cross(tri.B - tri.A, tri.C - tri.A);
        float nl = n.Length();
        if (!(nl > 1e-12f)) return false;
        var stillRot = (Quaternion)still.Orientation;
        n = Vector3.Transform(n / nl, stillRot);
        var onPlane = Vector3.Transform(tri.A, stillRot) + (Vector3)still.Position;

        var rot = (Quaternion)d.Orientation;
        var local = Vector3.Transform(n, Quaternion.Conjugate(rot));
        var jl = (JVector)local;
        moving.SupportMap(jl, out var up);
        var jd = -jl;
        moving.SupportMap(jd, out var down);
        float centre = Vector3.Dot(n, (Vector3)d.Position - onPlane);
        float high = centre + Vector3.Dot(local, (Vector3)up);
        float low = centre + Vector3.Dot(local, (Vector3)down);

        moving.CalculateBoundingBox(d.Orientation, d.Position, out var box);
        float reach = JVector.Max(JVector.Abs(box.Min - d.Position), JVector.Abs(box.Max - d.Position)).Length();
        float travel = Vector3.Dot(n, (Vector3)d.Velocity) * dt;
        float turn = reach * ((Vector3)d.AngularVelocity).Length() * dt;
        float clearance = SweepClearance + 1e-6f * (MathF.Abs(centre) + ((Vector3)d.Position).Length());
        if (!float.IsFinite(high + low + travel + turn + clearance)) return false;
        return low + MathF.Min(travel, 0f) - turn > clearance || high + MathF.Max(travel, 0f) + turn < -clearance;
    }
}
