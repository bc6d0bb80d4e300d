using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Cameras;

/// <summary>
/// The one gameplay camera. Once per frame, after every other late update, it picks one view by a
/// fixed priority (intro, focus, dismount, cinematic, helmet, user orbit, chase) and poses the
/// camera on its object for it.
/// </summary>
public sealed partial class ChaseCamera : Component, IChasePullBack
{
    // chase view
    public float distance = 4f;
    public float height = 1.5f;
    public float lookAhead = 2f;
    public float positionSmoothTime = 0.25f;
    public float headingSmoothing = 3f;
    public float slopeSmoothing = 2.5f;
    public float steepFrom = 14f;
    public float steepFull = 38f;
    public float steepSide = 2.6f;
    public float steepHeight = 1.7f;
    public float steepDistance = 3.4f;
    public float collisionRadius = 0.3f;
    public float chaseImpactDip = 0.8f;
    public float pullBackDistance = 0.45f;
    public float fovSpeedExtra = 9f;
    public float fitLimit = 0.8f;
    public float fitSpeed = 5f;
    // other views
    public float introClearance = 1.6f;
    public float orbitMaxSpeed = 0.7f;
    public float orbitSensitivity = 0.25f;
    public float orbitReturnTime = 0.6f;
    public float focusDistance = 0.9f;
    // disturbances
    public float continuousShake;
    public bool concussion;
    public float kickDecay = 6f;
    // helmet view
    public bool Helmet;
    public float helmetFov = 96f;
    public float helmetForward = 0.13f;
    public float helmetUp = 0.02f;
    public float helmetRoll = 0.45f;
    public float helmetLookAhead = 0.55f;
    public float helmetPitch = 34f;
    public float helmetTurnSmoothing = 9f;
    public float helmetSwingFollow = 0.55f;
    public float helmetSwingSmoothing = 4f;
    public float helmetHeadNod = 0.6f;
    public float helmetHeadRoll = 0.3f;
    public Vector2 helmetBarGap = new(-0.04f, 0.36f);
    public float helmetBarSmoothing = 7f;
    public float helmetBarMargin = 14f;
    public bool helmetKeepBars = true;
    public float helmetBarBackMax = 0.25f;
    public float helmetArmCut = 0.6f;
    public float helmetStabilization = 1f;

    /// <summary>When set, helmet stabilisation counts as 0 and the handlebar keeping is off.</summary>
    public static bool HelmetClassic;

    /// <summary>
    /// What every cast of the camera looks at: not the walls, which stop only bodies, and not the
    /// own bike and rider, which the camera sees through.
    /// </summary>
    public const int CastMask = Layers.WorldMask;

    // one query at a time on the main thread
    static readonly RaycastHit[] Hits = new RaycastHit[16];

    Camera? cam;
    bool camLooked;
    Rigidbody? target;
    IChaseBike? pivotBike;
    Vector3 heading = Vector3.UnitZ;
    Vector3 velocity;
    float slopeAngle;
    float pullBack;
    Vector3 chaseDipApplied;
    float fitDown, fitBack;
    float fovBase = -1f, nearBase = -1f;
    float kick;

    // the ride flow's camera after every late update of the bike, rider and dismount
    public override int ExecutionOrder => 150;

    /// <summary>What the camera follows: the bike's body, the rider's body after a crash, none between rides.</summary>
    public Rigidbody? Target => Alive(target);

    /// <summary>The smoothed horizontal heading the chase view looks along.</summary>
    public Vector3 Heading => heading;

    /// <summary>The smoothed ground slope along the heading, degrees, positive uphill.</summary>
    public float SlopeAngle => slopeAngle;

    Camera? Cam
    {
        get
        {
            if (!camLooked || (cam != null && cam.IsDestroyed))
            {
                cam = GetComponent<Camera>();
                camLooked = true;
            }
            return cam;
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    static Rigidbody? Alive(Rigidbody? body) => body != null && !body.IsDestroyed && !body.SceneObject.IsDestroyed ? body : null;

    protected override void LateUpdate() => Step();

    /// <summary>The per-frame step: the first view that takes the frame ends it.</summary>
    public void Step()
    {
        HookCamera();
        if (Alive(target) == null)
        {
            target = null;
            // a fly-over has nothing to fly to
            introT = -1f;
            introTrack = null;
            HideHelmet(false);
            return;
        }
        // a pose that is not a number (game code wrote one; the physics puts the body back at its
        // next step) would stay in the camera for good, whose rotation eases from its own last value
        if (!Finite(target!.Transform.Position) || !Finite(target.Transform.Rotation)) return;
        if (IntroStep()) return;
        if (focus != null)
        {
            HideHelmet(false);
            FocusView();
            return;
        }
        if (BailStep()) return;

        float rdt = Time.UnscaledDeltaTime;
        cinematicBlend = MathX.MoveTowards(cinematicBlend, cinematic ? 1f : 0f, (cinematic ? 2.5f : 1.2f) * rdt);
        if (cinematic) cinematicYaw += 12f * rdt;
        if (cinematicBlend > 0.001f)
        {
            HideHelmet(false);
            CinematicView();
            return;
        }

        var rig = Helmet ? HelmetRig() : null;
        helmetBlend = MathX.MoveTowards(helmetBlend, rig != null ? 1f : 0f, 2.5f * rdt);
        HideHelmet(rig != null && helmetBlend > 0.6f);
        if (rig != null || helmetBlend > 0.001f)
        {
            HelmetView(rig);
            return;
        }

        UpdateOrbitInput();
        if (orbitBlend > 0.001f)
        {
            OrbitView();
            return;
        }
        ChaseView();
    }

    /// <summary>
    /// Follow this body. Heading and slope are taken from it at once; with snap the dismount view is
    /// dropped and the camera jumps to the chase pose with no smoothing left over.
    /// </summary>
    public void SetTarget(Rigidbody? body, bool snap)
    {
        target = Alive(body);
        if (snap) bail = null;
        if (target == null) return;
        heading = FlatForward(target.Transform);
        slopeAngle = GroundSlope();
        if (!snap) return;
        Desired(out var point, out var look);
        Transform.SetPositionAndRotation(point, MathX.LookRotation(look - point, Vector3.UnitY));
        velocity = Vector3.Zero;
        // the dip was part of the old pose: the next frame must not take it off the new one
        chaseDipApplied = Vector3.Zero;
    }

    /// <summary>Impact shake: raises the kick to the strength, never lowers it.</summary>
    public void Kick(float strength) => kick = MathF.Max(kick, MathX.Clamp01(strength));

    /// <summary>Pull-back of the chase view after a throttle kick: raises it to the amount, never lowers it.</summary>
    public void PullBack(float amount) => pullBack = MathF.Max(pullBack, MathX.Clamp01(amount));

    /// <summary>value + (x − value) × clamp01(1 − e^(−rate·dt)): easing that does not depend on the frame rate.</summary>
    static float Ease(float value, float x, float rate, float dt) => value + (x - value) * Factor(rate, dt);

    static Vector3 Ease(Vector3 value, Vector3 x, float rate, float dt) => value + (x - value) * Factor(rate, dt);

    static float Factor(float rate, float dt) => MathX.Clamp01(1f - MathF.Exp(-rate * dt));

    static Quaternion Look(Vector3 from, Vector3 at) => MathX.LookRotation(at - from, Vector3.UnitY);

    /// <summary>
    /// The nearest hit along a sphere cast (a ray when radius is 0) that is not the followed body's,
    /// on everything but walls and the own bike. The nearest hit is often the own rider, between
    /// the look point and the camera, so every hit is looked at, not only the first.
    /// </summary>
    bool CastWorld(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, bool staticOnly = false)
    {
        hit = default;
        if (!(maxDistance > 1e-4f)) return false;
        var world = PhysicsWorld.Of(SceneObject.Scene);
        int n = radius > 0
            ? world.SphereCastAll(origin, radius, direction, Hits, maxDistance, CastMask)
            : world.RaycastAll(origin, direction, Hits, maxDistance, CastMask);
        for (int i = 0; i < n; i++)
        {
            var body = Hits[i].Rigidbody;
            if (Mine(body) || (staticOnly && body != null)) continue;
            hit = Hits[i];
            Array.Clear(Hits, 0, n);
            return true;
        }
        Array.Clear(Hits, 0, n);
        return false;
    }
}
