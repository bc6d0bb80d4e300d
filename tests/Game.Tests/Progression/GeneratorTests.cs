/*
 * Pins the two ends of the campaign generator, with a gentle first mountain and a hard last one,
 * and checks that equal numbers give identical JSON. The seed is the third argument, and a
 * campaign of a single mountain is tried as well.
 */
using Tarnhollow.Common;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Progression;

public class GeneratorTests
{
    [Fact]
    public void TheFirstMountainIsGentle()
    {
        var m = MountainGenerator.Generate(1, 10, 77);
        Assert.Equal("m01", m.id);
        Assert.Equal(12f, m.width);
        Assert.Equal(3, m.sections.Count);
        Assert.Equal(80f, m.ClimbLength, 3);
        Assert.All(m.sections, s => Assert.True(s.angle <= 18f && s.turn == 0f));
        Assert.StartsWith("Холмы — ", m.name);
    }

    [Fact]
    public void TheLastMountainIsHard()
    {
        var m = MountainGenerator.Generate(10, 10, 77);
        Assert.Equal(9f, m.width, 4);
        Assert.Equal(22, m.sections.Count);
        Assert.Equal(400f, m.ClimbLength, 2);
        Assert.StartsWith("Альпы — ", m.name);
        Assert.All(m.sections, s => Assert.InRange(MathF.Abs(s.turn), 35f, 70f));
        // Compares neighbours so that the slope changes by at most 7 from one section to the next;
        // the step into the last section is not compared.
        for (int i = 1; i < m.sections.Count - 1; i++)
            Assert.True(MathF.Abs(m.sections[i].angle - m.sections[i - 1].angle) <= 7f);
        Assert.All(m.sections, s => Assert.True(s.angle <= MountainGenerator.MaxClimbAngle(SurfaceType.HardDirt, 1f)));
    }

    [Fact]
    public void TheSameNumbersGiveTheSameMountain()
    {
        Assert.Equal(MountainGenerator.Generate(4, 12, -5).ToJson(), MountainGenerator.Generate(4, 12, -5).ToJson());
        Assert.NotEqual(MountainGenerator.Generate(4, 12, -5).ToJson(), MountainGenerator.Generate(4, 12, 6).ToJson());
        var single = MountainGenerator.Generate(3, 1, 0);
        // With only one mountain there is no first-to-last scale to place it on; it takes the
        // region at index 4 and has no obstacles.
        Assert.StartsWith(MountainGenerator.Regions[4].Name, single.name);
        Assert.All(single.sections, s => Assert.Empty(s.obstacles));
    }
}
