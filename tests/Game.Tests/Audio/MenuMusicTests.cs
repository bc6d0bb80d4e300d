/*
 * Drives the menu music without a sound device or frame loop. The constructor gives the scene an 8
 * kHz mono mixer, and Run alternates one music step with the rendering of equally many samples, so
 * fades and playback positions advance together. Tests swap in short clips with UseClips, change
 * screens with OnScreen, then read Started, Level and the two sources A and B between which tracks
 * cross-fade.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>The menu music over short test tracks, its time moved on by rendering the mix.</summary>
public sealed class MenuMusicTests : IDisposable
{
    const int Rate = 8000;
    const float Frame = 0.05f;
    readonly Scene scene = new();
    readonly AudioMixer mixer;
    readonly MenuMusic music;
    /// <summary>
    /// Holds exactly one frame: 8000 * 0.05 = 400 mono samples. Any other size would let the clips
    /// run faster or slower than the fades.
    /// </summary>
    readonly float[] buffer = new float[(int)(Rate * Frame)];

    public MenuMusicTests()
    {
        Time.Reset();
        Scene.Current = scene;
        mixer = new AudioMixer(scene, Rate, 1);
        // The mixer must belong to the scene before the music component is added, so that its
        // sources play into the one that Run renders.
        scene.GetSystem(_ => mixer);
        music = new SceneObject("Root").AddComponent<MenuMusic>();
    }

    public void Dispose() => scene.Clear();

    static AudioClip Track(int i, float seconds = 4f) => AudioClip.FromSamples("t" + i, Enumerable.Repeat(0.1f * (i + 1), (int)(Rate * seconds)).ToArray(), 1, Rate);

    void Run(float seconds)
    {
        // The small margin absorbs the rounding error that builds up in t; without it a run of 0.6
        // s could take 13 frames and not 12.
        for (float t = 0; t < seconds - 1e-4f; t += Frame)
        {
            music.Step(Frame);
            mixer.RenderOffline(buffer);
        }
    }

    [Fact]
    public void The_shipped_folder_holds_three_tracks_of_a_minute_or_more()
    {
        Assert.Equal(3, music.Clips.Count);
        Assert.All(music.Clips, c => Assert.InRange(c.Length, 60f, 90f));
    }

    [Fact]
    public void Three_tracks_play_in_passes_that_are_each_a_permutation()
    {
        music.UseClips([Track(0), Track(1), Track(2)]);
        music.OnScreen(GameScreen.Menu);
        Run(40f);
        // Even played end to end, 4 s tracks start ten times in 40 s, so nine starts give three
        // whole passes. The loop below leaves out an unfinished last pass.
        Assert.True(music.Started.Count >= 9);
        for (int pass = 0; pass + 3 <= music.Started.Count; pass += 3)
            Assert.Equal([0, 1, 2], music.Started.Skip(pass).Take(3).Order());
    }

    [Fact]
    public void Riding_fades_the_music_out_over_12_s_and_stops_it_and_the_results_bring_the_next_track()
    {
        // 20 s tracks cannot reach their own cross-fade within this test, so a second start can
        // only come from the results screen.
        music.UseClips([Track(0, 20f), Track(1, 20f)]);
        music.OnScreen(GameScreen.Menu);
        Run(2f);
        Assert.Equal(1f, music.Level);
        Assert.Equal(music.volume, music.A!.Volume, 4);
        music.OnScreen(GameScreen.Riding);
        Run(0.6f);
        // Half of the 1.2 s fade has passed. The next 0.7 s brings the total to 1.3 s, just past
        // its end.
        Assert.Equal(0.5f, music.Level, 2);
        Assert.True(music.A.IsPlaying);
        Run(0.7f);
        Assert.Equal(0f, music.Level);
        Assert.False(music.A.IsPlaying || music.B!.IsPlaying);
        music.OnScreen(GameScreen.Paused);
        Run(1f);
        Assert.False(music.A.IsPlaying || music.B!.IsPlaying);
        music.OnScreen(GameScreen.Results);
        Run(0.2f);
        Assert.Equal(2, music.Started.Count);
        Assert.NotEqual(music.Started[0], music.Started[1]);
    }

    [Fact]
    public void Switching_music_off_fades_it_out_and_stops()
    {
        music.UseClips([Track(0, 20f)]);
        music.OnScreen(GameScreen.Garage);
        Run(2f);
        music.Enabled = false;
        Run(1.3f);
        Assert.False(music.A!.IsPlaying || music.B!.IsPlaying);
        Assert.True(music.IsActiveAndEnabled); // the component runs on; only the music is off
    }

    [Fact]
    public void One_track_cross_fades_into_itself_2_s_before_its_end()
    {
        music.UseClips([Track(0, 6f)]);
        music.OnScreen(GameScreen.Menu);
        // The 6 s track starts its cross-fade at 4 s, so 3.9 s still shows one start and 4.2 s
        // shows two. With a single clip both sources play the same samples at different positions.
        Run(3.9f);
        Assert.Single(music.Started);
        Run(0.3f);
        Assert.Equal(2, music.Started.Count);
        Assert.True(music.A!.IsPlaying && music.B!.IsPlaying);
        Run(1f);
        // one fades out as the other fades in
        Assert.InRange(music.A.Volume + music.B.Volume, 0.9f * music.volume, 1.1f * music.volume);
    }
}
