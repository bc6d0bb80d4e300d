namespace Tarnhollow.Common;

/// <summary>The physics and render layers the game gives a meaning to, in one place.</summary>
public static class Layers
{
    /// <summary>The track's walls: they stop bodies, but wheels, probes and the camera's casts pass them.</summary>
    public const int Barrier = 2;
    public const int BarrierMask = 1 << Barrier;

    /// <summary>Off-screen studio views (garage preview, throttle grip); the gameplay camera does not draw it.</summary>
    public const int Studio = 8;
    public const int StudioMask = 1 << Studio;

    /// <summary>Every object of the ridden bike (frame, bump stops, fork, wheels).</summary>
    public const int OwnBike = 9;
    public const int OwnBikeMask = 1 << OwnBike;

    /// <summary>The rider's objects, on the bike and after a fall (body, ragdoll parts).</summary>
    public const int Rider = 10;
    public const int RiderMask = 1 << Rider;

    /// <summary>Casts that look for the world (the camera's, the bike's own probes) leave these out.</summary>
    public const int WorldMask = ~(BarrierMask | OwnBikeMask | RiderMask);
}
