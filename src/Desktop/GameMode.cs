using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game;

namespace Tarnhollow.Desktop;

/// <summary>The game itself, in the window or head-less.</summary>
static class GameMode
{
    public static GameBootstrap Setup(Scene scene, IHost host, Options o)
    {
        var game = GameScene.Build(scene, host.Width, host.Height, o.AutoRide);
        // the window only draws the interface; its input comes through the input layer
        if (host is SdlHost sdl) _ = new SdlUi(sdl, UiLayer.Of(scene, host.Width, host.Height), feedEvents: false);
        AutoRide.Setup(game, o);
        return game;
    }
}
