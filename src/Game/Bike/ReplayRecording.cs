using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Protocol;

namespace Tarnhollow.Bike;

/// <summary>The frames of one ride, one per physics step, sampled with interpolation for the replay.</summary>
public sealed class ReplayRecording
{
    public const float MaxSeconds = 90f;
    const int Capacity = 10800; // 90 s at 120 steps per second

    public readonly List<ReplayFrame> Frames;

    public ReplayRecording() : this(Capacity) { }

    /// <summary>A recording with room for that many frames to begin with.</summary>
    public ReplayRecording(int capacity) => Frames = new List<ReplayFrame>(capacity);

    public float Duration => Frames.Count == 0 ? 0f : Frames[^1].time;

    public static ReplayFrame Snapshot(BikeController bike, float time)
    {
        var tr = bike.Transform;
        return new ReplayFrame
        {
            time = time,
            position = tr.Position,
            rotation = tr.Rotation,
            steer = bike.SteerAngle,
            steerInput = bike.LastInput.steer,
            riderShift = bike.RiderShift,
            throttle = bike.Throttle,
            rpm = bike.EngineRpm,
            speed = bike.Speed,
            pivot = bike.PivotLean,
            front = bike.Front.CaptureReplay(tr),
            rear = bike.Rear.CaptureReplay(tr),
        };
    }

    /// <summary>Appends the bike's state; nothing past 90 s of ride time.</summary>
    public void Capture(BikeController bike, float time)
    {
        if (time > MaxSeconds) return;
        Frames.Add(Snapshot(bike, time));
    }

    public void Clear() => Frames.Clear();

    /// <summary>Drops frames from the end while the last one is at or after the time.</summary>
    public void TrimFrom(float time)
    {
        int n = Frames.Count;
        while (n > 0 && Frames[n - 1].time >= time) n--;
        Frames.RemoveRange(n, Frames.Count - n);
    }

    /// <summary>The recording at a time; outside it, a copy of the first or last frame with its own time.</summary>
    public ReplayFrame Sample(float t)
    {
        int count = Frames.Count;
        if (count == 0) return default;
        if (t <= Frames[0].time) return Frames[0];
        if (t >= Duration) return Frames[count - 1];
        int lo = 0, hi = count - 1;
        while (hi - lo >= 2)
        {
            int mid = (lo + hi) / 2;
            if (t >= Frames[mid].time) lo = mid;
            else hi = mid;
        }
        var a = Frames[lo];
        var b = Frames[hi];
        float k = a.time == b.time ? 0f : MathX.Clamp01((t - a.time) / (b.time - a.time));
        var r = a;
        r.time = t;
        r.position = Vector3.Lerp(a.position, b.position, k);
        r.rotation = Quaternion.Slerp(a.rotation, b.rotation, k);
        r.steer = Lerp(a.steer, b.steer, k);
        r.riderShift = Lerp(a.riderShift, b.riderShift, k);
        r.throttle = Lerp(a.throttle, b.throttle, k);
        r.rpm = Lerp(a.rpm, b.rpm, k);
        r.speed = Lerp(a.speed, b.speed, k);
        r.pivot = Lerp(a.pivot, b.pivot, k);
        r.front = Blend(a.front, b.front, k);
        r.rear = Blend(a.rear, b.rear, k);
        return r;
    }

    static float Lerp(float a, float b, float k) => a + (b - a) * k;

    /// <summary>Travel and spin blended (the spin the shorter way round); the rest stays the earlier frame's.</summary>
    static ReplayWheel Blend(ReplayWheel a, ReplayWheel b, float k)
    {
        var w = a;
        w.centerY = Lerp(a.centerY, b.centerY, k);
        float sa = a.spin % 360f, sb = b.spin % 360f;
        float d = (sb - sa) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        w.spin = sa + d * k;
        return w;
    }
}
