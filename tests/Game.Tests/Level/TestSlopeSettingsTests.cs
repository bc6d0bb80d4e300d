/*
 * Checks how the settings of the test slope turn into a mountain definition: three equal sections
 * whose obstacles and surface depend on the chosen options. Each test sets a few fields, calls
 * ToDefinition and reads the result, while the last one covers Clone.
 */
using Tarnhollow.Common;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class TestSlopeSettingsTests
{
    [Fact]
    public void Default_slope_is_three_20m_sections_at_30()
    {
        var d = new TestSlopeSettings().ToDefinition();
        Assert.Equal("test_slope", d.id);
        Assert.Equal("Тест 30°", d.name);
        Assert.Equal((25f, 20f, 10f, "HardDirt"), (d.runup, d.plateau, d.width, d.baseSurface));
        Assert.Equal(3, d.sections.Count);
        foreach (var s in d.sections)
        {
            Assert.Equal((20f, 30f, 0f, "", -1f, 0f), (s.length, s.angle, s.turn, s.surface, s.bumps, s.width));
            Assert.Empty(s.obstacles);
        }
        Assert.Empty(d.rivers);
        Assert.Equal(1, d.seed);
    }

    [Fact]
    public void Logs_and_kicker_go_log_kicker_log()
    {
        var d = new TestSlopeSettings { logs = true, kicker = true }.ToDefinition();
        // Assert.Single returns the only element, so a section with no obstacle or with two fails
        // here, before the order of types is compared.
        var types = d.sections.Select(s => Assert.Single(s.obstacles)).ToArray();
        Assert.Equal(new[] { "Log", "Kicker", "Log" }, types.Select(o => o.type));
        Assert.Equal((0.5f, 0.32f), (types[0].at, types[0].size));
        Assert.Equal((0.6f, 0.6f), (types[1].at, types[1].size));
    }

    [Fact]
    public void Stripe_surface_marks_only_the_middle_section()
    {
        var d = new TestSlopeSettings { stripeSurface = SurfaceType.DeepSand }.ToDefinition();
        // The stripe is written to the second of the three sections; the outer two keep the same
        // value as a slope without a stripe.
        Assert.Equal(new[] { "", "DeepSand", "" }, d.sections.Select(s => s.surface));
    }

    [Theory]
    [InlineData(12.6f, "Тест 13°")]
    [InlineData(12.5f, "Тест 12°")] // half to even, as every rounding the game does itself
    [InlineData(-5f, "Тест -5°")]
    public void Name_rounds_the_angle(float angle, string name) =>
        Assert.Equal(name, new TestSlopeSettings { slopeAngle = angle }.ToDefinition().name);

    [Fact]
    public void Clone_copies_every_field()
    {
        var a = new TestSlopeSettings { slopeAngle = 12, stripeSurface = SurfaceType.Chalk, logs = true, width = 7 };
        var b = a.Clone();
        DefinitionAssert.Equal(a, b);
        // Changing the copy afterwards shows that it is a separate object and not a second
        // reference to the first.
        b.slopeAngle = 40;
        Assert.Equal(12f, a.slopeAngle);
    }
}
