using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// The scanned terrains built in code: "Scans/quarry", a 120 × 400 m face of grey rock benches and
/// ochre dirt with a winding line up it, in 1 m cells.
/// </summary>
public static class ScanContent
{
    const int Nx = 121, Nz = 401;
    static int registered;
    static Mesh? quarryMesh;
    static Material? quarryMaterial;

    public static void Register()
    {
        var template = new ObjectTemplate("quarry", Quarry);
        Resources.Register("Scans/quarry", () => template);
    }

    /// <summary>Registers once, for callers that may come before the track's content.</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref registered, 1) == 0) Register();
    }

    /// <summary>The climbing line's lateral place at a distance up the face.</summary>
    static float LineX(float z) => 60f + 28f * MathF.Sin(z / 55f);

    /// <summary>Height of the quarry: benches cut into a rising face, walls either side, a smoothed lane along the line.</summary>
    public static float QuarryHeight(float x, float z)
    {
        float rise = 255f * MathX.Smoothstep(z / 400f) - 18f;
        // benches: flats every 12 m of height joined by steeper faces
        float bench = rise / 12f, f = bench - MathF.Floor(bench);
        float benched = (MathF.Floor(bench) + MathX.Smoothstep((f - 0.35f) / 0.65f)) * 12f;
        float lane = MathX.Smoothstep(1f - MathF.Abs(x - LineX(z)) / 9f);
        float h = MathX.Lerp(benched, rise, 0.55f + 0.45f * lane);
        float wall = MathX.Smoothstep((MathF.Abs(x - 60f) - 44f) / 16f) * 22f;
        float rough = (Perlin.Noise(x * 0.08f, z * 0.08f) - 0.5f) * 2.5f * (1f - lane);
        return MathF.Min(h + wall + rough, 280f);
    }

    static Mesh QuarryMesh()
    {
        if (quarryMesh != null) return quarryMesh;
        var v = new Vector3[Nx * Nz];
        for (int k = 0; k < Nz; k++)
            for (int i = 0; i < Nx; i++) v[i + k * Nx] = new Vector3(i, QuarryHeight(i, k), k);
        var tris = new int[(Nx - 1) * (Nz - 1) * 6];
        int t = 0;
        for (int k = 0; k < Nz - 1; k++)
            for (int i = 0; i < Nx - 1; i++)
            {
                int a = i + k * Nx;
                tris[t++] = a; tris[t++] = a + Nx; tris[t++] = a + Nx + 1;
                tris[t++] = a; tris[t++] = a + Nx + 1; tris[t++] = a + 1;
            }
        var m = new Mesh("Quarry") { Vertices = v };
        m.SetTriangles(tris, 0);
        m.RecalculateNormals();
        var n = m.Normals!;
        var colors = new Color[v.Length];
        var uv = new Vector2[v.Length];
        for (int k = 0; k < v.Length; k++)
        {
            // steep faces are bare grey rock, flats and the lane ochre dirt
            float rock = MathX.Smoothstep((0.9f - n[k].Y) * 5f);
            float grain = Perlin.Noise(v[k].X * 0.3f, v[k].Z * 0.3f) * 0.12f;
            var dirt = new Color(0.66f + grain, 0.5f + grain, 0.27f, 1f);
            var grey = new Color(0.52f + grain, 0.52f + grain, 0.5f + grain, 1f);
            colors[k] = Color.Lerp(dirt, grey, rock);
            uv[k] = new Vector2(v[k].X / 4f, v[k].Z / 4f);
        }
        m.Colors = colors;
        m.SetUv(0, uv);
        m.RecalculateBounds();
        return quarryMesh = m;
    }

    static SceneObject Quarry()
    {
        var o = new SceneObject("quarry");
        var mesh = QuarryMesh();
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = quarryMaterial ??= new Material("Tarnhollow/Lit") { Name = "Quarry" };
        var ground = o.AddComponent<MeshCollider>();
        ground.SharedMesh = mesh;
        var s = o.AddComponent<ScanTerrain>();
        s.cell = 1f;
        s.nx = Nx;
        s.nz = Nz;
        s.ground = ground;
        var spine = new List<Vector3>();
        for (float z = 4f; z <= 396f; z += 2f)
        {
            float x = LineX(z);
            spine.Add(new Vector3(x, QuarryHeight(x, z), z));
        }
        s.spine = spine.ToArray();
        s.slopeStartIndex = 8;
        s.finishIndex = spine.Count - 4;
        return o;
    }
}
