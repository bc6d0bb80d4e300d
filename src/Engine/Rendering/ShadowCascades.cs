using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>How the sun's shadow map covers a camera's view: depth slices and one light box per slice.</summary>
public static class ShadowCascades
{
    /// <summary>How far behind a slice (towards the sun) casters still cast into it.</summary>
    public const float CasterReach = 150f;

    /// <summary>Where each cascade ends, in metres ahead of the camera; a blend of even and logarithmic splits.</summary>
    public static void Splits(float near, float distance, int count, Span<float> ends)
    {
        count = Math.Clamp(count, 1, 4);
        near = MathF.Max(near, 0.01f);
        distance = MathF.Max(distance, near * 2);
        for (int i = 1; i <= count; i++)
        {
            float f = i / (float)count;
            float log = near * MathF.Pow(distance / near, f);
            float lin = near + (distance - near) * f;
            ends[i - 1] = MathX.LerpUnclamped(lin, log, 0.75f);
        }
        ends[count - 1] = distance;
    }

    /// <summary>
    /// World → light clip (row vectors) of the box around the camera's view between two depths,
    /// seen along the sun's travel. The box is a sphere's, snapped to whole texels, so it does
    /// not shimmer when the camera turns or moves.
    /// </summary>
    public static Matrix4x4 LightViewProjection(Camera cam, Vector3 sunTravel, float from, float to, int resolution) =>
        LightViewProjection(Sphere(cam, from, to), sunTravel, resolution);

    /// <summary>The sphere around the camera's view between two depths, that a cascade's light box encloses.</summary>
    public static (Vector3 Centre, float Radius) Sphere(Camera cam, float from, float to)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var right = t.Right;
        var up = t.Up;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = cam.Aspect;
        // the corners' average lies on the view axis whatever the camera's turn; their farthest one fixes the radius
        var centre = pos + fwd * ((from + to) * 0.5f);
        float radius = 0.5f;
        foreach (float d in stackalloc float[] { from, to })
        {
            float hy = cam.Orthographic ? cam.OrthographicSize : d * tanY, hx = hy * aspect;
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    radius = MathF.Max(radius, Vector3.Distance(centre, pos + fwd * d + right * (sx * hx) + up * (sy * hy)));
        }
        return (centre, MathF.Ceiling(radius * 16f) / 16f);
    }

    /// <summary>
    /// Whether a caster's box can throw shadow into a cascade's sphere. A shadow runs down along the
    /// sun's travel, so from up-sun it reaches the sphere only as far as the caster's top stands above
    /// the sphere's lowest point: low casters far up-sun, inside the light box but no use, are left out.
    /// </summary>
    public static bool CanShade(in Bounds caster, Vector3 sunTravel, Vector3 centre, float radius)
    {
        var d = Vector3.Normalize(sunTravel);
        float down = -d.Y;
        if (down < 1e-3f) return true; // a sun at the horizon casts without end
        float drop = caster.Max.Y - (centre.Y - radius);
        if (drop < 0) return false;
        float reach = MathF.Min(drop / down, CasterReach);
        float deepest = Vector3.Dot(caster.Center, d) + Vector3.Dot(caster.Extents, Vector3.Abs(d));
        return deepest + reach >= Vector3.Dot(centre, d) - radius;
    }

    /// <summary>
    /// Whether a caster's shadow can fall inside the view: the box swept down the sun's travel until
    /// it passes below floorY (the slice's lowest point), at most <see cref="CasterReach"/>, meets the
    /// camera's frustum. Parked things behind the camera with the sun ahead throw nothing seen.
    /// </summary>
    public static bool ReachesView(in Bounds caster, Vector3 sunTravel, float floorY, in Frustum view)
    {
        var d = Vector3.Normalize(sunTravel);
        float down = -d.Y;
        float reach = down < 1e-3f ? CasterReach : MathF.Min(MathF.Max(caster.Max.Y - floorY, 0f) / down, CasterReach);
        var step = d * reach;
        var swept = Bounds.FromMinMax(caster.Min + Vector3.Min(step, Vector3.Zero), caster.Max + Vector3.Max(step, Vector3.Zero));
        return view.Intersects(swept);
    }

    /// <summary>
    /// Whether every point of a box lies deeper ahead of the camera (view → depth ahead, as the shaders
    /// read it) than the shadows reach. The shaders give such points full light anyway; drawn without
    /// the shadow lookup they look the same and a software rasteriser skips the taps.
    /// </summary>
    public static bool PastShadows(in Bounds box, in Matrix4x4 view, float distance)
    {
        // depth is affine in the point: the box's shallowest corner is its shallowest point
        var c = Vector3.Transform(box.Center, view).Z;
        var e = box.Extents;
        float spread = MathF.Abs(e.X * view.M13) + MathF.Abs(e.Y * view.M23) + MathF.Abs(e.Z * view.M33);
        return c - spread > distance;
    }

    public static Matrix4x4 LightViewProjection((Vector3 Centre, float Radius) sphere, Vector3 sunTravel, int resolution)
    {
        var (centre, radius) = sphere;
        var rot = MathX.LookRotation(sunTravel, MathF.Abs(sunTravel.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
        var c = Vector3.Transform(centre, toLight);
        float texel = 2f * radius / Math.Max(1, resolution);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        var view = toLight * Matrix4x4.CreateTranslation(-c.X, -c.Y, -c.Z + radius + CasterReach);
        var proj = Camera.Ortho(radius, 1f, 0f, 2f * radius + CasterReach);
        return view * proj;
    }
}
