using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Level;

// Route queries: the vocabulary by which the ride, the rider, the camera, the sounds and the
// builders place themselves along the mountain. None of them allocates.
public sealed partial class MountainTrack
{
    Vector3 cachedPoint0, cachedPoint1;
    float cachedResult0, cachedResult1;
    int cachedVersion0 = -1, cachedVersion1 = -1;
    readonly object distanceCacheGate = new();

    /// <summary>Full segment scans done by <see cref="DistanceAt"/>; lets tests see cache hits.</summary>
    internal int distanceSearches;

    public float PlateauEnd => FinishDistance + (Definition?.plateau ?? 0f);
    public float TotalLength => dist.Count > 0 ? dist[^1] : 0f;
    public bool IsScan => !string.IsNullOrEmpty(Definition?.scan);
    public IReadOnlyList<ObstacleMark> Obstacles => obstacleMarks;

    public void GetPose(float distance, out Vector3 position, out Quaternion rotation)
    {
        int n = dist.Count;
        if (n < 2)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        float d = OnRoute(distance);
        int i = Upper(d);
        float d0 = dist[i - 1], d1 = dist[i];
        float t = d1 == d0 ? 0f : MathX.Clamp01((d - d0) / (d1 - d0));
        position = Vector3.Lerp(pos[i - 1], pos[i], t);
        var f = MathX.NormalizeSafe(SlerpVector(fwd[i - 1], fwd[i], t));
        var r = MathX.NormalizeSafe(SlerpVector(right[i - 1], right[i], t));
        var up = Vector3.Cross(f, r);
        rotation = MathX.LookRotation(f, up);
    }

    /// <summary>A distance clamped to the route; one that is no number (a ride gone wrong) reads as the start.</summary>
    float OnRoute(float distance) => float.IsNaN(distance) ? 0f : MathX.Clamp(distance, 0f, TotalLength);

    /// <summary>Smallest index in [1, n − 1] whose distance is at least d.</summary>
    int Upper(float d)
    {
        int lo = 1, hi = dist.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (d > dist[mid]) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        float dot = MathX.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        float theta = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        if (theta < 1e-4f) return Vector3.Lerp(a, b, t);
        float sin = MathF.Sin(theta);
        var dir = (MathF.Sin((1f - t) * theta) / sin) * (a / la) + (MathF.Sin(t * theta) / sin) * (b / lb);
        return dir * len;
    }

    /// <summary>Horizontal unit heading of the route; ignores pitch and bumps.</summary>
    public Vector3 HeadingAt(float distance)
    {
        float yaw = Yaw(OnRoute(distance)) * MathX.Deg2Rad;
        return Transform.TransformDirection(new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)));
    }

    /// <summary>Pitch of the route in degrees, positive uphill.</summary>
    public float SlopeAngleAt(float distance)
    {
        GetPose(distance, out _, out var rot);
        var f = MathX.Rotate(rot, Vector3.UnitZ);
        return MathF.Asin(MathX.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg;
    }

    /// <summary>Distance along the track of the nearest point of the centre line; the last two answers are kept.</summary>
    public float DistanceAt(Vector3 point)
    {
        // builders may ask from worker threads: the two entries are read and written as one
        lock (distanceCacheGate)
        {
            if (cachedVersion0 == lineVersion && Vector3.DistanceSquared(cachedPoint0, point) < 1e-10f) return cachedResult0;
            if (cachedVersion1 == lineVersion && Vector3.DistanceSquared(cachedPoint1, point) < 1e-10f) return cachedResult1;
        }
        int version = lineVersion;
        float answer = SearchDistance(point);
        lock (distanceCacheGate)
        {
            cachedPoint1 = cachedPoint0;
            cachedResult1 = cachedResult0;
            cachedVersion1 = cachedVersion0;
            cachedPoint0 = point;
            cachedResult0 = answer;
            cachedVersion0 = version;
        }
        return answer;
    }

    // The line's segments in blocks with their bounds: a search reads only the blocks that can hold
    // the nearest segment. Every segment could still win, so a track that turns back on itself
    // matches its nearest part, and ties go to the earliest segment as in a plain scan.
    const int SegmentsPerBlock = 32;
    // far enough past float rounding of the bounds and distances that a skipped block never holds a tie
    const float BlockMargin = 0.01f;

    sealed class SegmentBlocks
    {
        public int Version, Count;
        public Vector3[] Min = Array.Empty<Vector3>(), Max = Array.Empty<Vector3>();
    }

    SegmentBlocks? segmentBlocks;
    readonly object segmentBlocksGate = new();

    SegmentBlocks BlocksOf(int n)
    {
        var b = Volatile.Read(ref segmentBlocks);
        if (b != null && b.Version == lineVersion && b.Count == n) return b;
        lock (segmentBlocksGate)
        {
            b = segmentBlocks;
            if (b != null && b.Version == lineVersion && b.Count == n) return b;
            int blocks = (n - 2) / SegmentsPerBlock + 1;
            var nb = new SegmentBlocks { Version = lineVersion, Count = n, Min = new Vector3[blocks], Max = new Vector3[blocks] };
            for (int k = 0; k < blocks; k++)
            {
                int first = 1 + k * SegmentsPerBlock, last = Math.Min(n - 1, first + SegmentsPerBlock - 1);
                Vector3 lo = pos[first - 1], hi = lo;
                for (int i = first; i <= last; i++)
                {
                    lo = Vector3.Min(lo, pos[i]);
                    hi = Vector3.Max(hi, pos[i]);
                }
                nb.Min[k] = lo;
                nb.Max[k] = hi;
            }
            Volatile.Write(ref segmentBlocks, nb);
            return nb;
        }
    }

    static float BlockDistance(SegmentBlocks b, int k, Vector3 point) =>
        Vector3.Distance(point, Vector3.Clamp(point, b.Min[k], b.Max[k]));

    float SearchDistance(Vector3 point)
    {
        int n = pos.Count;
        if (n < 2) return 0f;
        Interlocked.Increment(ref distanceSearches);
        var blocks = BlocksOf(n);
        int count = blocks.Min.Length;

        // an upper bound from the block nearest by its bounds
        int nearest = 0;
        float nearestBound = float.PositiveInfinity;
        for (int k = 0; k < count; k++)
        {
            float d = BlockDistance(blocks, k, point);
            if (d < nearestBound) { nearestBound = d; nearest = k; }
        }
        float bound = float.PositiveInfinity, answer = 0f;
        ScanBlock(nearest, point, n, ref bound, ref answer);
        float reach = MathF.Sqrt(bound) + BlockMargin;

        // then every block that may hold a segment as near, in line order
        float best = float.PositiveInfinity;
        answer = 0f;
        for (int k = 0; k < count; k++)
            if (BlockDistance(blocks, k, point) <= reach) ScanBlock(k, point, n, ref best, ref answer);
        return answer;
    }

    void ScanBlock(int k, Vector3 point, int n, ref float best, ref float answer)
    {
        int first = 1 + k * SegmentsPerBlock, last = Math.Min(n - 1, first + SegmentsPerBlock - 1);
        var a = pos[first - 1];
        for (int i = first; i <= last; i++)
        {
            var b = pos[i];
            var ab = b - a;
            float t = MathX.Clamp01(Vector3.Dot(point - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f));
            float sq = Vector3.DistanceSquared(point, a + ab * t);
            if (sq < best)
            {
                best = sq;
                answer = dist[i - 1] + t * (dist[i] - dist[i - 1]);
            }
            a = b;
        }
    }

    /// <summary>A distance at or before d, not below min, clear of obstacles, gaps and rivers.</summary>
    public float SafeRespawnDistance(float d, float min)
    {
        if (float.IsNaN(d)) return min;
        for (int pass = 0; pass < 16; pass++)
        {
            float before = d;
            foreach (var m in obstacleMarks)
                if (d - 6f < m.Distance && m.Distance < d + 4f) d = m.Distance - 4f;
            foreach (var (at, length, _) in gaps)
                if (at - 4f < d && d < at + length + 3f) d = at - 4f;
            foreach (var r in rivers)
                if (r.From - 4f < d && d < r.To + 2f) d = r.From - 4f;
            if (d == before || d <= min) break;
        }
        return MathF.Max(d, min);
    }

    /// <summary>The first obstacle mark from 1 m behind the distance to range ahead of it.</summary>
    public bool NextObstacle(float distance, float range, out ObstacleMark mark)
    {
        foreach (var m in obstacleMarks)
        {
            if (m.Distance >= distance - 1f && m.Distance <= distance + range)
            {
                mark = m;
                return true;
            }
        }
        mark = default;
        return false;
    }

    // filled by the terrain builder; the height stays NaN until it is
    partial void GeneratedTerrainHeight(float x, float z, ref float height);

    /// <summary>Height of the generated terrain under a world point, or NaN (scanned track, no line).</summary>
    public float AcousticTerrainHeight(float x, float z)
    {
        if (IsScan || dist.Count < 2) return float.NaN;
        float h = float.NaN;
        GeneratedTerrainHeight(x, z, ref h);
        return h;
    }

    /// <summary>How wooded the mountain is, 0 to 1, for the outdoor sound.</summary>
    public float ForestDensity
    {
        get
        {
            var d = Definition;
            if (d == null || IsScan || IsStadium) return 0f;
            if (IsForest) return 1f;
            string name = d.name ?? "";
            if (name.Contains("лес", StringComparison.Ordinal)) return 0.75f;
            if (name.Contains("ущелье", StringComparison.Ordinal)) return 0.25f;
            return 0.5f;
        }
    }
}
