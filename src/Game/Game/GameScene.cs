using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Game;

/// <summary>The scene the game starts in: a camera, a sun, the interface layer, and the root component.</summary>
public static class GameScene
{
    public static GameBootstrap Build(Scene scene, int width, int height, bool autoRide = false)
    {
        var camera = new SceneObject("Main Camera", null, scene) { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var light = new SceneObject("Sun", null, scene).AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        RenderSettings.Sun = light;
        Screen.Width = width;
        Screen.Height = height;

        // the interface hears the same input as the ride
        var layer = UiLayer.Of(scene, width, height);
        _ = new InputPanelFeed(layer);

        var game = new SceneObject("Game", null, scene).AddComponent<GameBootstrap>();
        game.AutoRideEnabled = autoRide;
        return game;
    }
}
