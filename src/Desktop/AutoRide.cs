/*
 * Starts a ride straight from the command-line options and, if asked, its replay. Setup picks the
 * mountain and calls Play; ReplayOnResults then sits on the game object and polls each frame until
 * the results screen shows.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Game;

namespace Tarnhollow.Desktop;

/// <summary>--mountain ID starts that mountain at once; --autoride lets the bike ride itself.</summary>
static class AutoRide
{
    public static void Setup(GameBootstrap game, Options o)
    {
        if (o.Mountain == null && !o.AutoRide) return;
        // The campaign comes first, so it wins if an id occurs in more than one list.
        var all = game.Session.Mountains.Concat(game.Session.Training).Concat(game.Session.Unconquerable).Concat(game.Session.Custom.All);
        var m = o.Mountain == null ? game.Session.Mountains.FirstOrDefault() : all.FirstOrDefault(x => x.id == o.Mountain);
        if (o.Mountain != null && m == null) Log.Warn($"[Game] no mountain {o.Mountain}; riding the first of the campaign");
        // An unknown id falls back to the first campaign mountain, after the warning.
        game.Play(m ?? game.Session.Mountains.FirstOrDefault());
        if (o.Replay) game.AddComponent<ReplayOnResults>();
    }
}

/// <summary>--replay: the first results of the ride start its replay.</summary>
sealed class ReplayOnResults : Component
{
    protected override void Update()
    {
        var game = GetComponent<GameBootstrap>();
        if (game == null || game.Screen != Tarnhollow.Common.GameScreen.Results) return;
        // Switched off before the replay starts, so returning to the results does not start it
        // again.
        Enabled = false;
        Log.Info($"[Game] replay of {game.Run.Replay.Duration:0.0} s from frame {Time.FrameCount}");
        game.StartReplay();
    }
}
