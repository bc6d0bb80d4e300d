using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Level;

// What the track remembers: faint wheel traces of the last runs and a pennant where the best one
// ended; on the unconquerable mountains, tall flags of the best riders. Saved and downloaded
// numbers may be NaN: such pairs and entries are left out rather than put into the scene.
public sealed partial class MountainTrack
{
    public const float RecordPoleHeight = 14f, RecordPoleRadius = 0.1f, RecordClothWidth = 7f, RecordClothHeight = 3.4f;
    /// <summary>Flag sizes of ranks 1, 2, and 3 or worse.</summary>
    public static readonly float[] RecordScale = [1f, 0.85f, 0.72f];
    public const float RecordTextWidth = 6.3f;

    static Material? traceMaterial, poleMaterial, flagMaterial, recordTextMaterial;
    static Material[]? recordClothMaterials;
    static Font? recordFont;
    static Mesh? recordPoleMesh, recordClothMesh, bestPoleMesh;
    Transform? recordFlags;

    /// <summary>The colour of a medal (3 gold, 2 silver, 1 bronze); the game fills it in, white until then.</summary>
    public static Func<int, Color>? MedalColor;

    /// <summary>The mountains whose climb never ends: records are metres, not times.</summary>
    public static bool IsUnconquerable(MountainDefinition? m) => m != null && m.id.StartsWith('x');

    /// <summary>The current record flags' group, none before the first.</summary>
    public Transform? RecordFlagRoot => recordFlags != null && !recordFlags.SceneObject.IsDestroyed ? recordFlags : null;

    public void BuildMemory(IMountainMemory? record)
    {
        if (record == null || geometryRoot == null || dist.Count < 2) return;
        BuildTraces(record.Traces?.ToList());
        float progress = record.BestProgress;
        if (float.IsFinite(progress) && progress > 0.02f && !record.Conquered)
            BuildBestFlag(progress, float.IsFinite(record.BestSide) ? record.BestSide : 0f);
        SealGeneratedMeshes();
    }

    void BuildTraces(List<float[]>? traces)
    {
        if (traces == null || traces.Count == 0) return;
        traceMaterial ??= NewTraceMaterial();
        int n = traces.Count;
        var parts = new List<Mesh.CombineInstance>();
        for (int i = 0; i < n; i++)
        {
            var points = traces[i];
            if (points == null || points.Length < 8) continue;
            // the newest trace is the widest
            float width = 0.18f - 0.06f * (1f - (i + 1f) / n);
            var strip = TraceStrip(points, width);
            if (strip != null) parts.Add(new Mesh.CombineInstance(strip, Matrix4x4.Identity));
        }
        if (parts.Count == 0) return;
        var merged = Generated(new Mesh("WheelTraces"))!;
        merged.Combine(parts);
        foreach (var p in parts) p.Mesh.Release();
        var o = new SceneObject("WheelTraces", geometryRoot!.SceneObject, geometryRoot.SceneObject.Scene);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = merged;
        r.Material = traceMaterial;
        r.ShadowMode = ShadowMode.Off;
    }

    /// <summary>
    /// A lit, alpha-blended material of its own: a copy of the particle dust drew nothing on the
    /// static strip, so the traces were never seen.
    /// </summary>
    internal static Material NewTraceMaterial()
    {
        var m = new Material("Tarnhollow/Lit") { Name = "WheelTrace" };
        m.SetTexture("_BaseMap", null);
        m.Color = new Color(0.18f, 0.12f, 0.07f, 0.28f);
        m.SetFloat("_Smoothness", 0f);
        m.SrcBlend = BlendFactor.SrcAlpha;
        m.DstBlend = BlendFactor.OneMinusSrcAlpha;
        m.ZWrite = false;
        m.Cull = CullMode.Off;
        m.CastsShadows = false;
        m.RenderQueue = 2990;
        return m;
    }

    /// <summary>A ribbon 1.2 cm over the visible ground along (s, x) pairs, broken where points lie over 3 m apart.</summary>
    internal Mesh? TraceStrip(float[] points, float width)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        var toLocal = Transform.WorldToLocal;
        float end = PlateauEnd;
        Vector3 previous = default;
        for (int k = 0; k + 1 < points.Length; k += 2)
        {
            float s = points[k], x = points[k + 1];
            if (!float.IsFinite(s) || !float.IsFinite(x) || s < 0f || s > end) continue;
            GetPose(s, out var p, out var q);
            var up = MathX.Rotate(q, Vector3.UnitY);
            var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, HeadingAt(s)));
            float half = WidthAt(s) / 2f;
            // the sample at s, found by distance: rivers, steps and gaps insert samples
            var surface = SampleSurface(SampleIndexAt(s));
            float lift = VisualLift(s, MathX.Clamp(x, -half, half), half, Looseness(surface), surface == SurfaceType.Forest, out _) + 0.012f;
            var c = p + r * x + up * lift;
            var local = Vector3.Transform(c, toLocal);
            var across = Vector3.TransformNormal(r, toLocal);
            bool broken = v.Count > 0 && (c - previous).Length() > 3f;
            v.Add(local - across * width / 2f);
            v.Add(local + across * width / 2f);
            int count = v.Count;
            if (!broken && count > 3)
                t.AddRange([count - 4, count - 2, count - 3, count - 3, count - 2, count - 1]);
            previous = c;
        }
        if (t.Count == 0) return null;
        var mesh = new Mesh("WheelTrace") { Vertices = v.ToArray() };
        mesh.SetTriangles(t.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>(centre, right, track up, half width) at s.</summary>
    (Vector3 P, Vector3 R, Vector3 Up, float Half) MarkerFrame(float s)
    {
        GetPose(s, out var p, out var q);
        var r = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, HeadingAt(s)));
        return (p, r, MathX.Rotate(q, Vector3.UnitY), WidthAt(s) / 2f);
    }

    /// <summary>Half-way between the world up and the track's; the world up on a face too steep for that.</summary>
    static Vector3 LeanUp(Vector3 trackUp)
    {
        var up = MathX.NormalizeSafe(Vector3.UnitY + trackUp);
        return up.Y < 0.2f ? Vector3.UnitY : up;
    }

    void EnsureFlagMaterials()
    {
        if (poleMaterial != null && flagMaterial != null) return;
        poleMaterial = new Material("Tarnhollow/Lit") { Name = "FlagPole", Color = new Color(0.8f, 0.8f, 0.8f, 1f) };
        poleMaterial.SetFloat("_Metallic", 0.6f);
        flagMaterial = new Material("Tarnhollow/Lit") { Name = "Flag", Color = new Color(0.98f, 0.45f, 0.05f, 1f), Cull = CullMode.Off };
    }

    void BuildBestFlag(float progress, float side)
    {
        float s = SlopeStartDistance + MathX.Clamp01(progress) * (FinishDistance - SlopeStartDistance);
        var (p, r, up, half) = MarkerFrame(s);
        EnsureFlagMaterials();
        var flag = new SceneObject("BestFlag", geometryRoot!.SceneObject, geometryRoot.SceneObject.Scene);
        bool unconquerable = IsUnconquerable(Definition);
        if (unconquerable)
        {
            var lean = LeanUp(up);
            float m = MathF.Max(0f, half - 0.3f);
            flag.Transform.Position = p + r * MathX.Clamp(side, -m, m);
            flag.Transform.Rotation = MathX.LookRotation(MathX.NormalizeSafe(Vector3.Cross(r, lean)), lean);
            flag.Transform.LocalScale = new Vector3(3.75f);
        }
        else
        {
            flag.Transform.Position = p + r * (half - 0.7f);
            // the cloth faces up the track: turned across it, a rider coming up saw it edge-on
            flag.Transform.Rotation = MathX.LookRotation(MathX.NormalizeSafe(Vector3.Cross(r, Vector3.UnitY)), Vector3.UnitY);
        }
        var pole = new SceneObject("Pole", flag, flag.Scene);
        pole.Transform.LocalRotation = MathX.AngleAxis(-90f, Vector3.UnitX);
        pole.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var pr = pole.AddComponent<MeshRenderer>();
        pr.Mesh = bestPoleMesh ??= BuildLogMesh(1.6f, 0.02f, 8);
        pr.Material = poleMaterial;

        var cloth = new SceneObject("Cloth", flag, flag.Scene);
        cloth.Transform.LocalPosition = new Vector3(0f, 1.58f, 0f);
        if (unconquerable) cloth.Transform.LocalScale = new Vector3(1.8f);
        var mesh = Generated(new Mesh("Flag") { Vertices = [new(0f, 0f, 0f), new(0f, -0.3f, 0f), new(0.45f, -0.15f, 0.05f)] })!;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.RecalculateNormals();
        var cr = cloth.AddComponent<MeshRenderer>();
        cr.Mesh = mesh;
        cr.Material = flagMaterial;
    }

    /// <summary>Replaces the record flags by one per entry that has a distance short of the finish.</summary>
    public void BuildRecordFlags(IReadOnlyList<(int Rank, float Meters, float Side, string Nick)>? records)
    {
        if (recordFlags != null)
        {
            var old = recordFlags.SceneObject;
            if (!old.IsDestroyed)
            {
                if (Playing) Destroy(old);
                else old.Scene.DestroyImmediate(old);
            }
            recordFlags = null;
        }
        if (records == null || records.Count == 0 || geometryRoot == null || dist.Count < 2) return;
        EnsureRecordAssets();
        var root = new SceneObject("RecordFlags", geometryRoot.SceneObject, geometryRoot.SceneObject.Scene);
        recordFlags = root.Transform;
        foreach (var (rank, meters, side, nick) in records)
        {
            if (!float.IsFinite(meters) || meters <= 0f || SlopeStartDistance + meters > FinishDistance) continue;
            BuildRecordFlag(rank, SlopeStartDistance + meters, float.IsFinite(side) ? side : 0f, nick ?? "", meters);
        }
    }

    void EnsureRecordAssets()
    {
        if (recordClothMaterials != null) return;
        recordClothMaterials = new Material[3];
        for (int i = 0; i < 3; i++)
        {
            var m = new Material("Tarnhollow/Lit") { Name = "RecordFlag" + (i + 1), Cull = CullMode.Off };
            m.Color = MedalColor?.Invoke(3 - i) ?? Color.White;
            m.SetFloat("_Smoothness", 0.25f);
            recordClothMaterials[i] = m;
        }
        EnsureFlagMaterials();
        recordFont = Resources.Load<Font>("Fonts/Inter-Medium") ?? Font.Default;
        var shader = Resources.Load<Shader>("Shaders/WorldText");
        recordTextMaterial = shader != null ? new Material(shader) { Name = "RecordFlagText" } : null;
        recordPoleMesh = BuildLogMesh(RecordPoleHeight, RecordPoleRadius, 10);
        var cloth = new Mesh("RecordCloth")
        {
            Vertices = [new(0f, 0f, 0f), new(RecordClothWidth, 0f, 0f), new(0f, -RecordClothHeight, 0f), new(RecordClothWidth, -RecordClothHeight, 0f)],
        };
        cloth.SetUv(0, new Vector2[] { new(0f, 1f), new(1f, 1f), new(0f, 0f), new(1f, 0f) });
        cloth.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        cloth.RecalculateNormals();
        cloth.RecalculateBounds();
        recordClothMesh = cloth;
    }

    /// <summary>The rider's offset, kept 0.3 m inside the edges.</summary>
    public float FlagSide(float s, float side)
    {
        float m = MathF.Max(0f, WidthAt(s) / 2f - 0.3f);
        return MathX.Clamp(side, -m, m);
    }

    /// <summary>Gold for rank 1 (and anything below 2), silver for 2, bronze for the rest.</summary>
    static int RankSlot(int rank) => rank < 2 ? 0 : rank == 2 ? 1 : 2;

    void BuildRecordFlag(int rank, float s, float offset, string nick, float meters)
    {
        GetPose(s, out var p, out var q);
        var h = HeadingAt(s);
        var f = new Vector3(h.X, 0f, h.Z);
        f = f.LengthSquared() < 0.0001f ? Vector3.UnitZ : Vector3.Normalize(f);
        var right = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, f));
        var up = LeanUp(MathX.Rotate(q, Vector3.UnitY));
        int slot = RankSlot(rank);
        var flag = new SceneObject("RecordFlag" + rank.ToString(CultureInfo.InvariantCulture), recordFlags!.SceneObject, recordFlags.SceneObject.Scene);
        flag.Transform.Position = p + right * FlagSide(s, offset);
        flag.Transform.Rotation = MathX.LookRotation(MathX.NormalizeSafe(Vector3.Cross(right, up)), up);
        flag.Transform.LocalScale = new Vector3(RecordScale[slot]);

        var pole = new SceneObject("Pole", flag, flag.Scene);
        pole.Transform.LocalRotation = MathX.AngleAxis(-90f, Vector3.UnitX);
        pole.Transform.LocalPosition = new Vector3(0f, 6f, 0f);
        var pr = pole.AddComponent<MeshRenderer>();
        pr.Mesh = recordPoleMesh;
        pr.Material = poleMaterial;

        var cloth = new SceneObject("Cloth", flag, flag.Scene);
        cloth.Transform.LocalPosition = new Vector3(0.1f, 12.7f, 0f);
        var cr = cloth.AddComponent<MeshRenderer>();
        cr.Mesh = recordClothMesh;
        cr.Material = recordClothMaterials![slot];
        cr.ShadowMode = ShadowMode.Off;

        if (recordTextMaterial == null) return;
        string line1 = rank.ToString(CultureInfo.InvariantCulture) + " · " + nick;
        string line2 = Loc.F("{0:0.0} м", meters);
        for (int k = 0; k < 2; k++)
        {
            var side = new SceneObject(k == 0 ? "TextFront" : "TextBack", flag, flag.Scene);
            side.Transform.LocalPosition = new Vector3(3.6f, 11f, k == 0 ? -0.05f : 0.05f);
            if (k == 1) side.Transform.LocalRotation = MathX.AngleAxis(180f, Vector3.UnitY);
            RecordText(side, line1, 0.65f, 0.8f, RecordTextWidth);
            RecordText(side, line2, -0.8f, 0.65f, RecordTextWidth);
        }
    }

    /// <summary>One line on a record cloth, shrunk to fit maxWidth by its advances.</summary>
    internal static WorldText RecordText(SceneObject parent, string text, float y, float height, float maxWidth)
    {
        var t = WorldText.Create(parent, "Text", text, recordFont ?? Font.Default, height * 10f / WorldText.FontSize,
            new Color(0.08f, 0.07f, 0.06f, 1f), recordTextMaterial!);
        t.Transform.LocalPosition = new Vector3(0f, y, 0f);
        if (t.Width > maxWidth) t.Transform.LocalScale = new Vector3(maxWidth / t.Width);
        return t;
    }
}

/// <summary>What the track may read of the earlier runs on its mountain: the save's record of it
/// answers, so the track needs nothing of the progression above it.</summary>
public interface IMountainMemory
{
    /// <summary>The traces of earlier runs, oldest first, each pairs of (distance along the centre line, lateral offset).</summary>
    IEnumerable<float[]> Traces { get; }
    /// <summary>The best attempt's fraction of the climb.</summary>
    float BestProgress { get; }
    /// <summary>The best attempt's lateral offset where it ended, in metres.</summary>
    float BestSide { get; }
    bool Conquered { get; }
}
