/*
 * Merges the rider's devices into one BikeInputState. Each frame Update turns tilt and touches
 * into stored values: UpdateTilt filters the sensor into angles around a calibrated neutral pose,
 * and UpdateTouches follows one finger for the throttle and one for steering. Read polls the
 * keyboard and pad itself and combines them with the stored values without changing any state. The
 * strongest throttle and rear brake win, a steering touch replaces the keys, and the larger
 * deflection decides the lean.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;

namespace Tarnhollow.Controls;

/// <summary>
/// The player's controls: keyboard, gamepad, the throttle and steer touch zones, the brake pedal and
/// tilt lean. The pad's triggers join the throttle and rear brake like the touch grip; its stick is
/// read as a tilt of steerFullAngle / leanFullAngle at full deflection, through the same dead zone,
/// curve and invert settings.
/// </summary>
public sealed class PlayerBikeInput : Component, IBikeInput
{
    public bool tiltEnabled = true;
    public float steerFullAngle = 18f;
    public float leanFullAngle = 20f;
    public float deadZone = 3f;
    public float responseCurve = 1.3f;
    public float smoothing = 12f;
    public bool invertSteer;
    public bool invertLean;
    public ScreenRect throttleZone = new(0.8f, 0f, 0.2f, 0.75f);
    public ScreenRect steerZone = new(0f, 0f, 0.3f, 0.55f);
    public ScreenRect steerExclude = ScreenRect.Empty;
    public float steerTravel = 0.11f;
    public float throttleOnTouch = 0.12f;
    public float throttleTravel = 0.35f;

    /// <summary>Touches that land on an element of the interface belong to it, not to the ride.</summary>
    public static Func<Vector2, bool> PointerOverUi = _ => false;

    public float TiltSteerAngle { get; private set; }
    public float TiltLeanAngle { get; private set; }
    public bool HasTiltSensor { get; private set; }
    public float TouchThrottle { get; private set; }
    public float? TouchSteer { get; private set; }
    /// <summary>
    /// Written from outside and kept until written again: UpdateTouches does not reset it, and Read
    /// clamps it to 0..1.
    /// </summary>
    public float TouchRearBrake { get; set; }

    bool useGravity;
    Vector3 filtered = new(0f, -1f, 0f);
    float neutralSteer, neutralLean;
    bool calibrated;
    int throttleFinger = -1;
    float anchorHeight, anchorValue;
    int steerFinger = -1;
    float anchorX;

    public bool Calibrated => calibrated;

    protected override void OnEnable()
    {
        useGravity = Tilt.HasGravity;
        HasTiltSensor = Tilt.HasGravity || Tilt.HasAccelerometer;
        if (HasTiltSensor) Tilt.Enable(true);
    }

    protected override void OnDisable()
    {
        if (HasTiltSensor) Tilt.Enable(false);
    }

    protected override void Update()
    {
        UpdateTilt(Time.UnscaledDeltaTime);
        UpdateTouches();
    }

    internal void UpdateTilt(float dt)
    {
        if (!HasTiltSensor) return;
        var raw = useGravity ? Tilt.Gravity : Tilt.Acceleration;
        // A zero vector cannot be normalised and a very short one has no dependable direction, so
        // the last angles stay.
        if (raw.LengthSquared() < 0.01f) return;
        var n = Vector3.Normalize(raw);
        // Smoothing by elapsed time rather than by frame: at the default 12 and 1/60 s, k = 1 −
        // e^−0.2 ≈ 0.18.
        float k = MathX.Clamp01(1f - MathF.Exp(-smoothing * dt));
        filtered += (n - filtered) * k;
        // The wait lets the filter settle on the real pose before that pose becomes neutral; until
        // calibrated, Read ignores the tilt.
        if (!calibrated && Time.RealtimeSinceStartup > 0.5) Calibrate();
        TiltSteerAngle = Wrap(SteerOf(filtered) - neutralSteer);
        TiltLeanAngle = Wrap(LeanOf(filtered) - neutralLean);
    }

    static float SteerOf(Vector3 v) => MathF.Atan2(v.X, -v.Y) * MathX.Rad2Deg;
    static float LeanOf(Vector3 v) => MathF.Atan2(-v.Z, -v.Y) * MathX.Rad2Deg;

    /// <summary>
    /// Takes the short way round: 190 becomes −170 and −190 becomes 170. The clamp catches rounding
    /// that lands just outside 0..360.
    /// </summary>
    static float Wrap(float a)
    {
        a -= 360f * MathF.Floor(a / 360f);
        a = Math.Clamp(a, 0f, 360f);
        return a > 180f ? a - 360f : a;
    }

    public void Calibrate()
    {
        neutralSteer = SteerOf(filtered);
        neutralLean = LeanOf(filtered);
        calibrated = true;
    }

    internal void UpdateTouches()
    {
        // Cleared each frame, so a lifted finger closes the throttle; null, unlike 0, tells Read
        // that no finger steers.
        TouchThrottle = 0f;
        TouchSteer = null;
        if (!Pointer.TouchSupported) return;
        bool throttleSeen = false, steerSeen = false;
        float w = MathF.Max(1f, Pointer.ScreenWidth), h = MathF.Max(1f, Pointer.ScreenHeight);
        var touches = Pointer.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!t.IsPressed) continue;
            var p = new Vector2(t.Position.X / w, t.Position.Y / h);
            // A finger already taken is followed by its id even outside its zone; zones and
            // interface matter only when one is picked up.
            if (t.Id == throttleFinger) { throttleSeen = true; Throttle(p.Y); }
            else if (throttleFinger < 0 && throttleZone.Contains(p) && !PointerOverUi(t.Position))
            {
                throttleFinger = t.Id;
                anchorHeight = p.Y;
                anchorValue = throttleOnTouch;
                throttleSeen = true;
                Throttle(p.Y);
            }
            else if (t.Id == steerFinger) { steerSeen = true; Steer(p.X); }
            else if (steerFinger < 0 && steerZone.Contains(p) && !steerExclude.Contains(p) && !PointerOverUi(t.Position))
            {
                steerFinger = t.Id;
                anchorX = p.X;
                steerSeen = true;
                Steer(p.X);
            }
        }
        if (!throttleSeen) throttleFinger = -1;
        if (!steerSeen) steerFinger = -1;
    }

    void Throttle(float y)
    {
        // Sliding down opens the throttle: from the 0.12 given on touch, moving down 0.308 of the
        // screen height adds 0.88 and reaches 1.
        float v = MathX.Clamp01(anchorValue - (y - anchorHeight) / throttleTravel);
        // Moving the anchor along at either stop lets the value react at once when the finger
        // turns back.
        if (v <= 0f || v >= 1f)
        {
            anchorHeight = y;
            anchorValue = v;
        }
        TouchThrottle = v;
    }

    void Steer(float x)
    {
        float g = (x - anchorX) / steerTravel;
        // The first 8% of the travel is dead and the rest is rescaled to start from 0: g = 0.5
        // gives 0.42 / 0.92 ≈ 0.46.
        float steer = MathF.Abs(g) < 0.08f ? 0f : MathF.Sign(g) * MathX.Clamp01((MathF.Abs(g) - 0.08f) / 0.92f);
        TouchSteer = steer;
        // At full lock the anchor trails one travel behind the finger, so turning back eases the
        // steering at once.
        if (MathF.Abs(steer) >= 1f) anchorX = steer > 0 ? x - steerTravel : x + steerTravel;
    }

    public BikeInputState Read()
    {
        var s = new BikeInputState();
        float lean = 0f;
        if (Keyboard.Present)
        {
            if (Keyboard.IsHeld(Key.W)) s.throttle = 1f;
            if (Keyboard.IsHeld(Key.S)) s.rearBrake = 1f;
            if (Keyboard.IsHeld(Key.Space)) s.brake = 1f;
            s.steer = (Keyboard.IsHeld(Key.Right) || Keyboard.IsHeld(Key.D) ? 1f : 0f) - (Keyboard.IsHeld(Key.Left) || Keyboard.IsHeld(Key.A) ? 1f : 0f);
            lean = (Keyboard.IsHeld(Key.Up) ? 1f : 0f) - (Keyboard.IsHeld(Key.Down) ? 1f : 0f);
        }
        s.throttle = MathF.Max(s.throttle, TouchThrottle);
        s.rearBrake = MathF.Max(s.rearBrake, MathX.Clamp01(TouchRearBrake));
        // A steering finger overrides the keys even at 0; the pad below can still win with a
        // larger deflection.
        if (TouchSteer.HasValue) s.steer = TouchSteer.Value;
        if (tiltEnabled && HasTiltSensor && calibrated)
        {
            float tilt = TiltLean();
            // Compared by size, so a tie keeps the keys; inversion applies to sensor and stick,
            // not to keys.
            if (MathF.Abs(tilt) > MathF.Abs(lean)) lean = invertLean ? -tilt : tilt;
        }
        if (Gamepad.Connected)
        {
            s.throttle = MathF.Max(s.throttle, PadMap.Trigger(PadMap.Throttle));
            s.rearBrake = MathF.Max(s.rearBrake, PadMap.Trigger(PadMap.RearBrake));
            if (Gamepad.IsHeld(PadMap.FrontBrake)) s.brake = 1f;
            float steer = Curve(Gamepad.Axis(PadMap.Steer) * steerFullAngle, steerFullAngle);
            if (MathF.Abs(steer) > MathF.Abs(s.steer)) s.steer = invertSteer ? -steer : steer;
            if (tiltEnabled)
            {
                // stick up (negative y) leans forward, as tilting the phone away does
                float stick = Curve(-Gamepad.Axis(PadMap.Lean) * leanFullAngle, leanFullAngle);
                if (MathF.Abs(stick) > MathF.Abs(lean)) lean = invertLean ? -stick : stick;
            }
        }
        s.lean = lean;
        return s;
    }

    internal float TiltLean() => Curve(TiltLeanAngle, leanFullAngle);

    /// <summary>An angle in degrees through the dead zone and the response curve, to -1..1.</summary>
    float Curve(float angle, float fullAngle)
    {
        // With a full angle of 20 and a dead zone of 3, 11.5 degrees gives 8.5 / 17 = 0.5, and
        // 0.5^1.3 ≈ 0.41. The lower bound of 1 avoids dividing by zero when the dead zone reaches
        // the full angle.
        float a = MathF.Abs(angle) - deadZone;
        if (a <= 0f) return 0f;
        float v = MathF.Pow(MathX.Clamp01(a / MathF.Max(fullAngle - deadZone, 1f)), responseCurve);
        return MathF.Sign(angle) * v;
    }
}
