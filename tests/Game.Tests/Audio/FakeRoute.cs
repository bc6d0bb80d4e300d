using System.Numerics;
using Tarnhollow.Bike;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>A straight route north (+z) from the origin, its height and the terrain beside it given as functions.</summary>
public sealed class FakeRoute : IAcousticRoute
{
    public float TotalLength { get; set; } = 500f;
    public float FinishDistance { get; set; } = 400f;
    public float StartHeight { get; set; }
    public float ForestDensity { get; set; } = 0.5f;
    public bool IsForest { get; set; }
    public bool IsStadium { get; set; }
    public bool IsScan { get; set; }
    public bool FreeRide { get; set; }
    public float Width { get; set; } = 6f;
    /// <summary>Height of the centre line at a distance.</summary>
    public Func<float, float> RouteHeight { get; set; } = _ => 0f;
    /// <summary>Terrain height at (x, z); NaN as a scanned track answers.</summary>
    public Func<float, float, float> Terrain { get; set; } = (_, _) => 0f;
    /// <summary>Distances asked of GetPose, in order.</summary>
    public readonly List<float> Poses = new(64);
    public bool RecordPoses { get; set; }

    public void GetPose(float distance, out Vector3 position, out Quaternion rotation)
    {
        if (RecordPoses) Poses.Add(distance);
        float s = Math.Clamp(distance, 0f, TotalLength);
        position = new Vector3(0f, RouteHeight(s), s);
        rotation = Quaternion.Identity; // looks along +z, right is +x
    }

    public float DistanceAt(Vector3 point) => Math.Clamp(point.Z, 0f, TotalLength);
    public float WidthAt(float s) => Width;
    public float AcousticTerrainHeight(float x, float z) => Terrain(x, z);
}
