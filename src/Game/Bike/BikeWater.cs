/*
 * Slows a bike in river water and shows and sounds its passage. FixedUpdate finds the track,
 * measures how deep the wheels and body are, gathers drag through Drag, limits the sum and only
 * then applies it, along with the reduced tyre grip. Update reads those depths and surface points
 * each frame to drive wetness, spray, Entry's one-off splashes and the wade loop. Because
 * FixedUpdate clears the depths first, any early return there reads as dry to Update. Start and
 * OnDestroy reset the global wet value, which would otherwise outlive the bike.
 */
using System.Numerics;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike;

/// <summary>
/// Rides a bike through the track's rivers: per physics step the wheels' and body's depths, water drag
/// and lost grip; per frame soaking and drying, splashes, bow wave, roost, mud and the water sounds.
/// </summary>
public sealed class BikeWater : Component, IBikeWaterState
{
    /// <summary>
    /// Drag is area × speed × (Linear + ½ × Rho × Cd × speed), with area as depth times a frontal
    /// width. A wheel 0.3 m deep at 5 m/s gives 0.06 × 5 × (120 + 2250) ≈ 711 N.
    /// </summary>
    public const float Rho = 1000f;
    public const float Cd = 0.9f;
    public const float WheelFrontal = 0.2f;
    public const float BodyFrontal = 0.5f;
    public const float BodyBottomBelowAxle = 0.1f;
    public const float BodyHeight = 0.7f;
    public const float Linear = 120f;
    public const float WetGrip = 0.85f;
    public const float MaxDecel = 7.5f;
    public const float DrySeconds = 40f;
    public const string WetValue = "_TH_BikeWet";

    /// <summary>Multiplies every water force (nothing in the game changes it).</summary>
    public static float DragScale = 1f;

    static readonly Color WaterColor = new(0.78f, 0.82f, 0.8f, 1f);

    BikeController? bike;
    WheelDust? dust;
    BikeMud? mud;
    IRideGround? track;
    AudioSource? wadeSource, splashSource;
    float frontWas, rearWas, written;
    /// <summary>
    /// Points on the water surface at each wheel; they mean something only while that wheel's depth
    /// is above zero.
    /// </summary>
    Vector3 frontWater, rearWater;
    /// <summary>
    /// One slot each for front wheel, rear wheel and body, reused every step; a further Drag call
    /// per step would need a larger array.
    /// </summary>
    readonly (Vector3 At, Vector3 Force)[] forces = new (Vector3, Vector3)[3];

    public float FrontDepth { get; private set; }
    public float RearDepth { get; private set; }
    public float BodyDepth { get; private set; }
    public float DragForce { get; private set; }
    public float Wetness { get; private set; }
    public IRideGround? Track { get => track; set => track = value; }
    /// <summary>The wade loop's source, once the bike has touched water.</summary>
    public AudioSource? WadeSource => wadeSource;
    public AudioSource? SplashSource => splashSource;

    protected override void Start()
    {
        bike = GetComponent<BikeController>();
        dust = GetComponent<WheelDust>();
        mud = GetComponent<BikeMud>();
        GlobalShaderValues.SetFloat(WetValue, 0f);
    }

    protected override void OnDestroy()
    {
        GlobalShaderValues.SetFloat(WetValue, 0f);
        if (bike != null && !bike.IsDestroyed) bike.WaterGrip = 1f;
    }

    IRideGround? FindTrack()
    {
        // An interface reference does not turn null when its component is destroyed, so it is
        // dropped here and searched for again.
        if (track is Component c && c.IsDestroyed) track = null;
        track ??= SceneObject.Scene.FindObjectOfType<IRideGround>();
        return track != null && track.HasRivers ? track : null;
    }

    /// <summary>The most force the water may put on the bike in one step: 80 % of its speed, never past 7.5 m/s².</summary>
    public static float ForceLimit(float speed, float mass, float step) => MathF.Min(speed * mass * 0.8f / step, mass * MaxDecel);

    /// <summary>Tyre grip with the wheels this deep: 15 % lost from 5 cm at either wheel.</summary>
    public static float Grip(float frontDepth, float rearDepth) =>
        1f - (1f - WetGrip) * MathF.Max(MathX.Clamp01(frontDepth / 0.05f), MathX.Clamp01(rearDepth / 0.05f));

    protected override void FixedUpdate()
    {
        FrontDepth = RearDepth = BodyDepth = DragForce = 0f;
        if (bike == null) return;
        // Restored before the checks below, so leaving the river or starting a replay cannot leave
        // the grip reduced.
        bike.WaterGrip = 1f;
        var body = bike.Body;
        if (bike.Replaying || body == null || body.IsKinematic || bike.Front == null || bike.Rear == null) return;
        var t = FindTrack();
        if (t == null) return;
        var pos = Transform.Position;
        float s = t.DistanceAt(pos);
        if (!t.NearRiver(s, 3f, 3f)) return;
        var heading = t.HeadingAt(s);
        // Level divides an offset along the heading by k to get distance along the slope: at 60° k
        // is 0.5, so 0.7 becomes 1.4. The floor of 0.3 stops steep ground from stretching it
        // without bound.
        float k = MathF.Max(0.3f, MathF.Cos(t.SlopeAngleAt(s) * MathX.Deg2Rad));

        var wf = Transform.TransformPoint(bike.Front.LocalCenter);
        var wr = Transform.TransformPoint(bike.Rear.LocalCenter);
        float rf = bike.Front.Radius, rr = bike.Rear.Radius;
        var v = body.Velocity;
        var mid = (wf + wr) * 0.5f;
        var up = Transform.Up;
        // Half the height of the centre of mass above the axles. Lifting the wheel forces by it
        // shortens their lever, so drag pitches the bike less.
        float h = 0.5f * Vector3.Dot(up, body.WorldCenterOfMass - mid);

        int n = 0;
        var total = Vector3.Zero;
        if (Level(t, s, pos, heading, k, wf, out float yf))
        {
            // Measured from the bottom of the tyre and capped at its diameter: an axle at 0.34
            // with radius 0.34 and water at 0.2 gives 0.2.
            FrontDepth = MathX.Clamp(yf - (wf.Y - rf), 0f, 2f * rf);
            Drag(body, wf + up * h, FrontDepth * WheelFrontal, ref n, ref total);
        }
        if (Level(t, s, pos, heading, k, wr, out float yr))
        {
            RearDepth = MathX.Clamp(yr - (wr.Y - rr), 0f, 2f * rr);
            Drag(body, wr + up * h, RearDepth * WheelFrontal, ref n, ref total);
        }
        var bottom = mid - up * BodyBottomBelowAxle;
        if (Level(t, s, pos, heading, k, bottom, out float yb))
        {
            BodyDepth = MathX.Clamp(yb - bottom.Y, 0f, BodyHeight);
            Drag(body, bottom + new Vector3(0f, BodyDepth / 2f, 0f), BodyDepth * BodyFrontal, ref n, ref total);
        }

        // With a 0.02 s step, 150 kg at 5 m/s may take min(30000, 1125) = 1125 N. The speed term
        // takes over only below about 0.19 m/s, where it keeps drag from pushing the bike
        // backwards.
        float limit = ForceLimit(v.Length(), body.Mass, Time.FixedDeltaTime);
        float sum = total.Length() * DragScale;
        // One factor for all the forces keeps their balance: a sum of 2250 against 1125 halves
        // each. A zero sum never reaches the division.
        float q = DragScale * (sum > limit ? limit / sum : 1f);
        for (int i = 0; i < n; i++) body.AddForceAtPosition(forces[i].Force * q, forces[i].At);
        DragForce = q * total.Length();
        bike.WaterGrip = Grip(FrontDepth, RearDepth);
        frontWater = new Vector3(wf.X, yf, wf.Z);
        rearWater = new Vector3(wr.X, yr, wr.Z);
    }

    static bool Level(IRideGround t, float s, Vector3 pos, Vector3 heading, float k, Vector3 p, out float y) =>
        t.WaterSurface(s + Vector3.Dot(p - pos, heading) / k, out y);

    void Drag(Rigidbody body, Vector3 at, float area, ref int n, ref Vector3 total)
    {
        if (area <= 0f) return;
        // Velocity at the point itself, so pitching and turning of the body add to the drag too.
        var u = body.GetPointVelocity(at);
        float speed = u.Length();
        if (speed < 0.001f) return;
        var f = -u * area * (Linear + 0.5f * Rho * Cd * speed);
        forces[n++] = (at, f);
        total += f;
    }

    protected override void Update()
    {
        if (bike == null) return;
        float dt = Time.DeltaTime;
        float deepest = MathF.Max(FrontDepth, MathF.Max(RearDepth, BodyDepth));
        Wetness = deepest > 0.02f ? MathX.MoveTowards(Wetness, 1f, 3f * dt) : MathX.MoveTowards(Wetness, 0f, dt / DrySeconds);
        // The second condition lets a final 0 through after drying; from then on a dry bike stops
        // writing the shared value.
        if (Wetness > 0f || written > 0f)
        {
            GlobalShaderValues.SetFloat(WetValue, Wetness);
            written = Wetness;
        }
        if (bike.Replaying) return;

        float speed = bike.Speed;
        var fwd = Transform.Forward;
        var right = Transform.Right;
        Entry(FrontDepth, ref frontWas, frontWater, speed, fwd, right, true);
        Entry(RearDepth, ref rearWas, rearWater, speed, fwd, right, false);
        if (dust != null && !dust.IsDestroyed)
        {
            var up = Vector3.UnitY;
            float a = MathX.Clamp01(speed / 8f);
            if (speed > 0.8f && FrontDepth > 0.03f)
                dust.WaterSplash(frontWater + 0.25f * fwd, 0.35f * speed * fwd + (1f + 2.5f * a) * up, (1.2f + 3f * a) * right,
                    dt * (60f + 260f * a) * MathX.Clamp01(4f * FrontDepth), WaterColor);
            if (RearDepth > 0.03f && bike.Rear != null)
            {
                var r = bike.Rear;
                float slip = MathF.Min(1f, MathF.Abs(r.AngularVelocity * r.Radius - r.LongitudinalSpeed) / 2.5f);
                // Wheelspin alone can bring this to 1, so a bike stuck in the river still throws
                // water backwards.
                float e = MathX.Clamp01(0.3f * bike.DriveThrottle + 0.6f * a + slip);
                dust.WaterSplash(rearWater - 0.3f * fwd, (1.5f + 3f * e) * up - (2f + 5f * e) * fwd, 0.8f * right,
                    dt * (40f + 300f * e) * MathX.Clamp01(RearDepth / 0.2f), WaterColor);
            }
        }
        Wade(deepest, speed, dt);
    }

    void Entry(float depth, ref float was, Vector3 water, float speed, Vector3 fwd, Vector3 right, bool front)
    {
        float before = was;
        was = depth;
        // Splashes only on the frame the depth rises past 4 cm. The depth was stored first, so a
        // wheel that crept in below speed 1 does not splash late when the bike speeds up.
        if (depth <= 0.04f || before > 0.04f || speed < 1f) return;
        float c = MathX.Clamp01(speed / 9f);
        var up = Vector3.UnitY;
        if (dust != null && !dust.IsDestroyed)
            dust.WaterSplash(water, 0.3f * speed * fwd + (2f + 4f * c) * up, (2f + 4f * c) * right, 80f + 420f * c, WaterColor);
        // Sound and mud come from the front wheel alone, so the rear wheel following it in does
        // not repeat them.
        if (!front) return;
        PlaySplash(0.35f + 0.65f * c);
        if (mud != null && !mud.IsDestroyed) mud.SetMud(MathF.Min(1f, mud.Mud + 0.04f + 0.08f * c));
    }

    void EnsureAudio()
    {
        // Both sources are made together, so testing one covers both.
        if (wadeSource != null) return;
        var o = new SceneObject("WaterAudio", SceneObject, SceneObject.Scene);
        wadeSource = o.AddComponent<AudioSource>();
        wadeSource.SpatialBlend = 0f;
        wadeSource.Clip = WaterAudio.Wade;
        wadeSource.Loop = true;
        wadeSource.Volume = 0f;
        splashSource = o.AddComponent<AudioSource>();
        splashSource.SpatialBlend = 0f;
    }

    void PlaySplash(float volume)
    {
        EnsureAudio();
        splashSource!.Pitch = EffectRandom.Range(0.85f, 1.15f);
        splashSource.PlayOneShot(WaterAudio.Splash, volume);
    }

    /// <summary>The wade loop's volume for a depth and a speed.</summary>
    public static float WadeTarget(float depth, float speed) =>
        depth > 0.02f ? 0.8f * MathX.Clamp01(depth / 0.4f + 0.3f) * MathX.Clamp01(speed / 6f + 0.25f) : 0f;

    void Wade(float depth, float speed, float dt)
    {
        float target = WadeTarget(depth, speed);
        // A bike that stays dry never creates the sources. Once they exist this carries on at
        // target 0, so the loop fades out, from 0.8 in about 0.32 s, instead of cutting off.
        if (wadeSource == null && target <= 0f) return;
        EnsureAudio();
        var src = wadeSource!;
        src.Volume = MathX.MoveTowards(src.Volume, target, 2.5f * dt);
        src.Pitch = 0.9f + 0.25f * MathX.Clamp01(speed / 8f);
        // Starts and stops only on a change, since calling Play every frame would keep restarting
        // the loop.
        if (src.Volume > 0.001f) { if (!src.IsPlaying) src.Play(); }
        else if (src.IsPlaying) src.Stop();
    }
}
