/*
 * Checks what AudioMixer makes of sources, filters, the listener and streams, by rendering known
 * clips and comparing levels, durations and positions with values worked out by hand. MixerTests
 * mostly uses the fixture's Render; where it calls mixer.Render itself, it first calls Publish to
 * hand the scene's state to the render side. Small filter components defined among the tests count
 * calls, record their order, throw or emit NaN. MixerThreadTests renders on a second thread while
 * the test thread sends commands, and also checks the separately kept stems.
 */
using System.Numerics;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Tests.Audio;

public class MixerTests : AudioFixture
{
    [Fact]
    public void LoopingSineAndOneShotGiveTheirRmsOnTheirSides()
    {
        // 0.25 s holds 110 whole cycles of 440 Hz, so the loop joins without a jump and the RMS
        // stays that of a pure sine, amplitude / √2.
        var loop = Source(Sine(440, 0.5f, 0.25f), loop: true);
        loop.PanStereo = -1;
        loop.Play();
        var shot = Source(null);
        shot.PanStereo = 1;
        // Clip amplitude 0.8 times shot volume 0.5 gives the 0.4 expected below. The two sources
        // are panned hard apart so that each channel carries one of them.
        shot.PlayOneShot(Sine(1000, 0.8f, 0.1f), 0.5f);

        var b = Render(1.0);

        double expectLoop = 0.5 / Math.Sqrt(2), expectShot = 0.4 / Math.Sqrt(2);
        Assert.InRange(Rms(b, 0, 0, Rate), expectLoop * 0.99, expectLoop * 1.01);
        Assert.InRange(Rms(b, 1, 0, Rate / 10), expectShot * 0.98, expectShot * 1.02);
        // The shot lasts 4800 frames; from one frame past that the right side must be silent.
        Assert.Equal(0, Rms(b, 1, Rate / 10 + 1, Rate), 6);
        Assert.True(loop.IsPlaying);
        Assert.False(shot.IsPlaying);
    }

    [Fact]
    public void CentrePanKeepsFullLevelOnBothSidesAndHalfPanHalvesTheOther()
    {
        var s = Source(Constant(0.5f, Rate), loop: true);
        s.PanStereo = 0.5f;
        s.Play();
        var b = Render(0.1);
        // Pan 0.5 leaves the right at the full 0.5 and scales the left by 1 - 0.5, to 0.25.
        Assert.Equal(0.25, Rms(b, 0, 100, 4000), 4);
        Assert.Equal(0.5, Rms(b, 1, 100, 4000), 4);
    }

    /// <summary>
    /// Expected frames are clipFrames / clipRate / pitch * 48000: in the second row 12000 / 48000 /
    /// 0.5 is 0.5 s, or 24000 frames.
    /// </summary>
    [Theory]
    [InlineData(2f, Rate, Rate, Rate / 2)]
    [InlineData(0.5f, Rate / 4, Rate, Rate / 2)]
    [InlineData(1f, Rate / 2, Rate, Rate / 2)]
    [InlineData(2f, Rate / 2, Rate / 2, Rate / 2)] // one second at 24 kHz, twice as fast: half a second
    public void PitchScalesTheDuration(float pitch, int clipFrames, int clipRate, int expectedFrames)
    {
        var s = Source(Constant(0.5f, clipFrames, clipRate));
        s.Pitch = pitch;
        s.Play();
        var b = Render(1.5);
        int sounding = 0;
        // The clip is a non-zero constant, so counting non-zero frames measures how long it
        // sounded; the range below allows two frames either way for the edges.
        for (int i = 0; i < b.Length / 2; i++) if (b[i * 2] != 0) sounding++;
        Assert.InRange(sounding, expectedFrames - 2, expectedFrames + 2);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// 6000 Hz lies two octaves above the cutoff and must lose at least 12 dB, while 300 Hz must
    /// stay within 1 dB. The -100 floor also fails a silent output, whose level would be minus
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData(6000f, -12.0, -100.0)]
    [InlineData(300f, 1.0, -1.0)]
    public void LowPassAt1500HzCutsHighAndPassesLow(float hz, double maxDb, double minDb)
    {
        var s = Source(Sine(hz, 0.5f, 1f), loop: true);
        var lp = s.SceneObject.AddComponent<AudioLowPassFilter>();
        lp.CutoffFrequency = 1500;
        lp.LowpassResonanceQ = 1;
        s.Play();
        var b = Render(0.5);
        // The level is relative to the unfiltered sine's RMS, and the first 0.1 s is left out so
        // that the filter's start does not count.
        double db = 20 * Math.Log10(Rms(b, 0, Rate / 10, Rate / 2) / (0.5 / Math.Sqrt(2)));
        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void DisabledLowPassIsBypassed()
    {
        var s = Source(Sine(6000, 0.5f, 1f), loop: true);
        var lp = s.SceneObject.AddComponent<AudioLowPassFilter>();
        lp.CutoffFrequency = 1500;
        lp.Enabled = false;
        s.Play();
        var b = Render(0.2);
        // The same 6 kHz tone would lose over 12 dB in a working filter; here it must keep its
        // full RMS of about 0.354.
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(b, 0, 1000, 9000), 2);
    }

    /// <summary>
    /// Counts the calls and frames the mixer passes to a filter, and overwrites the buffer so that
    /// the test can hear whether its output was used.
    /// </summary>
    sealed class Counter : Component, IAudioFilter
    {
        public int Calls, Frames;
        public int LastChannels;
        public void OnAudioFilterRead(Span<float> data, int channels)
        {
            Calls++;
            Frames += data.Length / channels;
            LastChannels = channels;
            data.Fill(0.25f); // the source's own sound: replaces the silent carrier
        }
    }

    [Fact]
    public void FilterCallbackSeesEveryBufferOnceAndItsSamplesAreHeard()
    {
        // The carrier holds no sound of its own, but a playing source is what gets the filter
        // called.
        var s = Source(AudioClip.Create("carrier", Rate, 1, Rate), loop: true);
        var c = s.SceneObject.AddComponent<Counter>();
        s.Play();
        // mixer.Render is called directly below, so the started source has to be published by hand
        // first.
        mixer.Publish();
        int[] sizes = [480, 2000, 1024, 1, 4096];
        int expectCalls = 0, expectFrames = 0;
        var last = Array.Empty<float>();
        foreach (var n in sizes)
        {
            last = new float[n * 2];
            mixer.Render(last);
            // Rounds up: a buffer is cut into blocks of at most BlockFrames, and a remainder costs
            // a call of its own, so even the one-frame buffer counts as one.
            expectCalls += (n + AudioMixer.BlockFrames - 1) / AudioMixer.BlockFrames;
            expectFrames += n;
        }
        Assert.Equal(expectCalls, c.Calls);
        Assert.Equal(expectFrames, c.Frames);
        Assert.Equal(2, c.LastChannels);
        Assert.All(last, v => Assert.Equal(0.25f, v));
    }

    [Fact]
    public void ChainRunsInComponentOrderSourceCallbackThenLowPassThenLater()
    {
        var o = new SceneObject("chain", null, scene);
        var order = new List<string>();
        // This recorder is added before the AudioSource and is still expected to run, ahead of the
        // one added last.
        o.AddComponent(new Recorder("first", order));
        var s = o.AddComponent<AudioSource>();
        s.Clip = AudioClip.Create("carrier", Rate, 1, Rate);
        s.Loop = true;
        o.AddComponent<AudioLowPassFilter>();
        o.AddComponent(new Recorder("last", order));
        s.Play();
        Render(0.01);
        Assert.Equal(["first", "last"], order);
    }

    [Fact]
    public void OnlyTheFirstSourceOfAnObjectRunsItsFilters()
    {
        var o = new SceneObject("two", null, scene);
        var a = o.AddComponent<AudioSource>();
        var b = o.AddComponent<AudioSource>();
        var c = o.AddComponent<Counter>();
        a.Clip = b.Clip = AudioClip.Create("carrier", Rate, 1, Rate);
        a.Loop = b.Loop = true;
        a.Play();
        b.Play();
        Render(0.01);
        // Both sources play, so the count would be 2 if each ran the object's filters; 480 frames
        // are expected to fit in a single block.
        Assert.Equal(1, c.Calls);
    }

    sealed class Recorder(string name, List<string> log) : Component, IAudioFilter
    {
        /// <summary>
        /// Stops at two names, so that later blocks cannot lengthen the list the test compares.
        /// </summary>
        public void OnAudioFilterRead(Span<float> data, int channels) { if (log.Count < 2) log.Add(name); }
    }

    sealed class Thrower : Component, IAudioFilter
    {
        public void OnAudioFilterRead(Span<float> data, int channels) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ThrowingFilterIsSkippedAndLoggedOnTheFrameThread()
    {
        var s = Source(Constant(0.5f, Rate), loop: true);
        s.SceneObject.AddComponent<Thrower>();
        s.Play();
        var lines = new List<string>();
        // The sink is shared by the whole process, so the finally block clears it again even when
        // an assertion fails.
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            var b = Render(0.05);
            // The filter fails during rendering, but its log line is looked for only after this
            // Publish, which belongs to the frame thread.
            mixer.Publish();
            // The source's own 0.5 still comes through although its filter threw.
            Assert.Equal(0.5f, b[200]);
            Assert.Contains(lines, l => l.StartsWith("[Audio] filter on src failed"));
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void ListenerVolumeZeroSilencesAllButThoseThatIgnoreIt()
    {
        var a = Source(Constant(0.5f, Rate), loop: true);
        a.PanStereo = -1;
        var voice = Source(Constant(0.3f, Rate), loop: true);
        voice.PanStereo = 1;
        voice.IgnoreListenerVolume = true;
        a.Play();
        voice.Play();
        // The volume is static, so it takes effect here without a listener component in the scene.
        AudioListener.Volume = 0;
        var b = Render(0.1);
        Assert.Equal(0, Rms(b, 0, 0, 4800), 6);
        Assert.Equal(0.3, Rms(b, 1, 0, 4800), 4);
    }

    [Fact]
    public void ListenerPauseFreezesAndMuteKeepsTimeGoing()
    {
        // Two seconds without looping leave room for one second of playback, so Time can be read
        // without wrapping.
        var s = Source(Constant(0.5f, Rate * 2), loop: false);
        var m = Source(Constant(0.5f, Rate * 2), loop: false);
        m.Mute = true;
        s.Play();
        m.Play();
        Render(0.5);
        AudioListener.Pause = true;
        var paused = Render(0.5);
        Assert.All(paused, v => Assert.Equal(0f, v));
        // Only the first 0.5 s has counted; the paused half second must not move the position.
        Assert.InRange(s.Time, 0.49f, 0.51f);
        AudioListener.Pause = false;
        var b = Render(0.5);
        Assert.Equal(0.5f, b[1000]);
        // The muted source has advanced through both unpaused halves, 0.5 + 0.5 s, just as an
        // audible one would.
        Assert.InRange(m.Time, 0.99f, 1.01f);
    }

    [Fact]
    public void ListenerLowPassFiltersTheWholeMixOnlyWhenEnabled()
    {
        var lo = new SceneObject("ears", null, scene);
        lo.AddComponent<AudioListener>();
        // On the listener's object the filter works on the finished mix, not on one source.
        var lp = lo.AddComponent<AudioLowPassFilter>();
        lp.CutoffFrequency = 1500;
        var s = Source(Sine(6000, 0.5f, 1f), loop: true);
        s.Play();
        var muffled = Render(0.3);
        lp.Enabled = false;
        var clear = Render(0.3);
        // Both measurements skip the first 0.1 s after the filter's state was set. A quarter of
        // the amplitude is about -12 dB.
        Assert.True(Rms(muffled, 0, 4800, 14400) < 0.25 * Rms(clear, 0, 4800, 14400));
    }

    /// <summary>A source's own callback that hands out one buffer that is not numbers, then a steady level.</summary>
    sealed class OneBadBuffer : Component, IAudioFilter
    {
        int calls;
        /// <summary>
        /// The post-increment makes the first call alone see 0 and write NaN; later calls write
        /// 0.25.
        /// </summary>
        public void OnAudioFilterRead(Span<float> data, int channels) => data.Fill(calls++ == 0 ? float.NaN : 0.25f);
    }

    [Fact]
    public void OneBadBufferDoesNotSilenceALowPassForGood()
    {
        var ears = new SceneObject("ears", null, scene);
        ears.AddComponent<AudioListener>();
        ears.AddComponent<AudioLowPassFilter>().CutoffFrequency = 1500;
        var s = Source(AudioClip.Create("carrier", Rate, 1, Rate), loop: true);
        s.SceneObject.AddComponent<OneBadBuffer>();
        // With this one the bad buffer meets two low-passes, the source's and the listener's. A
        // recursive filter that kept NaN in its state would return NaN from then on.
        s.SceneObject.AddComponent<AudioLowPassFilter>();
        s.Play();
        // This stretch contains the NaN buffer and is thrown away; what counts is that the next
        // one is finite.
        Render(0.01);
        var b = Render(0.1);
        Assert.All(b, v => Assert.True(float.IsFinite(v)));
        // A low-pass lets a constant through unchanged, so a recovered chain settles back at 0.25.
        Assert.Equal(0.25f, b[b.Length - 1], 3);
    }

    [Fact]
    public void PositionalSourceRollsOffLinearlyAndPansToItsSide()
    {
        var ears = new SceneObject("ears", null, scene);
        ears.AddComponent<AudioListener>();
        var s = Source(Constant(1f, Rate), loop: true);
        s.SpatialBlend = 1;
        s.MinDistance = 3;
        s.MaxDistance = 28;
        // (28 - 15.5) / (28 - 3) = 0.5, heard on the right only.
        s.Transform.Position = new Vector3(15.5f, 0, 0); // halfway between 3 and 28, to the right
        s.Play();
        var b = Render(0.05);
        Assert.Equal(0.0, b[200], 3);
        Assert.Equal(0.5, b[201], 3);

        s.Transform.Position = new Vector3(0, 0, 2); // ahead, inside the minimum distance
        // Rendered and dropped, so that the buffer measured next starts after the move has taken
        // effect.
        Render(0.02);
        b = Render(0.02);
        Assert.Equal(1.0, b[200], 3);
        Assert.Equal(1.0, b[201], 3);

        s.Transform.Position = new Vector3(0, 0, 40);
        Render(0.02);
        b = Render(0.02);
        // 40 is past MaxDistance, where the linear roll-off has reached zero.
        Assert.Equal(0.0, b[201], 5);
    }

    /// <summary>
    /// In the last row 3e30 squared is 9e60, far above the largest float of about 3.4e38, so a
    /// length taken from squares in floats overflows to infinity.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(3e30f, 3e30f)] // each coordinate fine, the distance beyond a float
    public void APositionalSourceNowhereIsSilentAndLeavesTheRestOfTheMix(float x, float z)
    {
        var ears = new SceneObject("ears", null, scene);
        ears.AddComponent<AudioListener>();
        var lost = Source(Constant(1f, Rate), loop: true, name: "lost");
        lost.SpatialBlend = 1;
        lost.Transform.Position = new Vector3(x, 0, z);
        lost.Play();
        var flat = Source(Constant(0.25f, Rate), loop: true, name: "flat");
        flat.Play();
        var b = Render(0.05);
        Assert.All(b, v => Assert.True(float.IsFinite(v)));
        // The flat source alone must remain, on both channels of the last frame.
        Assert.Equal(0.25f, b[b.Length - 2], 4);
        Assert.Equal(0.25f, b[b.Length - 1], 4);
    }

    [Fact]
    public void StartSampleSeekStopAndRestart()
    {
        var ramp = new float[Rate];
        // Each sample's value is its own time in seconds, so the first rendered sample tells where
        // playback began.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / (float)Rate;
        var s = Source(AudioClip.FromSamples("ramp", ramp, 1, Rate));
        // A position set before Play is kept: frame 24000 gives 0.5.
        s.TimeSamples = Rate / 2;
        s.Play();
        var b = Render(0.01);
        Assert.Equal(0.5, b[0], 4);
        s.Time = 0.25f;
        b = Render(0.01);
        Assert.Equal(0.25, b[0], 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        b = Render(0.01);
        Assert.Equal(0f, b[10]);
        s.Play();
        b = Render(0.01);
        // Stop has rewound the source, so it begins at 0 and not at the place where it was
        // stopped.
        Assert.Equal(0.0, b[0], 4);
    }

    [Fact]
    public void OneShotsOverlapAndFollowTheSourcePitch()
    {
        var s = Source(null);
        var c = Constant(0.25f, Rate / 10);
        s.PlayOneShot(c);
        s.PlayOneShot(c, 2f);
        var b = Render(0.05);
        // 0.25 at volume 1 plus 0.25 at volume 2 is 0.75: the shots add up, and a volume above 1
        // is not clamped.
        Assert.Equal(0.75f, b[100], 5);
        s.Pitch = 2;
        Render(0.05); // 0.05 s of the clip gone, the rest at double speed takes 0.025 s
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void StreamedClipIsReadAtItsOwnRateJustAsNeeded()
    {
        long read = 0;
        // The reader adds up how many samples the mixer asks for.
        var clip = AudioClip.Create("VoiceStream", 16000, 1, 16000, stream: true, reader: d => { d.Fill(0.2f); read += d.Length; });
        var s = Source(clip, loop: true);
        s.Play();
        var b = Render(1.0);
        // One second of output needs 16000 samples at the clip's rate. The slack of 4 leaves room
        // for interpolation, but not for fetching a large block ahead.
        Assert.InRange(read, 16000 - 4, 16000 + 4);
        Assert.Equal(0.2f, b[4000], 5);
    }

    [Fact]
    public void FiniteStreamEndsAfterItsLength()
    {
        // 4800 frames at 48 kHz last 0.1 s, so frame 1000 sounds and frame 6000, checked below, is
        // past the end.
        var clip = AudioClip.Create("s", 4800, 1, Rate, stream: true, reader: d => d.Fill(0.5f));
        var s = Source(clip);
        s.Play();
        var b = Render(0.2);
        Assert.Equal(0.5f, b[2000]);
        Assert.Equal(0f, b[2 * 6000]);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void DisabledSourceStopsAndLeavesTheMix()
    {
        var s = Source(Constant(0.5f, Rate), loop: true);
        s.Play();
        Render(0.01);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // The source is gone from the mixer as soon as it is disabled, before anything more is
        // rendered.
        Assert.Equal(0, mixer.SourceCount);
        var b = Render(0.01);
        Assert.Equal(0f, b[10]);
    }

    [Fact]
    public void SixteenSourcesForTenSecondsAllocateNothingOnTheRenderPath()
    {
        var ears = new SceneObject("ears", null, scene);
        ears.AddComponent<AudioListener>();
        ears.AddComponent<AudioLowPassFilter>();
        // The sources differ in sample rate, pitch, position and filters, and number 5 is a
        // stream, so that one buffer goes through many of the mixer's paths.
        for (int i = 0; i < 16; i++)
        {
            var s = Source(Sine(200 + 50 * i, 0.05f, 0.3f + 0.01f * i, i % 2 == 0 ? Rate : 22050), loop: true, name: "s" + i);
            s.Pitch = 0.8f + 0.05f * i;
            s.SpatialBlend = i % 3 == 0 ? 1 : 0;
            s.Transform.Position = new Vector3(i, 0, 5);
            if (i % 4 == 0) s.SceneObject.AddComponent<AudioLowPassFilter>();
            if (i == 5) s.Clip = AudioClip.Create("stream", 16000, 1, 16000, true, d => d.Fill(0.01f));
            s.Play();
            s.PlayOneShot(Sine(800, 0.1f, 2f));
        }
        mixer.Publish();
        var buf = new float[480 * 2];
        mixer.Render(buf); // first touch of every code path
        Assert.Equal(0, Allocations.PerRound(_ => mixer.Render(buf)));
        // nor does the frame's hand-over, with the null sink listening on the same phase
        scene.AudioPhase += () => { };
        // Raised once before measuring, so that first-time allocations are not counted.
        scene.RaiseAudio();
        Assert.Equal(0, Allocations.PerRound(_ => scene.RaiseAudio()));
    }
}

/// <summary>
/// Here the order in which commands and rendering meet is left to the scheduler, so the checks hold
/// for any interleaving: finite samples, and no source playing at the end.
/// </summary>
public class MixerThreadTests : AudioFixture
{
    [Fact]
    public void CommandsFromTheFrameThreadWhileAnotherThreadRendersNeverBreakTheMix()
    {
        var clip = Sine(300, 0.2f, 0.05f);
        var sources = Enumerable.Range(0, 6).Select(i => Source(clip, loop: i % 2 == 0, name: "s" + i)).ToArray();
        mixer.Publish();
        // Holds what the audio thread caught; an exception left unhandled there would end the
        // process instead of failing the test.
        Exception? fault = null;
        long rendered = 0;
        using var stop = new CancellationTokenSource();
        var audio = new Thread(() =>
        {
            var buf = new float[256 * 2];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    mixer.Render(buf);
                    // One NaN or infinite sample ends the renderer and, through fault, the command
                    // loop.
                    foreach (var v in buf) if (!float.IsFinite(v)) throw new InvalidOperationException("non-finite sample");
                    Interlocked.Increment(ref rendered);
                }
            }
            catch (Exception e) { fault = e; }
        });
        audio.Start();
        // The seed fixes the sequence of commands, though not their timing against the renderer.
        var rng = new Rng(5);
        for (int i = 0; i < 20000 && fault == null; i++)
        {
            var s = sources[rng.Next(sources.Length)];
            switch (rng.Next(7))
            {
                case 0: s.Play(); break;
                case 1: s.Stop(); break;
                case 2: s.PlayOneShot(clip, rng.Value); break;
                case 3: s.Pitch = rng.Range(0.2f, 3f); break;
                case 4: s.TimeSamples = rng.Next(clip.Samples); break;
                case 5: s.Pause(); s.UnPause(); break;
                // Swaps the clip, at times through null, while it may be playing, and ends with it
                // set so that later commands have something to play.
                case 6: s.Clip = rng.Next(2) == 0 ? clip : null; s.Clip = clip; break;
            }
            // Publishing once per 500 commands, 40 times in all, lets many commands pile up
            // between hand-overs.
            if (i % 500 == 0) mixer.Publish();
        }
        foreach (var s in sources) s.Stop();
        // once the renderer has caught up, nothing plays
        long seen = Interlocked.Read(ref rendered);
        // Waits for at least three more finished buffers, as the first may have begun before the
        // stops; after 5 s it goes on regardless.
        SpinWait.SpinUntil(() => Interlocked.Read(ref rendered) > seen + 2, 5000);
        stop.Cancel();
        // After the join the audio thread can no longer write fault, so the assertion reads its
        // final value.
        audio.Join();
        Assert.Null(fault);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void KeptStemsHoldTheirSourcesAndTheMixIsStillTheirSum()
    {
        // Asks for two stems, which the sources then pick by number; c is given none and appears
        // in the mix alone.
        mixer.KeepStems(2);
        var a = Source(Constant(0.25f, Rate), loop: true, name: "a");
        a.Stem = 1;
        a.Play();
        var b = Source(Constant(0.125f, Rate), loop: true, name: "b");
        b.Stem = 2;
        b.Play();
        var c = Source(Constant(0.0625f, Rate), loop: true, name: "c");
        c.Play();
        var mix = Render(0.01);
        // 0.25 + 0.125 + 0.0625 = 0.4375. As the levels are distinct powers of two, a wrong sum
        // shows which source is missing.
        Assert.Equal(0.4375f, mix[100], 5);
        // 480 is the number of frames just rendered in 0.01 s.
        Assert.Equal(0.25f, mixer.StemOf(1, 480)[100], 5);
        Assert.Equal(0.125f, mixer.StemOf(2, 480)[100], 5);
    }
}
