/*
 * Checks how strongly sun rays show for a weather preset, a graphics tier and a viewing direction,
 * applying the tier through global state that Dispose puts back after each case.
 */
using System.Numerics;
using Tarnhollow.Common;

namespace Tarnhollow.Game.Tests.Game;

public class LightShaftsTests : IDisposable
{
    // later tests expect the tier they started with
    readonly string tierBefore = GraphicsQuality.Current.ToString().ToLowerInvariant();
    public void Dispose() => GraphicsQuality.Apply(tierBefore);

    static Atmosphere.Preset Named(string name) => Array.Find(Atmosphere.Presets, p => p.name == name)!;

    [Theory]
    [InlineData("Закат", "high", 0f, 1f, 1f)]          // straight into a 9° sun
    [InlineData("Солнечный день", "high", 0f, 0f, 0.15f)]
    [InlineData("Закат", "high", 90f, 0f, 0f)]         // sun square to the view
    [InlineData("Закат", "low", 0f, 0f, 0f)]
    [InlineData("Пасмурно", "high", 0f, 0f, 0f)]
    [InlineData("Дождь", "high", 0f, 0f, 0f)]
    [InlineData("Туман", "high", 0f, 0f, 0f)]
    public void RaysShowOnlyOnClearSkiesFacingALowSun(string name, string tier, float offDeg, float min, float max)
    {
        GraphicsQuality.Apply(tier);
        var p = Named(name);
        var towards = Atmosphere.TowardsSun(p);
        float a = offDeg * MathF.PI / 180f;
        var flat = Vector3.Normalize(new Vector3(towards.X, 0f, towards.Z));
        var side = Vector3.Cross(Vector3.UnitY, flat);
        // At zero offset the view points straight at the sun, height included. Otherwise it turns
        // within the horizontal plane: at 90° the cosine is near 0, which leaves the sideways
        // vector, perpendicular to the sun direction, so the rays must vanish.
        var forward = offDeg == 0f ? towards : flat * MathF.Cos(a) + side * MathF.Sin(a);
        Assert.InRange(LightShafts.Intensity(p, towards, forward), min, max);
    }
}
