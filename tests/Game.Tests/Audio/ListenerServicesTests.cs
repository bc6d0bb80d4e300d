/*
 * Covers two services that act on the audio listener: the low-pass filter of a concussion and the
 * muting of headless runs. Both keep static state, as do Time, Scene.Current and the listener's
 * Volume and Pause, so the constructor gives each test a fresh clock and scene. Concussion works
 * through a filter component on the listener's object, while BatchModeMute works through the
 * global volume and pause and an object it adds to the scene. Muting is active only while a
 * HeadlessHost is alive.
 */
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Host;
using Tarnhollow.Game;

namespace Tarnhollow.Game.Tests.Audio;

public class ListenerServicesTests
{
    readonly Scene scene;

    public ListenerServicesTests()
    {
        Time.Reset();
        scene = new Scene();
        Scene.Current = scene;
    }

    static AudioListener Listener() => new SceneObject("Camera").AddComponent<AudioListener>();

    [Fact]
    public void Concussion_muffles_riding_and_pause_and_stays_off_elsewhere()
    {
        var listener = Listener();
        // Switching off before anything was on must not create a filter; it also clears a
        // concussion left over in the static state.
        Concussion.Set(false);
        Assert.Null(listener.SceneObject.GetComponent<AudioLowPassFilter>());

        Concussion.Set(true);
        var filter = listener.SceneObject.GetComponent<AudioLowPassFilter>();
        Assert.NotNull(filter);
        Assert.True(filter.Enabled);
        Assert.True(Concussion.Active);
        Assert.Equal(1500f, filter.CutoffFrequency);
        Assert.Equal(1f, filter.LowpassResonanceQ);

        // results screen, then a ride without a concussion: the filter stays, switched off
        Concussion.Set(false);
        Assert.False(filter.Enabled);
        Assert.False(Concussion.Active);
        Assert.Same(filter, listener.SceneObject.GetComponent<AudioLowPassFilter>());

        Concussion.Set(true);
        Assert.True(filter.Enabled);
    }

    /// <summary>
    /// Active is already true at the second Set, yet the call has to reach the new listener. An
    /// early return on an unchanged value would leave that listener without its filter.
    /// </summary>
    [Fact]
    public void Concussion_without_a_listener_waits_for_one()
    {
        Concussion.Set(true);
        Assert.True(Concussion.Active);
        var listener = Listener();
        Concussion.Set(true);
        Assert.True(listener.SceneObject.GetComponent<AudioLowPassFilter>()!.Enabled);
    }

    /// <summary>
    /// Undoes the mute in both Update and LateUpdate, so silence at the end of a frame means the
    /// mute was applied again after the last of these.
    /// </summary>
    sealed class Meddler : Component
    {
        protected override void Update() { AudioListener.Volume = 1f; AudioListener.Pause = false; }
        protected override void LateUpdate() { AudioListener.Volume = 0.8f; AudioListener.Pause = false; }
    }

    [Fact]
    public void A_headless_run_ends_every_frame_silent()
    {
        using (var host = new HeadlessHost(scene))
        {
            Assert.True(BatchModeMute.Active);
            BatchModeMute.Mute();
            // The second call must not add a second helper object, which the count of roots below
            // checks.
            BatchModeMute.Mute();
            Assert.Equal(0f, AudioListener.Volume);
            Assert.True(AudioListener.Pause);
            Assert.Single(scene.Roots, o => o.Name == "BatchModeMute");

            new SceneObject("Meddler").AddComponent<Meddler>();
            for (int i = 0; i < 3; i++)
            {
                host.Step();
                Assert.Equal(0f, AudioListener.Volume);
                Assert.True(AudioListener.Pause);
            }

            var source = new SceneObject("Voice").AddComponent<AudioSource>();
            source.Volume = 1;
            BatchModeMute.Apply(source);
            Assert.True(source.Mute);
            Assert.Equal(0f, source.Volume);
            // A missing source is accepted and does nothing.
            BatchModeMute.Apply(null);
        }
        Assert.False(BatchModeMute.Active);
    }

    [Fact]
    public void With_a_window_nothing_is_muted()
    {
        Assert.False(BatchModeMute.Active);
        // 0.9 is neither silent nor full, so a mute and a reset to 1 would both show up.
        AudioListener.Volume = 0.9f;
        BatchModeMute.Mute();
        Assert.Equal(0.9f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
        Assert.DoesNotContain(scene.Roots, o => o.Name == "BatchModeMute");
        var source = new SceneObject("Engine").AddComponent<AudioSource>();
        source.Volume = 1;
        BatchModeMute.Apply(source);
        Assert.False(source.Mute);
        Assert.Equal(1f, source.Volume);
    }
}
