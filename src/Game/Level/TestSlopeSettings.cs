using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Level;

/// <summary>A straight, even practice climb described by a few numbers; the developer overlay edits it.</summary>
public sealed class TestSlopeSettings
{
    public float slopeAngle = 30f;
    public float slopeLength = 60f;
    public float runupLength = 25f;
    public float plateauLength = 20f;
    public float width = 10f;
    public SurfaceType surface = SurfaceType.HardDirt;
    /// <summary>When set, the middle third of the climb has this ground.</summary>
    public SurfaceType? stripeSurface;
    public bool logs;
    public bool kicker;

    /// <summary>A new definition of three equal sections; not validated, the track takes it as it is.</summary>
    public MountainDefinition ToDefinition()
    {
        var d = new MountainDefinition
        {
            id = "test_slope",
            name = string.Format(CultureInfo.InvariantCulture, "Тест {0}°", MathX.RoundToInt(slopeAngle)),
            width = width,
            runup = runupLength,
            plateau = plateauLength,
            baseSurface = surface.ToString(),
        };
        for (int i = 0; i < 3; i++)
            d.sections.Add(new MountainSection { length = slopeLength / 3f, angle = slopeAngle });
        if (stripeSurface is SurfaceType stripe) d.sections[1].surface = stripe.ToString();
        if (logs)
        {
            d.sections[0].obstacles.Add(new ObstacleSpec { type = "Log", at = 0.5f, size = 0.32f });
            d.sections[2].obstacles.Add(new ObstacleSpec { type = "Log", at = 0.5f, size = 0.32f });
        }
        if (kicker) d.sections[1].obstacles.Add(new ObstacleSpec { type = "Kicker", at = 0.6f, size = 0.6f });
        return d;
    }

    public TestSlopeSettings Clone() => (TestSlopeSettings)MemberwiseClone();
}
