using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Level;

/// <summary>
/// The track of one mountain. Everything it builds hangs on one sampled centre line: a point
/// about every half metre from the start of the run-up to the top of the headwall. This file
/// turns a definition into profile features and samples; the route queries work on the
/// samples alone, so they answer before (and without) any mesh.
/// </summary>
public sealed partial class MountainTrack : Component
{
    public const float SampleStep = 0.5f;
    public const float AngleBlend = 6f;
    public const float TurnRamp = 0.2f;
    public const float BumpBlend = 4f;
    public const float WidthBlend = 6f;
    public const float MaxSectionAngle = 89f;
    public const float MaxDescentAngle = 60f;
    public const float StepFaceLength = 0.2f;
    public const float KickerRise = 2.5f;
    public const float KickerDrop = 1.2f;
    public const float HeadwallLength = 30f;
    public const float HeadwallAngle = 72f;

    /// <summary>The definition being built, or last built.</summary>
    public MountainDefinition? Definition { get; private set; }

    internal readonly List<float> dist = new();
    internal readonly List<Vector3> pos = new();
    internal readonly List<Vector3> fwd = new();
    internal readonly List<Vector3> right = new();
    internal readonly List<SurfaceType> surf = new();
    internal readonly List<float> wid = new();

    internal readonly List<(float At, float Height)> steps = new();
    internal readonly List<(float At, float Height)> kickers = new();
    internal readonly List<(float From, float To)> rockZones = new();
    internal readonly List<(float From, float To, SurfaceType Surface)> patches = new();
    internal readonly List<(float At, float Length, float Depth)> gaps = new();
    internal readonly List<ObstacleMark> obstacleMarks = new();

    /// <summary>Bumped on every sampling; keys the distance cache.</summary>
    internal int lineVersion;

    public float SlopeStartDistance { get; private set; }
    public float FinishDistance { get; private set; }
    public float StartHeight { get; private set; }
    public float TopHeight { get; private set; }

    // filled by the terrain builder: the index over the samples is stale once they change
    partial void ClearTerrainIndex();

    /// <summary>Sets the definition, collects the features and samples the path; builds no geometry.</summary>
    public void SampleOnly(MountainDefinition definition)
    {
        SetDefinition(definition);
        CollectProfileFeatures();
        SamplePath();
    }

    /// <summary>Makes a definition current without sampling it (the build's first phase).</summary>
    internal void SetDefinition(MountainDefinition definition) =>
        Definition = definition ?? throw new ArgumentNullException(nameof(definition));

    public int SampleCount => dist.Count;
    public float SampleDistance(int i) => dist[i];
    public Vector3 SamplePosition(int i) => pos[i];
    public SurfaceType SampleSurface(int i) => surf[i];
    public float SampleWidth(int i) => wid[i];

    int SectionCount => Definition?.sections?.Count ?? 0;
    float Runup => Definition?.runup ?? 0f;

    /// <summary>End of the plateau, where the headwall begins.</summary>
    float PlateauEndRaw => Definition == null ? 0f : Definition.runup + Definition.ClimbLength + Definition.plateau;

    // ---- section lookups ----

    public float SectionStart(int k)
    {
        if (Definition == null) return 0f;
        float w = Definition.runup;
        var list = Definition.sections;
        int n = Math.Min(k, list.Count);
        for (int i = 0; i < n; i++) w += list[i].length;
        return w;
    }

    public int SectionAt(float s)
    {
        if (Definition == null) return -1;
        float w = Definition.runup;
        if (s < w) return -1;
        var list = Definition.sections;
        for (int k = 0; k < list.Count; k++)
        {
            w += list[k].length;
            if (s < w) return k;
        }
        return list.Count;
    }

    public float AngleOfSection(int k)
    {
        if (k < 0 || k >= SectionCount) return 0f;
        return MathX.Clamp(Definition!.sections[k].angle, -MaxDescentAngle, MaxSectionAngle);
    }

    public float SectionBumps(int k)
    {
        if (k < 0 || k >= SectionCount) return 0f;
        float b = Definition!.sections[k].bumps;
        if (b < 0f) b = Definition.bumps;
        return MathF.Max(b, 0f);
    }

    public float SectionBumpDensity(int k)
    {
        if (k < 0 || k >= SectionCount) return 1f;
        float d = Definition!.sections[k].bumpDensity;
        return d <= 0f ? 1f : MathX.Clamp(d, 0.2f, 5f);
    }

    public (float Width, float Variation) SectionWidth(int k)
    {
        if (k >= 0 && k < SectionCount && Definition!.sections[k].width > 0f) return (Definition.sections[k].width, 0f);
        return Definition == null ? (0f, 0f) : (Definition.width, Definition.widthVariation);
    }

    /// <summary>
    /// The first section boundary within reach of s, as its index k (0..N) and distance b;
    /// false when none is that close. Every pitch, bump and width change blends around one.
    /// </summary>
    bool BoundaryNear(float s, float reach, out int k, out float b)
    {
        k = -1;
        b = 0f;
        if (Definition == null) return false;
        var list = Definition.sections;
        float w = Definition.runup;
        for (int i = 0; i <= list.Count; i++)
        {
            if (MathF.Abs(s - w) < reach) { k = i; b = w; return true; }
            if (i < list.Count) w += list[i].length;
        }
        return false;
    }

    // ---- functions of the distance ----

    /// <summary>Pitch in degrees, positive uphill; blended over 6 m at every section boundary.</summary>
    public float BaseAngle(float s)
    {
        if (Definition == null) return 0f;
        float e = PlateauEndRaw;
        if (s > e - 3f) return HeadwallAngle * MathX.Smoothstep((s - e) / AngleBlend + 0.5f);
        if (BoundaryNear(s, AngleBlend / 2f, out int k, out float b))
            return MathX.Lerp(AngleOfSection(k - 1), AngleOfSection(k), MathX.Smoothstep((s - b) / AngleBlend + 0.5f));
        return AngleOfSection(SectionAt(s));
    }

    /// <summary>0 to 1 over a section, easing in and out over its first and last fifth.</summary>
    public static float TurnProfile(float t)
    {
        float r;
        if (t < TurnRamp) r = t * t / (2f * TurnRamp);
        else if (t <= 1f - TurnRamp) r = t - TurnRamp / 2f;
        else r = (1f - TurnRamp) - (1f - t) * (1f - t) / (2f * TurnRamp);
        return r / (1f - TurnRamp);
    }

    /// <summary>Heading in degrees: 0 along the track's +z, positive towards +x.</summary>
    public float Yaw(float s)
    {
        if (Definition == null) return 0f;
        float yaw = 0f, b = Definition.runup;
        foreach (var sec in Definition.sections)
        {
            if (s <= b) break;
            yaw += sec.turn * TurnProfile(MathX.Clamp((s - b) / MathF.Max(sec.length, 0.01f), 0f, 1f));
            b += sec.length;
        }
        return yaw;
    }

    /// <summary>The noise bump field in metres; fades out over the last 5 m before the crest.</summary>
    public float BumpOffset(float s)
    {
        if (Definition == null || s >= FinishDistance) return 0f;
        float a = SectionBumps(SectionAt(s));
        if (BoundaryNear(s, BumpBlend / 2f, out int k, out float b))
            a = MathX.Lerp(SectionBumps(k - 1), SectionBumps(k), MathX.Smoothstep((s - b) / BumpBlend + 0.5f));
        if (a <= 0f) return 0f;

        // phase: a denser section runs through the same noise faster
        float p = 0f, start = Definition.runup;
        var list = Definition.sections;
        for (int i = 0; i < list.Count; i++)
        {
            float len = list[i].length;
            p += SectionBumpDensity(i) * MathX.Clamp(s - start, 0f, len);
            if (s < start + len) break;
            start += len;
        }
        float seed = Definition.seed;
        float na = Perlin.Noise(seed * 0.13f, p / 9f);
        float nb = Perlin.Noise(seed * 0.29f + 7f, p * 0.25f);
        return MathX.Clamp((FinishDistance - s) / 5f, 0f, 1f) * a * ((na - 0.5f) * 1.6f + (nb - 0.5f) * 0.35f);
    }

    /// <summary>Height added to the integrated line: bumps, rivers, steps, gaps and kickers.</summary>
    public float ProfileOffset(float s)
    {
        float y = BumpOffset(s) + RiverOffset(s);
        foreach (var (at, h) in steps) y += h * MathX.Smoothstep((s - at) / StepFaceLength);
        foreach (var (at, length, depth) in gaps)
        {
            float u = s - at;
            if (u > 0f && u < length) y -= depth * MathX.Smoothstep(MathF.Min(u, length - u) / 0.6f);
        }
        foreach (var (at, h) in kickers)
        {
            float f = s - at;
            if (f > 0f && f < KickerRise) { float q = f / KickerRise; y += h * q * q; }
            else if (f >= KickerRise && f < KickerRise + KickerDrop) y += h * (1f - MathX.Smoothstep((f - KickerRise) / KickerDrop));
        }
        return y;
    }

    /// <summary>Track width in metres, never below 5.</summary>
    public float WidthAt(float s)
    {
        if (Definition == null) return 5f;
        // the wobble's noise turns a distance that is no number, or no end, into NaN
        if (!float.IsFinite(s)) s = s > 0f ? PlateauEndRaw + HeadwallLength : 0f;
        var (w, v) = SectionWidth(SectionAt(s));
        if (BoundaryNear(s, WidthBlend / 2f, out int k, out float b))
        {
            var (w0, v0) = SectionWidth(k - 1);
            var (w1, v1) = SectionWidth(k);
            float t = MathX.Smoothstep((s - b) / WidthBlend + 0.5f);
            w = MathX.Lerp(w0, w1, t);
            v = MathX.Lerp(v0, v1, t);
        }
        if (v > 0f) w *= v * (2f * Perlin.Noise(Definition.seed * 0.37f, s * 0.018f) - 1f) + 1f;
        return MathF.Max(w, 5f);
    }

    /// <summary>Ground under the centre line at a distance. The lookup by distance, for anyone who needs the surface at s.</summary>
    public SurfaceType SurfaceAt(float s)
    {
        foreach (var (from, to) in rockZones)
            if (from <= s && s <= to) return SurfaceType.HardDirt;
        foreach (var (from, to, surface) in patches)
            if (from <= s && s <= to) return surface;
        if (Definition == null) return SurfaceType.HardDirt;
        if (s >= PlateauEndRaw - 0.01f) return SurfaceType.Rock;
        var baseSurface = BaseSurface;
        if (s < Definition.runup) return baseSurface == SurfaceType.Forest ? SurfaceType.Forest : SurfaceType.HardDirt;
        int k = SectionAt(s);
        if (k >= SectionCount) return LastSurface;
        return MountainDefinition.ParseSurface(Definition.sections[k].surface, baseSurface);
    }

    SurfaceType BaseSurface => MountainDefinition.ParseSurface(Definition?.baseSurface, SurfaceType.HardDirt);

    /// <summary>Surface of the last section (base surface when there are none): the plateau's ground.</summary>
    public SurfaceType LastSurface
    {
        get
        {
            var b = BaseSurface;
            int n = SectionCount;
            return n == 0 ? b : MountainDefinition.ParseSurface(Definition!.sections[n - 1].surface, b);
        }
    }

    /// <summary>Lateral limits of an obstacle's lane; the lane never leaves the track.</summary>
    public (float Left, float Right) LaneRange(float at, ObstacleSpec obstacle)
    {
        float h = WidthAt(at) / 2f;
        if (obstacle.laneWidth <= 0.01f) return (-h, h);
        float half = MathF.Min(obstacle.laneWidth, 2f * h) / 2f;
        float centre = (h - half) * MathX.Clamp(obstacle.lane, -1f, 1f);
        return (centre - half, centre + half);
    }

    /// <summary>A gate's opening slides towards the edge on the side of its angle, keeping 0.3 m clear.</summary>
    public float GateOffset(float at, ObstacleSpec obstacle) =>
        MathX.Clamp(obstacle.angle / 45f, -1f, 1f) * (WidthAt(at) / 2f - obstacle.size / 2f - 0.3f);

    public static Vector3 Direction(float pitch, float yaw)
    {
        float p = pitch * MathX.Deg2Rad, y = yaw * MathX.Deg2Rad;
        float cp = MathF.Cos(p);
        return new Vector3(cp * MathF.Sin(y), MathF.Sin(p), cp * MathF.Cos(y));
    }

    // ---- building the line ----

    internal void CollectProfileFeatures()
    {
        steps.Clear();
        kickers.Clear();
        rockZones.Clear();
        patches.Clear();
        gaps.Clear();
        obstacleMarks.Clear();
        if (Definition == null) return;

        // milestones belong to the definition from here on, so the profile can be asked before sampling
        SlopeStartDistance = Definition.runup;
        FinishDistance = Definition.runup + Definition.ClimbLength;

        float w = Definition.runup;
        foreach (var sec in Definition.sections)
        {
            foreach (var o in sec.obstacles)
            {
                if (o == null) continue;
                float at = w + sec.length * MathX.Clamp(o.at, 0f, 1f);
                var type = o.Type;
                float markAt = type == ObstacleType.RockField ? at - MathF.Min(sec.length, 8f) * 0.5f : at;
                if (type != ObstacleType.Patch)
                    obstacleMarks.Add(new ObstacleMark(markAt, type, type == ObstacleType.Gate ? GateOffset(at, o) : 0f));
                switch (type)
                {
                    case ObstacleType.Gap: gaps.Add((at, o.size, Math.Max(o.count, 1) * 0.1f)); break;
                    case ObstacleType.Step:
                        steps.Add((at, o.size));
                        rockZones.Add((at - 0.4f, at + 1.6f));
                        break;
                    case ObstacleType.Kicker: kickers.Add((at, o.size)); break;
                    case ObstacleType.Patch: patches.Add((at, at + o.size, MountainDefinition.ParseSurface(o.surface, SurfaceType.LooseDirt))); break;
                }
            }
            w += sec.length;
        }
        StableSort(obstacleMarks, static (a, b) => a.Distance.CompareTo(b.Distance));
        CollectRivers();
    }

    // scratch of the sampling, kept between builds
    readonly List<float> candidates = new();
    readonly List<Vector3> linePoints = new();

    /// <summary>Empties the route's samples; everything keyed by the line goes stale.</summary>
    internal void ClearSamples()
    {
        dist.Clear();
        pos.Clear();
        fwd.Clear();
        right.Clear();
        surf.Clear();
        wid.Clear();
        ClearTerrainIndex();
        lineVersion++;
    }

    internal void SamplePath()
    {
        ClearSamples();
        if (Definition == null) return;

        float climb = Definition.ClimbLength;
        SlopeStartDistance = Definition.runup;
        FinishDistance = Definition.runup + climb;
        float total = climb + Definition.runup + Definition.plateau + HeadwallLength;

        var c = candidates;
        c.Clear();
        for (float d = 0f; d < total; d += SampleStep) c.Add(d);
        c.Add(total);
        foreach (var (at, _) in steps)
        {
            float o = -0.1f;
            for (int i = 0; i < 9; i++, o += 0.05f) c.Add(at + o);
        }
        foreach (var (at, _) in kickers)
        {
            float o = 0f;
            for (int i = 0; i < 19; i++, o += 0.2f) c.Add(at + o);
        }
        foreach (var (at, length, _) in gaps)
            for (float o = -0.1f; o <= length + 0.1f; o += 0.1f) c.Add(at + o);
        AddRiverSamples(c);
        c.Sort();

        // integrate in the track's own frame, pitch and yaw taken at each step's middle
        var p = Vector3.Zero;
        float prev = 0f;
        var line = linePoints;
        line.Clear();
        foreach (float d in c)
        {
            if (dist.Count > 0 && d - prev < 0.01f) continue;
            if (d > prev)
            {
                float m = prev + (d - prev) / 2f;
                p += (d - prev) * Direction(BaseAngle(m), Yaw(m));
            }
            dist.Add(d);
            line.Add(p);
            prev = d;
        }

        var tr = Transform;
        for (int i = 0; i < dist.Count; i++)
        {
            float d = dist[i];
            pos.Add(tr.TransformPoint(line[i] + new Vector3(0f, ProfileOffset(d), 0f)));
            float yaw = Yaw(d) * MathX.Deg2Rad;
            right.Add(tr.TransformDirection(new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw))));
            surf.Add(SurfaceAt(d));
            wid.Add(WidthAt(d));
        }
        int n = pos.Count;
        for (int i = 0; i < n; i++)
        {
            var diff = pos[Math.Min(i + 1, n - 1)] - pos[Math.Max(i - 1, 0)];
            fwd.Add(diff.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(diff));
        }

        ResolveRiverLips();
        StartHeight = n > 0 ? pos[0].Y : 0f;
        GetPose(FinishDistance, out var top, out _);
        TopHeight = top.Y;
    }

    /// <summary>Insertion sort: keeps equal keys in their list order, which the builders rely on.</summary>
    static void StableSort<T>(List<T> list, Comparison<T> cmp)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && cmp(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
