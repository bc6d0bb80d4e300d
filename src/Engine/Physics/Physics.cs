/*
 * Forwards static physics calls to the world that PhysicsWorld.Of returns for Scene.Current. That
 * world is looked up again on each call, so after a change of current scene the next call goes to
 * the new one, and a Gravity value set here stays with the world it was set on. Default arguments
 * are filled in from these signatures, so keep them equal to the ones on PhysicsWorld.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Physics;

/// <summary>The current scene's physics world, for callers that do not hold one.</summary>
public static class Physics
{
    public const int AllLayers = PhysicsWorld.AllLayers;

    public static PhysicsWorld World => PhysicsWorld.Of(Scene.Current);

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>
    /// The direction is normalised by the world, so its length does not scale the range: (0, 0, 5)
    /// with maxDistance 10 still reaches 10 units.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool ignoreTriggers = true) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, ignoreTriggers);

    /// <summary>
    /// The length of results caps the hits kept; when it is full, a nearer collider pushes out the
    /// farthest. Read only the first entries, up to the returned count.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool ignoreTriggers = true) =>
        World.RaycastAll(origin, direction, results, maxDistance, layerMask, ignoreTriggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool ignoreTriggers = true) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, ignoreTriggers);

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance,
        int layerMask = AllLayers, bool ignoreTriggers = true) =>
        World.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, ignoreTriggers);

    public static int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers, bool ignoreTriggers = true) =>
        World.OverlapSphere(center, radius, results, layerMask, ignoreTriggers);

    /// <summary>
    /// accept runs in the middle of the query, while the world's shared candidate list is in use,
    /// so it must not start another query on that world.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, Span<Collider> results, Func<Collider, bool>? accept,
        int layerMask = AllLayers, bool ignoreTriggers = true) =>
        World.OverlapSphere(center, radius, results, accept, layerMask, ignoreTriggers);

    public static bool ComputePenetration(Vector3 sphereCenter, float radius, Collider collider, out Vector3 direction, out float depth) =>
        World.ComputePenetration(sphereCenter, radius, collider, out direction, out depth);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);
}
