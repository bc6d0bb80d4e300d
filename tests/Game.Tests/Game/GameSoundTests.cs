using Tarnhollow.Bike;
using Tarnhollow.Engine.Audio;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>The sounds of the running game as a new player meets them: music on the menu, the ride's own sounds.</summary>
public class GameSoundTests
{
    [Fact]
    public void The_menu_plays_music_that_fades_out_when_a_ride_starts()
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        f.Frames(90);
        var music = g.Music!;
        Assert.Equal(1f, music.Level);
        Assert.True(music.A!.IsPlaying || music.B!.IsPlaying);
        g.StartRide(g.Session.Mountains[0]);
        f.Frames(36);
        Assert.InRange(music.Level, 0.4f, 0.6f);
        f.Frames(60);
        Assert.False(music.A.IsPlaying || music.B!.IsPlaying);
        // and the ride sounds: the engine is set up and the ambience has its layers
        var engine = g.Run.Bike!.GetComponent<EngineAudio>()!;
        Assert.True(engine.Ready);
        var ambience = g.GetComponent<AmbientAudio>()!;
        Assert.True(ambience.RecordedWind);
        Assert.Equal(12, ambience.BirdBank.Count);
    }

    [Fact]
    public void Turning_the_music_setting_off_fades_the_music_instead_of_freezing_it()
    {
        using var f = new GameRootFixture();
        var g = f.Game;
        f.Frames(90);
        g.Session.Data.settings.music = false;
        g.ApplySettings();
        Assert.False(g.Music!.Enabled);
        Assert.True(g.Music.IsActiveAndEnabled);
        f.Frames(90);
        Assert.Equal(0f, g.Music.Level);
        Assert.False(g.Music.A!.IsPlaying || g.Music.B!.IsPlaying);
    }
}
