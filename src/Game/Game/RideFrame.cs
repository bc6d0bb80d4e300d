using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game;

/// <summary>Whether this frame belongs to a ride at normal speed: the frames the performance scalers measure.</summary>
internal static class RideFrame
{
    /// <summary>Riding screen, a run in its Riding state and the time scale at least the given one (above it when not inclusive).</summary>
    public static bool Counts(GameBootstrap? game, float minTimeScale, bool inclusive)
    {
        if (game == null || game.Screen != GameScreen.Riding || game.Run is not { } run || run.State != RunState.Riding) return false;
        return inclusive ? Time.TimeScale >= minTimeScale : Time.TimeScale > minTimeScale;
    }
}
