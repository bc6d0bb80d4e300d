using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game;

namespace Tarnhollow.Desktop;

/// <summary>The game itself: a camera, a sun, the interface layer and the root component.</summary>
static class GameMode
{
    public static GameBootstrap Setup(Scene scene, IHost host, Options o)
    {
        var camera = new SceneObject("Main Camera", null, scene) { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var sun = new SceneObject("Sun", null, scene);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        RenderSettings.Sun = light;
        Screen.Width = host.Width;
        Screen.Height = host.Height;

        // the interface hears the same input as the ride; the window only draws it
        var layer = UiLayer.Of(scene, host.Width, host.Height);
        _ = new InputPanelFeed(layer);
        if (host is SdlHost sdl) _ = new SdlUi(sdl, layer, feedEvents: false);

        var root = new SceneObject("Game", null, scene);
        var game = root.AddComponent<GameBootstrap>();
        AutoRide.Setup(game, o);
        return game;
    }
}
