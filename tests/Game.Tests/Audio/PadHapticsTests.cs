/*
 * Checks which motor commands reach a gamepad when the game asks for a knock or a continuous
 * rumble. At moves the clock to a chosen second, Haptics turns the request into a level from 1 to
 * 8, and the fake pad writes down each call as text for comparison. Timing rules depend on the
 * clock, so a test has to go forward in time. Haptics, Gamepad, the vibrator and the log sink are
 * static, so they are set in the constructor and put back in Dispose.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>A pad's motors: what it has and what it was asked.</summary>
public sealed class FakePadMotors : IPadDevice
{
    public bool Triggers;
    public readonly List<string> Calls = new();
    public string Name => "fake pad";
    public bool HasRumble => true;
    public bool HasTriggerRumble => Triggers;
    /// <summary>
    /// Values are written with at most three decimals, so 0.4125 appears as 0.413 in the expected
    /// texts.
    /// </summary>
    public void Rumble(float low, float high, int ms) => Calls.Add($"rumble {low:0.###} {high:0.###} {ms}");
    public void RumbleTriggers(float left, float right, int ms) => Calls.Add($"triggers {left:0.###} {right:0.###} {ms}");
}

/// <summary>The vibration of the game's events through a pad's rumble, in the phone's 8 levels.</summary>
public sealed class PadHapticsTests : IDisposable
{
    readonly FakePadMotors pad = new();
    /// <summary>
    /// Read by the field initialiser, before the constructor body replaces the vibrator, so Dispose
    /// can restore it.
    /// </summary>
    readonly IVibratorPlatform before = NativeBridge.Vibrator;
    readonly List<string> log = new();
    readonly FrameLoop loop = new(new Scene());

    public PadHapticsTests()
    {
        Time.Reset();
        Haptics.Reset();
        Gamepad.Reset();
        // a desktop: no phone vibrator behind the pad
        NativeBridge.Vibrator = new NoVibrator();
        Log.Sink = (_, m) => log.Add(m);
    }

    public void Dispose()
    {
        Log.Sink = null;
        NativeBridge.Vibrator = before;
        Haptics.Reset();
        Gamepad.Reset();
        InputDevices.Reset();
    }

    /// <summary>
    /// Runs a single frame as long as the gap to the wanted time. A time already reached does
    /// nothing, so a test must name its times in rising order.
    /// </summary>
    void At(double seconds)
    {
        double dt = seconds - Time.RealtimeSinceStartup;
        if (dt > 0) loop.RunFrame(dt);
    }

    // the game's knocks: event, strength, the burst it gives
    public static TheoryData<string, float, string> Knocks => new()
    {
        { "too weak", 0.05f, "" },
        { "weakest", 0.051f, "rumble 0.125 0.413 50" },
        { "tour steer mark", 0.25f, "rumble 0.25 0.475 60" },
        { "continue card, hint, loop saved", 0.3f, "rumble 0.375 0.538 70" },
        { "tour step done", 0.5f, "rumble 0.5 0.6 80" },
        { "slide kick 1.0 × 0.45", 0.45f, "rumble 0.5 0.6 80" },
        { "injury landing", 1f, "rumble 1 0.85 120" },
        { "past full", 1.5f, "rumble 1 0.85 120" },
    };

    [Theory]
    [MemberData(nameof(Knocks))]
    public void EachKnockIsABurstOfItsLevel(string _, float strength, string burst)
    {
        Gamepad.Connect(1, pad);
        At(1);
        Haptics.Impact(strength);
        Assert.Equal(burst.Length == 0 ? [] : [burst], pad.Calls);
    }

    [Fact]
    public void KnocksCloserThan40MsAndTheSwitchOffGiveNothing()
    {
        Gamepad.Connect(1, pad);
        At(1); Haptics.Impact(0.6f);
        // Only 30 ms after the first, so it is dropped.
        At(1.03); Haptics.Impact(0.6f);
        Assert.Single(pad.Calls);
        Haptics.Enabled = false;
        At(2); Haptics.Impact(1f);
        At(3); Haptics.Continuous(0.9f, 0.1f);
        Assert.Equal(["rumble 0.625 0.663 90"], pad.Calls);
    }

    [Fact]
    public void TheRumbleHoldsItsLevelMovesUpWithSharpnessAndStopsWhenQuiet()
    {
        pad.Triggers = true;
        Gamepad.Connect(1, pad);
        At(1); Haptics.Continuous(0.1f, 0f); // under the threshold
        Assert.Empty(pad.Calls);
        // At low sharpness the low motor carries the level, here 3 / 8, and the high motor a
        // quarter of it. At 0.8 the high motor takes the level and the low one 0.35 of it. In both
        // cases only the right trigger moves.
        At(2); Haptics.Continuous(0.3f, 0.2f);
        Assert.Equal(["rumble 0.375 0.094 160", "triggers 0 0.113 160"], pad.Calls);
        pad.Calls.Clear();
        At(2.05); Haptics.Continuous(0.3f, 0.2f); // refreshed every 0.1 s, before its 160 ms run out
        Assert.Empty(pad.Calls);
        At(2.11); Haptics.Continuous(0.9f, 0.8f);
        Assert.Equal(["rumble 0.35 1 160", "triggers 0 0.5 160"], pad.Calls);
        Assert.True(PadHaptics.RumbleSharp);
        pad.Calls.Clear();
        // a knock takes the motors; the rumble waits 70 ms after it
        At(3); Haptics.Impact(1f);
        At(3.13); Haptics.Continuous(0.9f, 0.8f);
        // The two calls are 20 ms apart with the same values, so just one of them reaches the
        // motors.
        At(3.15); Haptics.Continuous(0.9f, 0.8f);
        Assert.Equal(["rumble 1 0.85 120", "rumble 0.35 1 160", "triggers 0 0.5 160"], pad.Calls);
        pad.Calls.Clear();
        // the bike takes no input: the motors stop
        At(4); Haptics.Continuous(0f, 0f);
        // The stop is sent even though the last 160 ms burst ran out long before, and the level
        // goes to -1 for no rumble.
        Assert.Equal(["rumble 0 0 0", "triggers 0 0 0"], pad.Calls);
        Assert.Equal(-1, PadHaptics.RumbleLevel);
    }

    [Fact]
    public void NoPadMeansNoRumbleAndNothingLogged()
    {
        At(1); Haptics.Impact(1f);
        At(2); Haptics.Continuous(0.9f, 0.8f);
        Haptics.Stop();
        Assert.Empty(log);
        // a pad without motors is asked nothing either
        var mute = new MuteMotors();
        Gamepad.Connect(2, mute);
        At(3); Haptics.Impact(1f);
        // HasRumble is asked before any command goes out, so a pad without motors sees no call.
        Assert.False(mute.Asked);
        Assert.Empty(log);
    }

    sealed class MuteMotors : IPadDevice
    {
        public bool Asked;
        public string Name => "no motors";
        public bool HasRumble => false;
        public bool HasTriggerRumble => false;
        public void Rumble(float low, float high, int ms) => Asked = true;
        public void RumbleTriggers(float left, float right, int ms) => Asked = true;
    }
}
