/*
 * Tests vibration from the Haptics facade down to the Android layer, with a fake phone that writes
 * down each call as text. A test first describes the phone through its fields, because the Android
 * layer picks its mode once, from what the phone reports, and keeps it until a failure or a reset.
 * At then moves real time by running a frame, since the rules on spacing and cancelling depend on
 * the clock. Clock, bridge, log sink and facade are static, so the constructor sets them up and
 * Dispose cleans up after each test.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>A phone's vibrator as the platform would answer: what it supports and what it was asked.</summary>
public sealed class FakeVibrator : IVibratorPlatform, IVibrator
{
    public int Sdk = 33;
    /// <summary>
    /// Amplitude control and primitives are off by default, so a test turns on just the ability it
    /// is about.
    /// </summary>
    public bool Context = true, Manager = true, Hardware = true, Amplitude, Primitives, Thud = true, LowTick = true;
    public bool VibrateMsHandle = true, CancelHandle = true, EffectHandle = true;
    public bool ThrowOnCreate, ThrowOnInit, PendingException;
    public readonly List<string> Calls = new();

    /// <summary>
    /// Throwing from a property that set-up reads stands for a platform bridge that fails at the
    /// first question.
    /// </summary>
    public int SdkInt => ThrowOnInit ? throw new InvalidOperationException("no bridge") : Sdk;
    public bool HasContext => Context;
    /// <summary>
    /// Null here sends the caller on to SystemVibrator, which answers with the same fake, so the
    /// calls land in one list either way.
    /// </summary>
    public IVibrator? DefaultVibrator() => Manager ? this : null;
    public IVibrator? SystemVibrator() => this;
    public bool HasVibrator => Hardware;
    public bool HasAmplitudeControl => Amplitude;
    public bool HasVibrateMs => VibrateMsHandle;
    public bool HasCancel => CancelHandle;
    public bool HasVibrateEffect => EffectHandle;
    /// <summary>
    /// Primitives 2 and 8 can be refused one by one; the others depend on the Primitives switch
    /// alone.
    /// </summary>
    public bool PrimitiveSupported(int p) => Primitives && (p != 2 || Thud) && (p != 8 || LowTick);
    /// <summary>
    /// The effect is just its description, which Vibrate later adds to Calls. A test can so compare
    /// plain strings, and an effect that could not be created leaves no entry.
    /// </summary>
    public object CreatePredefined(int id) => ThrowOnCreate ? throw new InvalidOperationException("bad effect") : $"predefined {id}";
    public object CreateOneShot(long ms, int amp) => ThrowOnCreate ? throw new InvalidOperationException("bad effect") : $"oneshot {ms} {amp}";
    public object Compose(int p, float scale) => ThrowOnCreate ? throw new InvalidOperationException("bad effect") : $"prim {p} {scale:0.###}";
    public void VibrateMs(long ms) => Calls.Add($"ms {ms}");
    public void Vibrate(object effect) => Calls.Add((string)effect);
    public void Cancel() => Calls.Add("cancel");

    /// <summary>
    /// Reading the pending exception also clears it, so one failure is reported once.
    /// </summary>
    public bool TakeException()
    {
        bool e = PendingException;
        PendingException = false;
        return e;
    }
}

/// <summary>The vibration facade and the Android layer over a fake vibrator per platform mode.</summary>
public sealed class HapticsTests : IDisposable
{
    readonly FakeVibrator phone = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier bridge and not
    /// the fake.
    /// </summary>
    readonly IVibratorPlatform before = NativeBridge.Vibrator;
    readonly List<string> log = new();

    public HapticsTests()
    {
        // Clock and facade are reset so that neither the mode nor the time of the last vibration
        // carries over from another test.
        Time.Reset();
        Haptics.Reset();
        NativeBridge.Vibrator = phone;
        Log.Sink = (_, m) => log.Add(m);
    }

    public void Dispose()
    {
        Log.Sink = null;
        NativeBridge.Vibrator = before;
        Haptics.Reset();
        RemoteContent.Reject("test over");
    }

    readonly FrameLoop loop = new(new Scene());

    /// <summary>Moves real time on to a moment by running one frame.</summary>
    void At(double seconds)
    {
        // Time only moves forward: a moment already past runs no frame, and the assertion then
        // fails. It also proves that a step of a second or more counts in full and is not cut
        // short.
        double dt = seconds - Time.RealtimeSinceStartup;
        if (dt > 0) loop.RunFrame(dt);
        Assert.Equal(seconds, Time.RealtimeSinceStartup, 6);
    }

    /// <summary>
    /// Each row has a label, a change to the default phone and the mode expected. Without an effect
    /// handle even a recent phone falls to Legacy, and without the plain vibrate call Legacy falls
    /// to None. A missing manager costs nothing as long as the system vibrator answers.
    /// </summary>
    public static TheoryData<string, Action<FakeVibrator>, AndroidHaptics.Mode> Modes => new()
    {
        { "primitives", p => p.Primitives = true, AndroidHaptics.Mode.Primitives },
        { "amplitude", p => p.Amplitude = true, AndroidHaptics.Mode.Amplitude },
        { "predefined", p => p.Sdk = 29, AndroidHaptics.Mode.Predefined },
        { "one-shot", p => p.Sdk = 27, AndroidHaptics.Mode.OneShot },
        { "legacy", p => p.Sdk = 25, AndroidHaptics.Mode.Legacy },
        { "no effect handle", p => p.EffectHandle = false, AndroidHaptics.Mode.Legacy },
        { "legacy without vibrate", p => { p.Sdk = 24; p.VibrateMsHandle = false; }, AndroidHaptics.Mode.None },
        { "no context", p => p.Context = false, AndroidHaptics.Mode.None },
        { "no hardware", p => p.Hardware = false, AndroidHaptics.Mode.None },
        { "manager missing", p => { p.Manager = false; p.Amplitude = true; }, AndroidHaptics.Mode.Amplitude },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_richest_method_the_phone_offers_is_chosen(string _, Action<FakeVibrator> phoneIs, AndroidHaptics.Mode mode)
    {
        // The phone has to be changed before Init, which is where its abilities are read.
        phoneIs(phone);
        AndroidHaptics.Init();
        Assert.Equal(mode, AndroidHaptics.Current);
    }

    /// <summary>
    /// Strengths are rounded up to eighths first: 0.051 plays as 0.125, 0.3 as 0.375 and 0.9 as 1.
    /// Predefined, OneShot and Legacy have four entries and not five because the soft rumble at 0.3
    /// is below their threshold.
    /// </summary>
    public static TheoryData<AndroidHaptics.Mode, string[]> Lists => new()
    {
        // impacts 0.051, 0.5 and 1.0; then rumble pulses at 0.3 soft and 0.9 sharp
        { AndroidHaptics.Mode.Primitives, ["prim 7 0.2", "prim 1 0.5", "prim 2 1", "prim 8 0.531", "prim 7 1"] },
        { AndroidHaptics.Mode.Amplitude, ["oneshot 16 93", "oneshot 26 162", "oneshot 40 255", "oneshot 20 121", "oneshot 10 255"] },
        { AndroidHaptics.Mode.Predefined, ["predefined 2", "predefined 0", "predefined 5", "predefined 2"] },
        { AndroidHaptics.Mode.OneShot, ["oneshot 15 -1", "oneshot 24 -1", "oneshot 35 -1", "oneshot 8 -1"] },
        { AndroidHaptics.Mode.Legacy, ["ms 15", "ms 24", "ms 35", "ms 8"] },
        { AndroidHaptics.Mode.None, [] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_mode_plays_its_own_effects(AndroidHaptics.Mode mode, string[] expected)
    {
        // Init is not called here: the mode is settled by the first use, so the phone must be
        // ready before the first impact.
        switch (mode)
        {
            case AndroidHaptics.Mode.Primitives: phone.Primitives = true; break;
            case AndroidHaptics.Mode.Amplitude: phone.Amplitude = true; break;
            case AndroidHaptics.Mode.Predefined: phone.Sdk = 29; break;
            case AndroidHaptics.Mode.OneShot: phone.Sdk = 27; break;
            case AndroidHaptics.Mode.Legacy: phone.Sdk = 25; break;
            default: phone.Hardware = false; break;
        }
        // Calls a second apart are clear of the spacing rules, so a missing entry can only come
        // from the mode itself.
        At(1); Haptics.Impact(0.051f);
        At(2); Haptics.Impact(0.5f);
        At(3); Haptics.Impact(1.0f);
        At(4); Haptics.Continuous(0.3f, 0.2f);
        At(5); Haptics.Continuous(0.9f, 0.8f);
        Assert.Equal(mode, AndroidHaptics.Current);
        Assert.Equal(expected, phone.Calls);
    }

    [Fact]
    public void Impacts_below_005_too_close_or_switched_off_do_nothing()
    {
        phone.Amplitude = true;
        At(1); Haptics.Impact(0.05f);
        Assert.Empty(phone.Calls);
        // This comes at the same moment as the impact of 0.05 and still plays, so an impact that
        // is too weak does not start the waiting time.
        Haptics.Impact(1.5f);
        At(1.03); Haptics.Impact(1f);
        Assert.Equal(["oneshot 40 255"], phone.Calls); // 1.5 plays as level 7; the second was 30 ms later
        Haptics.Enabled = false;
        At(2); Haptics.Impact(1f);
        Assert.Single(phone.Calls);
        // Four impacts were asked for and one entry is left, in line with the single call that
        // reached the phone.
        Assert.Equal([1f], Haptics.Pulses);
    }

    /// <summary>
    /// At normal tuning 0.3 is enough for Primitives and Amplitude but not for OneShot or Legacy.
    /// With the tuning at 2 even 0.25 pulses in Legacy, so the tuning acts on the rumble before the
    /// threshold decides.
    /// </summary>
    [Theory]
    [InlineData(AndroidHaptics.Mode.Primitives, 1f, 0.1f, false)]
    [InlineData(AndroidHaptics.Mode.Predefined, 1f, 0.1f, false)]
    [InlineData(AndroidHaptics.Mode.Primitives, 1f, 0.3f, true)]
    [InlineData(AndroidHaptics.Mode.Amplitude, 1f, 0.3f, true)]
    [InlineData(AndroidHaptics.Mode.OneShot, 1f, 0.3f, false)]
    [InlineData(AndroidHaptics.Mode.Legacy, 1f, 0.3f, false)]
    [InlineData(AndroidHaptics.Mode.Legacy, 2f, 0.25f, true)]
    [InlineData(AndroidHaptics.Mode.Predefined, 2f, 0.25f, true)]
    public void A_rumble_pulses_above_its_modes_threshold(AndroidHaptics.Mode mode, float tuning, float rumble, bool pulses)
    {
        if (mode == AndroidHaptics.Mode.Primitives) phone.Primitives = true;
        if (mode == AndroidHaptics.Mode.Amplitude) phone.Amplitude = true;
        if (mode == AndroidHaptics.Mode.Predefined) phone.Sdk = 29;
        if (mode == AndroidHaptics.Mode.OneShot) phone.Sdk = 27;
        if (mode == AndroidHaptics.Mode.Legacy) phone.Sdk = 25;
        // The tuned value has to be in place before the rumble is asked for; at 1 the normal
        // tuning is left alone.
        if (tuning != 1f) Tarnhollow.Game.Tests.Audio.EngineAudioTests.Tuned("haptic.android.rumble", tuning);
        At(1);
        Haptics.Continuous(rumble, 0f);
        Assert.Equal(pulses, phone.Calls.Count > 0);
    }

    [Fact]
    public void Pulses_are_spaced_and_never_follow_an_impact_within_70_ms()
    {
        phone.Amplitude = true;
        At(1); Haptics.Impact(1f);
        // The skipped pulse still counts for the spacing: the next one is due at 1.05 + 0.085 =
        // 1.135 s. That is why 1.1 stays silent although the impact is 100 ms back, and why 1.14
        // plays.
        At(1.05); Haptics.Continuous(1f, 0f);
        Assert.Single(phone.Calls); // 50 ms after the impact: skipped, but the next pulse time moved on
        At(1.1); Haptics.Continuous(1f, 0f);
        Assert.Single(phone.Calls); // full rumble pulses every 85 ms
        At(1.14); Haptics.Continuous(1f, 0f);
        Assert.Equal(2, phone.Calls.Count);
        // the facade's call with nothing stops new pulses without cancelling
        At(2); Haptics.Continuous(0f, 0f);
        Assert.Equal(2, phone.Calls.Count);
    }

    [Fact]
    public void Stop_cancels_only_within_half_a_second_of_the_last_vibration()
    {
        phone.Amplitude = true;
        At(1); Haptics.Impact(1f);
        // This is 0.4 s after the impact and cancels. The second stop comes 0.6 s after its
        // impact, so the last entry is still that impact.
        At(1.4); Haptics.Stop();
        Assert.Equal("cancel", phone.Calls[^1]);
        At(3); Haptics.Impact(1f);
        At(3.6); Haptics.Stop();
        Assert.NotEqual("cancel", phone.Calls[^1]);
    }

    [Fact]
    public void Failures_warn_and_move_the_mode_down_for_good()
    {
        phone.Amplitude = true;
        // The phone still offers amplitude control, so the mode starts there and fails only when
        // the first effect is created.
        phone.ThrowOnCreate = true;
        At(1); Haptics.Impact(1f);
        Assert.Equal(AndroidHaptics.Mode.Legacy, AndroidHaptics.Current);
        Assert.Contains("Haptics: VibrationEffect failed, falling back to legacy vibrate: bad effect", log);
        At(2); Haptics.Impact(1f);
        // One entry after two impacts: the one that hit the failure is lost, and only the next
        // plays in the new mode.
        Assert.Equal(["ms 35"], phone.Calls);
        // This failure shows only after the vibrate call has been made, so the impact below is
        // recorded and then ends vibration altogether.
        phone.PendingException = true;
        At(3); Haptics.Impact(1f);
        Assert.Equal(AndroidHaptics.Mode.None, AndroidHaptics.Current);
        Assert.Contains("Haptics: Android vibrate threw, vibration disabled", log);
        phone.ThrowOnCreate = false;
        At(4); Haptics.Impact(1f);
        // The two entries are the legacy calls at 2 and 3 s. Creating effects works again by now,
        // yet the mode does not climb back.
        Assert.Equal(2, phone.Calls.Count);
    }

    [Fact]
    public void A_set_up_that_throws_is_no_vibrator_and_is_not_retried()
    {
        phone.ThrowOnInit = true;
        At(1); Haptics.Impact(1f);
        Assert.Equal(AndroidHaptics.Mode.None, AndroidHaptics.Current);
        Assert.Contains("Haptics: Android vibrator unavailable: no bridge", log);
        // The bridge would answer from here on, but the failed set-up is remembered and the second
        // impact does not ask again.
        phone.ThrowOnInit = false;
        At(2); Haptics.Impact(1f);
        Assert.Empty(phone.Calls);
    }

    [Fact]
    public void The_desktop_has_no_vibrator()
    {
        // The replacement must be in place before the first impact, since that is when the
        // vibrator is looked up.
        NativeBridge.Vibrator = new NoVibrator();
        At(1); Haptics.Impact(1f);
        Assert.False(AndroidHaptics.Available);
    }

    [Fact]
    public void Levels_round_up_to_eighths()
    {
        // The level is the strength times eight, rounded up, less one: 0.3 × 8 = 2.4 becomes 3 and
        // so level 2, which stands for 3/8 = 0.375. Strengths above 1 stay at the top level, 7.
        Assert.Equal(2, AndroidHaptics.Level(0.3f));
        Assert.Equal(0.375f, AndroidHaptics.LevelValue(2));
        Assert.Equal(0, AndroidHaptics.Level(0.051f));
        Assert.Equal(7, AndroidHaptics.Level(1.5f));
    }
}
