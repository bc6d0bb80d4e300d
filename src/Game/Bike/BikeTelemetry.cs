/*
 * Builds a comma-separated log in memory, one row per Capture, until ToString or Write hands it
 * out. Capture reads the bike, its wheels, water state and, if given, the route, derives
 * ground-relative values from them and appends the numbers through Num. The order of the Num calls
 * has to match Header, as nothing else ties a value to its column. The start height and the cached
 * water component carry over between calls, so one instance serves one recording.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bike;

/// <summary>The route queries the telemetry reads; the level's track answers them.</summary>
public interface ITelemetryRoute
{
    float DistanceAt(Vector3 point);
    float SlopeAngleAt(float distance);
    Vector3 HeadingAt(float distance);
    void GetPose(float distance, out Vector3 position, out Quaternion rotation);
}

/// <summary>A developer's recorder: one comma-separated row of the bike's physical state per capture.</summary>
public sealed class BikeTelemetry
{
    public const string Header = "t,d,height,speed,slope,noseUp,roll,pitchRate,inThrottle,inBrake,inRearBrake,inLean,inSteer,throttle,shift,gear,rpm,drive,wheelieCut,fG,fComp,fLoad,fSlip,fFx,fEdge,rG,rComp,rLoad,rSlip,rFx,rEdge,rOmega,vLat,yawRate,sideTilt,heading,incline,lateral,wheelieBrake,frameImp,pivot,wFront,wRear,wBody,wDrag,event";
    /// <summary>
    /// Counts the numeric fields; the event text that ends the row comes on top of them.
    /// </summary>
    public const int Columns = 45;

    readonly StringBuilder csv = new(1 << 16);
    /// <summary>
    /// NaN means nothing has been captured; the first capture sets it, and heights are relative to
    /// that.
    /// </summary>
    float startHeight = float.NaN;
    IBikeWaterState? water;
    BikeController? waterBike;
    readonly char[] number = new char[32];

    public int Rows { get; private set; }

    public BikeTelemetry() => csv.Append(Header).Append('\n');

    public void Capture(BikeController bike, ITelemetryRoute? track, float time, string? note = null)
    {
        var t = bike.Transform;
        var pos = t.Position;
        if (float.IsNaN(startHeight)) startHeight = pos.Y;
        // Looked up again when the bike changes, or while no water component has been found.
        if (water == null || waterBike != bike)
        {
            water = bike.GetComponent<IBikeWaterState>();
            waterBike = bike;
        }
        float d = track != null ? track.DistanceAt(pos) : 0f;
        var n = bike.GroundNormal;
        var fwd = t.Forward;
        var right = t.Right;
        // Forward direction laid onto the ground plane, so sideways speed is measured along the
        // slope.
        var h = Flatten(fwd, n);
        var w = bike.Body != null ? bike.Body.AngularVelocity : Vector3.Zero;
        var v = bike.Body != null ? bike.Body.Velocity : Vector3.Zero;
        var flatRight = Flatten(right, Vector3.UnitY);
        float lateral = 0f;
        if (track != null)
        {
            track.GetPose(d, out var at, out _);
            // Points sideways from the route on the level: for a heading of +Z it is +X, so a bike
            // 2 m towards +X has lateral 2.
            var across = Normalized(Vector3.Cross(Vector3.UnitY, track.HeadingAt(d)));
            lateral = Vector3.Dot(pos - at, across);
        }
        var input = bike.LastInput;
        var f = bike.Front;
        var r = bike.Rear;

        Num(time); Num(d); Num(pos.Y - startHeight); Num(bike.Speed); Num(track != null ? track.SlopeAngleAt(d) : 0f);
        Num(-bike.PitchToGround); Num(bike.RollAngle); Num(-Vector3.Dot(w, right) * MathX.Rad2Deg);
        Num(input.throttle); Num(input.brake); Num(input.rearBrake); Num(input.lean); Num(input.steer);
        Num(bike.Throttle); Num(bike.RiderShift); Num(bike.Gear); Num(bike.EngineRpm); Num(bike.DriveTorque); Num(bike.WheelieCut);
        Wheel(f);
        Wheel(r); Num(r.AngularVelocity);
        // Velocity along the ground at right angles to the bike's heading.
        Num(Vector3.Dot(v, Vector3.Cross(n, h)));
        Num(Vector3.Dot(n, w) * MathX.Rad2Deg);
        // Tilt of the ground across the bike: a normal leaning 30 degrees towards its right gives
        // 30. The clamp keeps rounding just past 1 from turning Asin into NaN.
        Num(MathF.Asin(Math.Clamp(Vector3.Dot(n, flatRight), -1f, 1f)) * MathX.Rad2Deg);
        // 0 degrees faces +Z and 90 faces +X.
        Num(MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg);
        Num(MathX.Angle(n, Vector3.UnitY));
        Num(lateral);
        Num(bike.WheelieBrake); Num(bike.FrameImpulse); Num(bike.PivotLean);
        Num(water?.FrontDepth ?? 0f); Num(water?.RearDepth ?? 0f); Num(water?.BodyDepth ?? 0f); Num(water?.DragForce ?? 0f);
        // The note is written as it stands and closes the row, so it should hold no comma or line
        // break.
        csv.Append(note ?? "").Append('\n');
        Rows++;
    }

    /// <summary>
    /// Writes six fields, used for both wheels so that their columns keep the same order.
    /// </summary>
    void Wheel(BikeWheel wheel)
    {
        Num(wheel.Grounded ? 1f : 0f); Num(wheel.Compression); Num(wheel.Load); Num(wheel.SlipRatio); Num(wheel.LongitudinalForce);
        Num(wheel.EdgeContact ? wheel.EdgeLoad : 0f);
    }

    void Num(float x)
    {
        // NaN and infinity are logged as 0, which keeps the column numeric.
        if (!float.IsFinite(x)) x = 0f;
        // formatted into a buffer: a capture each physics step makes no strings
        if (x.TryFormat(number, out int written, "0.####", CultureInfo.InvariantCulture)) csv.Append(number, 0, written);
        else csv.Append('0');
        csv.Append(',');
    }

    /// <summary>v on the plane of n, normalised; zero when too short to normalise.</summary>
    static Vector3 Flatten(Vector3 v, Vector3 n) => Normalized(v - Vector3.Dot(v, n) * n);

    /// <summary>
    /// The limit is on the squared length, so vectors of 0.0001 or shorter become zero.
    /// </summary>
    static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;

    public override string ToString() => csv.ToString();

    /// <summary>
    /// Replaces a file already at that path.
    /// </summary>
    public void Write(string path) => File.WriteAllText(path, csv.ToString());
}
