/*
 * Gives ride code a simple track that answers terrain and water questions from a few fields. A
 * test calls Add, sets From, To and Level for a river, or Flood for water everywhere, and can read
 * Dents afterwards.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Bike;

/// <summary>A straight track along +z (distance = z) with one river and a flat water level; it counts dents.</summary>
public sealed class FakeGround : Component, IRideGround
{
    public float From = float.NaN, To = float.NaN, Level;
    /// <summary>Water everywhere: only the 3 m window decides.</summary>
    public bool Flood;
    public int Dents;
    /// <summary>
    /// NaN marks no river. Comparisons with NaN are false, so WaterSurface is then dry too unless
    /// Flood is set.
    /// </summary>
    public bool HasRivers => !float.IsNaN(From);
    /// <summary>
    /// With a river from 10 to 14, before 3 and after 2, this holds for 7 &lt; d &lt; 16.
    /// </summary>
    public bool NearRiver(float d, float before, float after) => HasRivers && From - before < d && d < To + after;
    public float DistanceAt(Vector3 point) => point.Z;
    public Vector3 HeadingAt(float distance) => Vector3.UnitZ;
    public float SlopeAngleAt(float distance) => 0f;
    public bool WaterSurface(float distance, out float height)
    {
        bool inside = Flood || (From < distance && distance < To);
        height = inside ? Level : 0f;
        return inside;
    }
    public float DeformAt(Vector3 point, float radius, float depth) { Dents++; return 0f; }
    public Vector3 VisibleSurfacePoint(Vector3 point) => point;
    public void PrepareSoilColors() { }
    public Color SoilColor(SurfaceType type) => SurfaceProps.Of(type).Color;

    public static FakeGround Add() => new SceneObject("Track").AddComponent<FakeGround>();
}
