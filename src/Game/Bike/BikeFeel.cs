using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Bike;

/// <summary>
/// Makes the player feel the bike: a rumble from rear slip, bumps and engine speed, the same as a
/// camera shake, a knock when the visual slide kicks, a kick when something hits the bike and a
/// camera pull-back on a snapped throttle. Acts only on the player's bike.
/// </summary>
public sealed class BikeFeel : Component
{
    public bool isPlayer;
    public float rumbleFromRpm = 0.25f;
    public float rumbleFromSlip = 0.6f;
    public float shakeFromSlip = 0.025f;
    public float shakeFromBumps = 0.006f;

    BikeController? bike;
    IFeelCamera? cam;
    Vector3 lastVelocity;
    float bumpLevel;
    float kick = 0.45f;
    BikeVisual? visual;
    Action<float>? onKick;

    /// <summary>Amounts of the throttle kicks, in call order.</summary>
    public readonly List<float> Kicks = new(64);

    public float BumpLevel => bumpLevel;

    /// <summary>The camera to shake; tests may set it, else the one on the scene's main camera.</summary>
    public IFeelCamera? Cam
    {
        get
        {
            if (cam is Component c && c.IsDestroyed) cam = null;
            return cam ??= Camera.Main?.SceneObject.GetComponent<IFeelCamera>();
        }
        set => cam = value;
    }

    protected override void Awake() => bike = GetComponent<BikeController>();

    /// <summary>Something hit the bike: a knock and a camera kick on the player's bike.</summary>
    public void Hit(float strength)
    {
        if (!isPlayer) return;
        RideServices.Haptics?.Impact(strength);
        Cam?.Kick(strength);
    }

    /// <summary>A sharp throttle opening; on the player's bike the chase camera pulls back.</summary>
    public void ThrottleKick(float amount)
    {
        // bounded, so the physics step stays allocation-free
        if (Kicks.Count < Kicks.Capacity) Kicks.Add(amount);
        if (isPlayer) Cam?.PullBack(amount);
    }

    protected override void FixedUpdate()
    {
        if (bike == null || bike.Body == null) return;
        var v = bike.Body.Velocity;
        float a = bike.AnyWheelGrounded ? MathF.Abs(v.Y - lastVelocity.Y) / Time.FixedDeltaTime - 6f : -6f;
        lastVelocity = v;
        bumpLevel += (Math.Clamp(a / 40f, 0f, 1f) - bumpLevel) * 0.25f;
    }

    protected override void Update()
    {
        if (!isPlayer || bike == null) return;
        if (visual == null)
        {
            kick = Tune.F("slide.haptic", 0.45f, 0f, 1f);
            visual = BikeVisuals.Find(SceneObject);
            if (visual != null) visual.Kicked += onKick ??= OnKick;
        }
        var haptics = RideServices.Haptics;
        if (!bike.InputEnabled)
        {
            haptics?.Continuous(0f, 0f);
            return;
        }
        var rear = bike.Rear;
        float slip = rear != null && rear.Grounded
            ? Math.Clamp(MathF.Abs(rear.AngularVelocity * rear.Radius - rear.LongitudinalSpeed) * 0.25f, 0f, 1f)
            : 0f;
        var cfg = bike.config;
        float span = cfg.redlineRpm - cfg.idleRpm;
        float e = span == 0f ? 0f : Math.Clamp((bike.EngineRpm - cfg.idleRpm) / span, 0f, 1f);
        float throttle = bike.Throttle;
        haptics?.Continuous(0.5f * bumpLevel + slip * rumbleFromSlip + e * rumbleFromRpm * (0.3f + 0.7f * throttle),
            0.15f + 0.65f * Math.Clamp(MathF.Max(slip, 0.6f * bumpLevel), 0f, 1f));
        var c = Cam;
        if (c != null) c.ContinuousShake = slip * shakeFromSlip + bumpLevel * shakeFromBumps + e * (0.0012f + 0.0035f * throttle);
    }

    void OnKick(float s)
    {
        if (isPlayer && s > 0.5f && bike != null && bike.InputEnabled) RideServices.Haptics?.Impact(Math.Clamp(kick * s, 0f, 1f));
    }

    protected override void OnDisable()
    {
        if (isPlayer) RideServices.Haptics?.Continuous(0f, 0f);
    }

    protected override void OnDestroy()
    {
        if (visual != null && onKick != null) visual.Kicked -= onKick;
    }
}
