using Tarnhollow.Engine.Core;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

static class TrackFixture
{
    /// <summary>A fresh scene with a "Mountain" object and its track, sampled from the definition.</summary>
    public static MountainTrack Sampled(MountainDefinition d)
    {
        var t = NewTrack();
        t.SampleOnly(d);
        return t;
    }

    public static MountainTrack NewTrack()
    {
        Time.Reset();
        Scene.Current = new Scene();
        return new SceneObject("Mountain").AddComponent<MountainTrack>();
    }

    /// <summary>20 m run-up, one 100 m section at 20°, 15 m plateau, no bumps.</summary>
    public static MountainDefinition Straight(params ObstacleSpec[] obstacles)
    {
        var d = new MountainDefinition { runup = 20, plateau = 15 };
        var s = new MountainSection { length = 100, angle = 20 };
        s.obstacles.AddRange(obstacles);
        d.sections.Add(s);
        return d;
    }

    /// <summary>The straight mountain at a width, built.</summary>
    public static MountainTrack Built(float width, params ObstacleSpec[] obstacles)
    {
        var d = Straight(obstacles);
        d.width = width;
        var t = NewTrack();
        t.Build(d);
        return t;
    }

    /// <summary>An obstacle at a track distance of the straight mountain.</summary>
    public static ObstacleSpec At(string type, float distance, float size, int count = 1) =>
        new() { type = type, at = (distance - 20f) / 100f, size = size, count = count };
}
