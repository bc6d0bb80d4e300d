namespace Tarnhollow.Bike;

/// <summary>How deep the bike stands in water, for whoever records the ride; nothing implements it while the bike is dry land only.</summary>
public interface IBikeWaterState
{
    /// <summary>Metres of water at the front contact.</summary>
    float FrontDepth { get; }
    /// <summary>Metres of water at the rear contact.</summary>
    float RearDepth { get; }
    /// <summary>Metres of water over the lowest point of the body.</summary>
    float BodyDepth { get; }
    /// <summary>Newtons of water drag on the bike.</summary>
    float DragForce { get; }
}
