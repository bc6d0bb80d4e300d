using Tarnhollow.Engine.Core;
using Tarnhollow.Game;

namespace Tarnhollow.Desktop;

/// <summary>--mountain ID starts that mountain at once; --autoride lets the bike ride itself.</summary>
static class AutoRide
{
    public static void Setup(GameBootstrap game, Options o)
    {
        if (o.Mountain == null && !o.AutoRide) return;
        var all = game.Session.Mountains.Concat(game.Session.Training).Concat(game.Session.Unconquerable).Concat(game.Session.Custom.All);
        var m = o.Mountain == null ? game.Session.Mountains.FirstOrDefault() : all.FirstOrDefault(x => x.id == o.Mountain);
        if (o.Mountain != null && m == null) Log.Warn($"[Game] no mountain {o.Mountain}; riding the first of the campaign");
        game.Play(m ?? game.Session.Mountains.FirstOrDefault());
    }
}
