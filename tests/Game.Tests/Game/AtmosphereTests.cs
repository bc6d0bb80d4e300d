using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Game;

public class AtmosphereTests : IDisposable
{
    readonly Scene scene = new();

    public AtmosphereTests() => Scene.Current = scene;

    public void Dispose()
    {
        Atmosphere.Current = Atmosphere.Presets[0];
        scene.Clear();
    }

    [Fact]
    public void TheWeatherIsReadThroughTheBikesHookWhileTheAtmosphereLives()
    {
        var a = new SceneObject("Root").AddComponent<Atmosphere>();
        Assert.Same(a, Atmosphere.Instance);
        Assert.Same(a, WeatherHook.Current);

        Atmosphere.Current = new Atmosphere.Preset(Atmosphere.Weather.Rain, 0.8f, true, 1f, 20f);
        Assert.True(Atmosphere.Raining);
        Assert.True(Atmosphere.Cold);
        Assert.Equal(1f, WeatherHook.Current!.Wet);

        scene.DestroyImmediate(a.SceneObject);
        Assert.Null(WeatherHook.Current);
        Assert.Null(Atmosphere.Instance);
    }
}
