namespace Tarnhollow.Game;

/// <summary>The physics and render layers the game gives a meaning to, in one place.</summary>
public static class Layers
{
    /// <summary>The track's walls: they stop bodies, but wheels, probes and the camera's casts pass them.</summary>
    public const int Barrier = 2;
    public const int BarrierMask = 1 << Barrier;

    /// <summary>Off-screen studio views (garage preview, throttle grip); the gameplay camera does not draw it.</summary>
    public const int Studio = 8;
    public const int StudioMask = 1 << Studio;

    /// <summary>
    /// The ridden bike and its rider (frame, bump stops, rider body and ragdoll parts), so that the
    /// chase camera and the bike's own probes can leave them out of their casts.
    /// </summary>
    public const int OwnBike = 9;
    public const int OwnBikeMask = 1 << OwnBike;
}
