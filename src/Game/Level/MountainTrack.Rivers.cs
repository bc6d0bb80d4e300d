/*
 * Turns the river specs of a track definition into dips in the profile, water meshes with sound,
 * and answers about water height and wetness at a track distance. All of it works on one list,
 * kept in order of the near bank. CollectRivers must fill that list first; RiverOffset and
 * AddRiverSamples then shape the profile, and ResolveRiverLips reads the bank heights back once
 * poses can be taken from it. WaterSurface needs those heights, and so does BuildRivers, which
 * gets its water level from it through RiverMesh.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Level;

// Rivers as part of the profile: where they lie, how they dip the line, where the water stands;
// and the water itself, drawn and heard, for the bikes to wade through.
public sealed partial class MountainTrack : IRideGround
{
    /// <summary>
    /// Made on the first build that has a river and shared by later ones; while the shader can't be
    /// loaded it stays null, so the next build tries again.
    /// </summary>
    static Material? riverMaterial;

    public bool HasRivers => rivers.Count > 0;
    void IRideGround.PrepareSoilColors() => SurfaceVisuals.PrepareSoilColors();
    Color IRideGround.SoilColor(SurfaceType type) => SurfaceVisuals.SoilColor(type);

    partial void BuildRivers()
    {
        if (rivers.Count == 0 || geometryRoot == null) return;
        if (riverMaterial == null)
        {
            EffectContent.EnsureRegistered();
            var shader = Resources.Load<Shader>("Shaders/RiverWater");
            if (shader == null)
            {
                Log.Warn("[River] нет шейдера Shaders/RiverWater");
                return;
            }
            riverMaterial = new Material(shader) { Name = "RiverWater" };
        }
        for (int i = 0; i < rivers.Count; i++)
        {
            var r = rivers[i];
            var o = new SceneObject("River_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), geometryRoot.SceneObject, SceneObject.Scene);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = Generated(RiverMesh(r));
            mr.Material = riverMaterial;
            mr.ShadowMode = ShadowMode.Off;
            AddRiverAudio(o, r);
        }
    }

    /// <summary>The water surface of one river: rows every quarter metre, fading out at both sides.</summary>
    public Mesh RiverMesh(in River river)
    {
        int rows = Math.Max(2, (int)MathF.Ceiling(river.Width * 4f));
        int cols = -1;
        var verts = new List<Vector3>();
        var uv0 = new List<Vector2>();
        var uv1 = new List<Vector2>();
        var colors = new List<Color>();
        for (int c = 0; c <= rows; c++)
        {
            float d = river.From + c / (float)rows * river.Width;
            GetPose(d, out var pose, out _);
            // WaterSurface counts the bank lines themselves as dry and would give height 0 there,
            // so the first and last rows ask 1 mm inside.
            WaterSurface(MathX.Clamp(d, river.From + 0.001f, river.To - 0.001f), out float y);
            var across = MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, HeadingAt(d)));
            float half = WidthAt(d) / 2f + 0.6f;
            // The first row fixes the column count, because the triangle indices below need the
            // same stride in every row; where the track widens, the columns just spread.
            if (cols < 0) cols = Math.Max(4, (int)MathF.Ceiling(half * 4f));
            for (int i = 0; i <= cols; i++)
            {
                float x = half * (2f * i / cols - 1f);
                var world = new Vector3(pose.X, y, pose.Z) + across * x;
                world.Y = y;
                verts.Add(Transform.InverseTransformPoint(world));
                uv0.Add(new Vector2(x, d - river.From));
                uv1.Add(new Vector2(MathF.Max(y - pose.Y, 0f), (d - river.From) / river.Width));
                // Alpha falls to 0 over the outer 1.4 m: with half at 3 it is 1 up to 1.6 m from
                // the centre and 0.5 at 2.3 m.
                colors.Add(new Color(1f, 1f, 1f, MathX.Clamp01((half - MathF.Abs(x)) / 1.4f)));
            }
        }
        var tris = new List<int>();
        int stride = cols + 1;
        for (int c = 0; c < rows; c++)
            for (int j = 0; j < cols; j++)
            {
                int a = c * stride + j;
                tris.Add(a); tris.Add(a + stride); tris.Add(a + stride + 1);
                tris.Add(a); tris.Add(a + stride + 1); tris.Add(a + 1);
            }
        var mesh = new Mesh("RiverWater") { Vertices = verts.ToArray(), Colors = colors.ToArray() };
        mesh.SetUv(0, uv0.ToArray());
        mesh.SetUv(1, uv1.ToArray());
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    void AddRiverAudio(SceneObject river, in River r)
    {
        var o = new SceneObject("RiverAudio", river, SceneObject.Scene);
        GetPose((r.From + r.To) / 2f, out var mid, out _);
        o.Transform.Position = mid + Vector3.UnitY * 0.2f;
        var src = o.AddComponent<AudioSource>();
        var clip = WaterAudio.Babble;
        src.Clip = clip;
        src.Loop = true;
        src.SpatialBlend = 1f;
        src.MinDistance = 3f;
        src.MaxDistance = 28f;
        // Runs from 0.22 at a depth of 0.2 m or less to 0.4 at 1 m or more.
        src.Volume = 0.22f + 0.18f * MathX.Clamp01((r.Depth - 0.2f) / 0.8f);
        src.Play();
        // A random start keeps several rivers from babbling in step. It uses the shared generator,
        // not the seeded one of the build, so the sound has no effect on where obstacles land.
        src.Time = Random.Shared.NextSingle() * MathF.Max(clip.Length - 0.1f, 0f);
    }

    /// <summary>Metres of wet ground beyond each bank.</summary>
    public const float WetBankReach = 1.6f;

    /// <summary>One built river across the track.</summary>
    public struct River
    {
        public float From;
        public float To;
        public float Depth;
        /// <summary>
        /// Chooses the slope lengths: a steep river 1 m deep and 4 m wide has an entry of 1.26 m
        /// and an exit of 2 m, a gentle one 1.6 m for both.
        /// </summary>
        public bool Steep;
        /// <summary>World height of the track at From and To, after sampling.</summary>
        public float LipFrom;
        public float LipTo;

        public readonly float Width => To - From;
        /// <summary>How far the water stays below the bank lips.</summary>
        public readonly float Freeboard => Depth * 0.12f + 0.03f;
        /// <summary>Length of the entry slope.</summary>
        public readonly float Bank => Steep ? MathF.Min(Depth * 1.26f, Width * 0.45f) : Width * 0.4f;
        /// <summary>Length of the exit slope.</summary>
        public readonly float ExitBank => Steep ? MathF.Min(Depth * 2.6f, Width * 0.5f) : Width * 0.4f;
    }

    /// <summary>
    /// Holds structs, so a changed river has to be written back to its index.
    /// </summary>
    internal readonly List<River> rivers = new();

    /// <summary>The built rivers, sorted by their near bank.</summary>
    public IReadOnlyList<River> Rivers => rivers;

    // every build starts without rivers; a scanned one never collects the profile's
    partial void ResetBuiltRivers() => rivers.Clear();

    internal void CollectRivers()
    {
        rivers.Clear();
        var specs = Definition?.rivers;
        if (specs == null) return;
        // Rivers should end 2 m before the end of the plateau: with a limit of 50, a 4 m river
        // asked for at 49 starts at 46. On a track too short for that the start stays at 2.
        float limit = MathF.Max(Definition!.runup + Definition.ClimbLength + Definition.plateau - 2f, 2f);
        foreach (var spec in specs)
        {
            if (spec == null) continue;
            float w = MathX.Clamp(spec.width, RiverSpec.MinWidth, RiverSpec.MaxWidth);
            float from = MathX.Clamp(spec.at, 2f, MathF.Max(limit - w, 2f));
            rivers.Add(new River
            {
                From = from,
                To = from + w,
                Depth = MathX.Clamp(spec.depth, RiverSpec.MinDepth, RiverSpec.MaxDepth),
                Steep = spec.Banks == RiverBanks.Steep,
            });
        }
        StableSort(rivers, static (a, b) => a.From.CompareTo(b.From));
    }

    /// <summary>1 on the flat bed, easing to 0 at both banks; u is the distance from the near bank.</summary>
    public static float RiverShape(in River river, float u)
    {
        float w = river.Width;
        if (u <= 0f || u >= w) return 0f;
        // The nearer bank decides. On a gentle 4 m river both banks are 1.6 m, so 0.8 m in gives t
        // = 0.5 and half the depth; the floor of 0.05 guards the division.
        float t = MathF.Min(u / MathF.Max(river.Bank, 0.05f), (w - u) / MathF.Max(river.ExitBank, 0.05f));
        return MathX.Smoothstep(t);
    }

    /// <summary>
    /// Zero or negative, as a change to the track's height; where rivers overlap, their dips add
    /// up.
    /// </summary>
    public float RiverOffset(float s)
    {
        float y = 0f;
        foreach (var r in rivers)
            if (r.From < s && s < r.To) y -= r.Depth * RiverShape(r, s - r.From);
        return y;
    }

    /// <summary>
    /// Adds a point every 0.25 m from 0.2 m before the river to 0.2 m after it, and every 5 cm on a
    /// steep entry, which is too short for the coarse step. The points are not in order.
    /// </summary>
    internal void AddRiverSamples(List<float> points)
    {
        foreach (var r in rivers)
        {
            for (float o = -0.2f; r.From + o <= r.To + 0.2f; o += 0.25f) points.Add(r.From + o);
            if (!r.Steep) continue;
            float bank = r.Bank;
            for (float g = -0.05f; g <= bank + 0.05f; g += 0.05f) points.Add(r.From + g);
        }
    }

    /// <summary>
    /// A river's own dip is 0 at both banks, so these are the heights of the bank tops. Needed
    /// again whenever the profile changes, or the water keeps its old level.
    /// </summary>
    internal void ResolveRiverLips()
    {
        for (int i = 0; i < rivers.Count; i++)
        {
            var r = rivers[i];
            GetPose(r.From, out var a, out _);
            GetPose(r.To, out var b, out _);
            r.LipFrom = a.Y;
            r.LipTo = b.Y;
            rivers[i] = r;
        }
    }

    /// <summary>The water level at a track distance: a plane from lip to lip, just below them.</summary>
    public bool WaterSurface(float s, out float height)
    {
        foreach (var r in rivers)
        {
            if (!(r.From < s && s < r.To)) continue;
            // With lips at 10 and 11 and a depth of 0.5, the water in the middle stands at 10.5 -
            // 0.09 = 10.41.
            height = MathX.Lerp(r.LipFrom, r.LipTo, (s - r.From) / r.Width) - r.Freeboard;
            return true;
        }
        height = 0f;
        return false;
    }

    /// <summary>How wet the ground is: 1 in a river, fading to 0 at 1.6 m beyond its banks.</summary>
    public float RiverWet(float s)
    {
        float wet = 0f;
        // The larger of the two distances is negative inside the river, which gives 1; 0.8 m
        // outside gives 0.5. The wettest river wins.
        foreach (var r in rivers)
            wet = MathF.Max(wet, 1f - MathX.Smoothstep(MathF.Max(r.From - s, s - r.To) / WetBankReach));
        return wet;
    }

    public bool NearRiver(float d, float before, float after)
    {
        foreach (var r in rivers)
            if (r.From - before < d && d < r.To + after) return true;
        return false;
    }
}
