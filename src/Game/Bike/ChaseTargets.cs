using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Bike;

/// <summary>
/// What the chase camera reads of a bike it follows. The component on the followed body's object
/// that answers it is the bike's controller.
/// </summary>
public interface IChaseBike
{
    /// <summary>The bike's rigid body; the camera re-looks the bike up when it is not the followed one.</summary>
    Rigidbody? Body { get; }
    /// <summary>True while the standstill foot-pivot turn is engaged: the heading then holds still.</summary>
    bool Pivoting { get; }
    BikeWheel? Front { get; }
    BikeWheel? Rear { get; }
    /// <summary>The rider riding it; none after a crash or a jump-off.</summary>
    IChaseRider? Rider { get; }
    /// <summary>0..1 pain after hard landings while injured (the concussion sway grows with it).</summary>
    float Pain { get; }
}

/// <summary>What the chase camera reads of the rider's procedural rig.</summary>
public interface IChaseRider
{
    /// <summary>True while the rider sits on a bike.</summary>
    bool Attached { get; }
    /// <summary>Signed vertical offset of the body spring after landings, m, −0.12..0.04; negative when the body sinks.</summary>
    float ImpactDip { get; }
    /// <summary>The head bone, when the model has one.</summary>
    Transform? Head { get; }
    /// <summary>The head's world forward and up (the rider's own axes without a head bone): the helmet view looks along them.</summary>
    Vector3 HeadForward { get; }
    Vector3 HeadUp { get; }
    /// <summary>(nod, roll) of the head behind the body's motion, degrees.</summary>
    Vector2 HeadJolt { get; }
    /// <summary>Whether the rig runs (it is a component).</summary>
    bool IsActiveAndEnabled { get; }
    /// <summary>The rig's own transform: the helmet view's frame, and the root under which its renderers are hidden.</summary>
    Transform Transform { get; }
}

/// <summary>What the helmet view reads of the visual bike model: its purely visual lean and rear slide.</summary>
public interface IChaseVisual
{
    /// <summary>The world point with the visual lean and slide swing undone.</summary>
    Vector3 UnswungPoint(Vector3 world);
    Vector3 LeftGripWorld { get; }
    Vector3 RightGripWorld { get; }
    /// <summary>Rotation of the visual rear slide, bike space.</summary>
    Quaternion Swing { get; }
    /// <summary>The slide's pivot, bike space.</summary>
    Vector3 SwingPivot { get; }
    Transform Transform { get; }
    bool IsDestroyed { get; }
}

/// <summary>What the dismount views read of a scripted jump-off, and the two choices they write into it.</summary>
public interface IChaseBail
{
    /// <summary>Seconds since the jump-off began.</summary>
    float Elapsed { get; }
    Vector3 EyePosition { get; }
    Quaternion EyeRotation { get; }
    /// <summary>World position of the rider's hips.</summary>
    Vector3 RiderPoint { get; }
    /// <summary>The bike's centre of mass, or its last known point once the bike is gone.</summary>
    Vector3 BikePoint { get; }
    /// <summary>Shown through the rider's eyes.</summary>
    bool FirstPerson { set; }
    /// <summary>Whether the dismount may play its helmet gesture.</summary>
    bool HelmetGesture { set; }
    /// <summary>Whether the jump-off still exists (a component that may be destroyed).</summary>
    bool IsDestroyed { get; }
    /// <summary>The jumping rider's rig, hidden like the helmet view's while the jump-off is seen through its eyes.</summary>
    IChaseRider? Rig => null;
    /// <summary>0..1 how dark the screen edges go while the jump-off is seen through the rider's eyes.</summary>
    float Vignette => 0f;
}

/// <summary>What a sharp throttle opening of the player's bike tells the camera that chases it.</summary>
public interface IChasePullBack
{
    /// <summary>Pulls the view back by a kick's amount, 0..1.</summary>
    void PullBack(float amount);
}
