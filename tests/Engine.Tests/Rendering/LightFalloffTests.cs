using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

public class LightFalloffTests
{
    [Fact]
    public void Near_the_light_it_falls_with_the_square_of_distance()
    {
        // well inside the range the window is ~1: intensity × falloff × d² stays 1
        foreach (float d in new[] { 0.5f, 1f, 2f })
            Assert.InRange(Light.Falloff(d, 40f) * d * d, 0.99f, 1.0001f);
        Assert.InRange(Light.Falloff(1f, 40f) / Light.Falloff(2f, 40f), 3.99f, 4.01f);
    }

    [Fact]
    public void It_fades_smoothly_to_nothing_at_the_range_and_never_blows_up()
    {
        const float range = 7f;
        Assert.Equal(0f, Light.Falloff(range, range));
        Assert.Equal(0f, Light.Falloff(range * 1.5f, range));
        Assert.Equal(0f, Light.Falloff(1f, 0f));
        // capped at the light itself
        Assert.Equal(100f, Light.Falloff(0f, range), 3);
        float previous = float.MaxValue, window = 1f;
        for (float d = 0.1f; d <= range; d += 0.05f)
        {
            float f = Light.Falloff(d, range);
            Assert.True(f <= previous, $"rises at {d}");
            // the window over the inverse square has no step
            float w = f * d * d;
            Assert.True(window - w < 0.03f, $"jumps at {d}");
            previous = f;
            window = w;
        }
        // the studio's rims at bike distance: lit, not burnt
        Assert.InRange(9f * Light.Falloff(3.5f, range), 0.4f, 0.9f);
    }
}
