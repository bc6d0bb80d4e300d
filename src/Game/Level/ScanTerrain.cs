using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>The data of a scanned terrain: its climbing line and the height grid of its ground.</summary>
public sealed class ScanTerrain : Component
{
    /// <summary>The climbing line in the track's local frame.</summary>
    public Vector3[] spine = [];
    public int slopeStartIndex, finishIndex;
    public float cell = 1f;
    public int nx, nz;
    public Vector2 origin;
    public float liftMax = 0.1f;
    public MeshCollider? ground;
    Vector3[]? heights;

    public float Width => cell * (nx - 1);
    public float Length => cell * (nz - 1);

    public Bounds LocalBounds => new(new Vector3(origin.X + Width / 2f, 0f, origin.Y + Length / 2f), new Vector3(Width, 1000f, Length));

    /// <summary>The ground's height at a point of the grid's frame, the nearest edge cell's outside it.</summary>
    public float HeightAt(float x, float z)
    {
        heights ??= ground?.SharedMesh?.Vertices;
        // a grid too small to have a cell, or fewer vertices than it claims, has no height to give
        if (heights == null || nx < 2 || nz < 2 || heights.Length < nx * nz) return 0f;
        float gx = Math.Clamp((x - origin.X) / cell, 0f, nx - 1.001f);
        float gz = Math.Clamp((z - origin.Y) / cell, 0f, nz - 1.001f);
        int i = (int)gx, k = (int)gz;
        float fx = gx - i, fz = gz - k;
        float a = heights[i + k * nx].Y, b = heights[i + 1 + k * nx].Y;
        float c = heights[i + (k + 1) * nx].Y, d = heights[i + 1 + (k + 1) * nx].Y;
        return MathX.Lerp(MathX.Lerp(a, b, fx), MathX.Lerp(c, d, fx), fz);
    }
}
