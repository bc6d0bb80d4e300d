using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Game;

/// <summary>The scene the game starts in: a camera, a sun, the interface layer, and the root component.</summary>
public static class GameScene
{
    // what a ride first meets mid-way (a contact, a wheelie, a splash) compiles while the mountain loads
    static Type[] MetMidRide() => PhysicsWorld.WarmTypes().Concat(new[]
    {
        typeof(Bike.BikeController), typeof(Bike.BikeFeel), typeof(Cameras.ChaseCamera), typeof(Controls.AutoRider),
        typeof(LensDirt), typeof(AmbientSynth), typeof(Haptics), typeof(FrameProfile), typeof(Analytics),
        // the end of a ride: the crash, the rider's limp body, the scoring and the results screen
        typeof(Bike.CrashDetector), typeof(Bike.RiderRagdoll), typeof(Bike.RiderLanding), typeof(Bike.ImpactAudio),
        typeof(RunManager), typeof(Progression.GameSession), typeof(Progression.Rewards), typeof(Tutorial),
        typeof(ContinueOffer), typeof(UI.GameUI), typeof(UI.Ui), typeof(GameBootstrap), typeof(Bike.BikeMud),
        typeof(Bike.BikeUpgrades), typeof(Progression.Medals), typeof(Progression.Money), typeof(Progression.RiderStats),
    }).ToArray();

    public static GameBootstrap Build(Scene scene, int width, int height, bool autoRide = false)
    {
        JitWarmup.Start(MetMidRide(), PhysicsWorld.WarmTypeArgument);
        var camera = new SceneObject("Main Camera", null, scene) { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        // the root aims the sun and sets the fog distances; the sky and the horizon colour are the scene's
        RenderSettings.Outdoor(new Color(0.70f, 0.78f, 0.88f), 120f, 3200f, new Color(0.36f, 0.39f, 0.45f), new System.Numerics.Vector3(0.5f, -0.9f, 0.45f), 1.1f);
        var sky = new Material("Tarnhollow/SkyPanorama") { Name = "Sky" };
        sky.SetTexture("_MainTex", Atmosphere.ClearSky());
        RenderSettings.Skybox = sky;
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
