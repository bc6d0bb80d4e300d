using System.Numerics;

namespace Tarnhollow.Bike;

/// <summary>
/// The route and terrain queries the sounds of the ride ask of a built track: where the route runs,
/// how high the ground lies beside it and how wooded the mountain is.
/// </summary>
public interface IAcousticRoute
{
    float TotalLength { get; }
    float FinishDistance { get; }
    float StartHeight { get; }
    float ForestDensity { get; }
    bool IsForest { get; }
    bool IsStadium { get; }
    bool IsScan { get; }
    /// <summary>The mountain has no finish; also true when the track was built from nothing.</summary>
    bool FreeRide { get; }
    void GetPose(float distance, out Vector3 position, out Quaternion rotation);
    float DistanceAt(Vector3 point);
    float WidthAt(float s);
    float AcousticTerrainHeight(float x, float z);
}
