using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// A mountain that is a scanned terrain: its climbing line becomes the route, walls close its
// edges, and a wide skirt of hills, the horizon and the backdrop surround it.
public sealed partial class MountainTrack
{
    ScanTerrain? scan;

    /// <summary>The scanned terrain of the current mountain; none for a generated one.</summary>
    public ScanTerrain? Scan => scan;

    /// <summary>True when the last build was of a scan that is missing or has no climbing line: there is no route to ride.</summary>
    public bool BuildFailed { get; private set; }

    /// <summary>
    /// Empties the route of a scan that cannot be built, so nothing rides the previous mountain's
    /// line over an empty geometry, and says so.
    /// </summary>
    void FailScan(string error)
    {
        Log.Error(error);
        ClearSamples();
        obstacleMarks.Clear();
        BuildFailed = true;
    }

    partial void BuildScanTerrain(object prefab)
    {
        string name = Definition!.scan;
        var root = geometryRoot!;
        var o = prefab is ObjectTemplate t ? t.Instantiate() : null;
        o?.Transform.SetParent(root, false);
        scan = o?.GetComponent<ScanTerrain>();
        if (scan == null || scan.spine.Length < 2)
        {
            FailScan("[Track] у префаба Scans/" + name + " нет ScanTerrain с линией подъёма");
            scan = null;
            return;
        }
        ScanLiftMax = scan.liftMax;
        CollectProfileFeatures();
        SampleScanPath(scan);
        BuildScanWalls(scan.LocalBounds);
        var bounds = scan.LocalBounds;
        BuildScanSkirt(bounds);
        var c = bounds.Center;
        float top = Vector3.Transform(new Vector3(c.X, 0f, c.Z), Transform.LocalToWorld).Y + 500f;
        var box = Bounds.FromMinMax(new Vector3(bounds.Min.X, StartHeight, bounds.Min.Z), new Vector3(bounds.Max.X, top, bounds.Max.Z));
        BuildHorizon(box, 30f);
        BuildBackdrop();
    }

    internal void SampleScanPath(ScanTerrain s)
    {
        ClearSamples();
        var toWorld = Transform.LocalToWorld;
        var r = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, toWorld));
        float width = MathF.Max(Definition?.width ?? 5f, 5f), run = 0f;
        for (int i = 0; i < s.spine.Length; i++)
        {
            if (i > 0) run += Vector3.Distance(s.spine[i - 1], s.spine[i]);
            dist.Add(run);
            pos.Add(Vector3.Transform(s.spine[i], toWorld));
            right.Add(r);
            surf.Add(SurfaceType.HardDirt);
            wid.Add(width);
        }
        int n = pos.Count;
        for (int i = 0; i < n; i++)
        {
            var d = pos[Math.Min(i + 1, n - 1)] - pos[Math.Max(i - 1, 0)];
            fwd.Add(d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d));
        }
        SlopeStartDistance = dist[Math.Clamp(s.slopeStartIndex, 0, n - 1)];
        FinishDistance = dist[Math.Clamp(s.finishIndex, 0, n - 1)];
        StartHeight = pos[0].Y;
        TopHeight = pos[Math.Clamp(s.finishIndex, 0, n - 1)].Y;
    }

    void BuildScanWalls(Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        Span<(Vector3 Centre, Vector3 Size)> walls =
        [
            (new(c.X - e.X - 0.5f, 130f, c.Z), new(1f, 300f, 2f * e.Z + 2f)),
            (new(c.X + e.X + 0.5f, 130f, c.Z), new(1f, 300f, 2f * e.Z + 2f)),
            (new(c.X, 130f, c.Z - e.Z - 0.5f), new(2f * e.X + 2f, 300f, 1f)),
            (new(c.X, 130f, c.Z + e.Z + 0.5f), new(2f * e.X + 2f, 300f, 1f)),
        ];
        foreach (var (centre, size) in walls)
        {
            var o = new SceneObject("EndWall", geometryRoot!.SceneObject, geometryRoot.SceneObject.Scene) { Layer = BarrierLayer };
            o.Transform.LocalPosition = centre;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.Material = WallMaterial;
        }
    }

    /// <summary>Low hills 3 km across around the scan, flat just below it near its footprint, open over it.</summary>
    internal Mesh BuildScanSkirt(Bounds b)
    {
        const int n = 151;
        var c = b.Center;
        var e = b.Extents;
        float ox = noiseSeed.X, oy = noiseSeed.Y;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = c.X - 1500f + 20f * i, z = c.Z - 1500f + 20f * j;
                float na = Perlin.Noise(0.004f * x + ox, 0.004f * z + oy), nb = Perlin.Noise(0.015f * x + oy, 0.015f * z + ox);
                float h = MathF.Max((na - 0.35f) * 60f + (nb - 0.5f) * 12f, -8f);
                float dx = MathF.Max(MathF.Abs(x - c.X) - e.X, 0f), dz = MathF.Max(MathF.Abs(z - c.Z) - e.Z, 0f);
                float t = MathX.Smoothstep((MathF.Sqrt(dx * dx + dz * dz) - 40f) / 360f);
                v[j * n + i] = new Vector3(x, h * t - 0.25f, z);
                uv[j * n + i] = new Vector2(x / 6f, z / 6f);
            }
        var tris = new List<int>((n - 1) * (n - 1) * 6);
        for (int j = 0; j < n - 1; j++)
            for (int i = 0; i < n - 1; i++)
            {
                float x0 = c.X - 1500f + 20f * i, z0 = c.Z - 1500f + 20f * j;
                // a cell wholly over the scan is left open
                if (x0 >= c.X - e.X && x0 + 20f <= c.X + e.X && z0 >= c.Z - e.Z && z0 + 20f <= c.Z + e.Z) continue;
                int k = j * n + i;
                tris.AddRange([k, k + n, k + n + 1, k, k + n + 1, k + 1]);
            }
        var mesh = Generated(new Mesh("ScanSkirt") { Vertices = v })!;
        mesh.SetUv(0, uv);
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        var normals = mesh.Normals!;
        var colors = new Color[v.Length];
        for (int k = 0; k < v.Length; k++)
        {
            float red = MathX.Smoothstep((Perlin.Noise(0.03f * v[k].X + ox + 5f, 0.03f * v[k].Z + oy) - 0.6f) * 4f);
            colors[k] = new Color(red, MathX.Smoothstep((1f - normals[k].Y - 0.15f) * 5f), 0f, 1f);
        }
        mesh.Colors = colors;
        mesh.RecalculateBounds();
        AddSceneryMesh(mesh, null, true);
        return mesh;
    }
}
