using System.Numerics;
using Tarnhollow.Common;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Bike;

/// <summary>
/// What the ride effects ask of the built track: its rivers and water level, its visible ground and
/// its dents, and the soil colours of its surfaces. The track implements it; the effects find it in the scene.
/// </summary>
public interface IRideGround
{
    bool HasRivers { get; }
    /// <summary>True when some river has From − before &lt; d &lt; To + after.</summary>
    bool NearRiver(float d, float before, float after);
    float DistanceAt(Vector3 point);
    Vector3 HeadingAt(float distance);
    float SlopeAngleAt(float distance);
    bool WaterSurface(float distance, out float height);
    float DeformAt(Vector3 point, float radius, float depth);
    Vector3 VisibleSurfacePoint(Vector3 point);
    void PrepareSoilColors();
    Color SoilColor(SurfaceType type);
}

/// <summary>The screen's lens dirt as the effects use it: whether the helmet view shows, and mud splats.</summary>
public interface IRideLens
{
    bool HelmetView { get; }
    void Splash(Color color, float size);
}

/// <summary>Where the effects find the game's lens dirt; absent: no roost and no splats.</summary>
public static class RideEffects
{
    public static IRideLens? Lens;
}
