using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarnhollow.Common;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game;
using Tarnhollow.Net;

namespace Tarnhollow.Tools.VoiceCheck;

/// <summary>What the talker did, in wall-clock milliseconds, for the analysis.</summary>
public sealed record TalkLog(long[] HeldFrom, long[] HeldTo, int MicRate);

/// <summary>What the listener recorded: the clock of its first sample, the mute, and the duck per frame.</summary>
public sealed record ListenLog(long StartMs, int Rate, int Channels, long MutedAtMs, long[] FrameMs, float[] Volume, bool[] Hearing, string[] Notes);

/// <summary>One side of the call: the whole game on m01, its frames and its sound in step with the wall clock.</summary>
public sealed class Side
{
    public const string Talker = "Talker", Listener = "Listener";
    const double Frame = 1.0 / 60;

    public readonly Scene Scene;
    public readonly FrameLoop Loop;
    public readonly AudioMixer Mixer;
    public readonly GameBootstrap Game;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly float[] block;
    long frames;
    double behind;
    public readonly List<string> Notes = new();

    public Side(string data, string nick)
    {
        Time.Reset();
        Log.Quiet = true;
        Log.Sink = (_, line) => { if (line.Contains("[Voice]") || line.Contains("[Ghosts]")) lock (Notes) Notes.Add($"{Now} {line}"); };
        DataFolder.Root = data;
        Scene = new Scene();
        Scene.Current = Scene;
        Loop = new FrameLoop(Scene);
        Mixer = AudioMixer.For(Scene);
        block = new float[Mixer.SampleRate / 60 * Mixer.Channels];
        Game = new SceneObject("Game", null, Scene).AddComponent<GameBootstrap>();
        // the bike stands at the start: a self-rider's crash would end the ride and leave the room mid-call
        Game.AutoRideEnabled = false;
        Step();
        var s = Game.Session.Data.settings;
        s.nick = nick;
        s.nickFromAccount = false;
        s.ghosts = true;
        Game.ApplySettings();
        Ride();
    }

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public Ghosts Ghosts => Ghosts.Instance ?? throw new InvalidOperationException("no ghosts");
    public VoiceChat Voice => VoiceChat.Instance ?? throw new InvalidOperationException("no voice chat");

    void Ride() => Game.Play(Game.Session.Mountains.First(m => m.id == "m01"));

    /// <summary>One frame, its sound mixed, then a wait until the wall clock has caught up with it.</summary>
    public ReadOnlySpan<float> Step()
    {
        Loop.RunFrame(Frame);
        Mixer.RenderOffline(block);
        frames++;
        // never faster than the wall clock: a slow frame (the mountain loading) is not made up by a burst
        double ahead = frames * Frame + behind - clock.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        else if (ahead < -0.05) behind -= ahead;
        // a ride that ended (a crash, the summit) starts again: the call must go on in the room
        if (Game.Screen is not (GameScreen.Riding or GameScreen.Paused or GameScreen.Loading))
        {
            lock (Notes) Notes.Add($"{Now} ride ended on {Game.Screen} ({Game.Run.State}, {Game.Run.CurrentDistance:0.0} m), riding again");
            Ride();
        }
        return block;
    }

    public void StepUntil(Func<bool> done, double seconds, string what)
    {
        var until = clock.Elapsed.TotalSeconds + seconds;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > until) throw new TimeoutException("timed out waiting for " + what);
            Step();
        }
    }

    public void StepFor(double seconds)
    {
        var until = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < until) Step();
    }

    public bool Sees(string nick) => Ghosts.Online && Ghosts.Riders.Any(r => r.Nick == nick);
}

public static class Call
{
    /// <summary>When the talker holds V after it sees the listener, and for how long.</summary>
    public const double FirstAfter = 3, Hold = Speech.Seconds + 0.2, Between = 7;

    public static int Talk(string dir, string? speechFile)
    {
        AudioClip speech;
        if (speechFile == null) speech = Speech.Phrase();
        else
        {
            var recorded = Wav.Decode(File.ReadAllBytes(speechFile), "speech");
            speech = Speech.Voiced(recorded.FirstChannel(), recorded.Frequency);
        }
        File.WriteAllBytes(Path.Combine(dir, "sent.wav"), Wav.Encode(speech));
        var side = new Side(Path.Combine(dir, "talker-data"), Side.Talker);
        Microphone.Current = FakeMicrophone.Playing(speech);
        side.StepUntil(() => side.Sees(Side.Listener), 90, "the listener in the room");
        Console.WriteLine("talker: the listener is in the room");
        side.StepFor(FirstAfter);
        var from = new List<long>();
        var to = new List<long>();
        int rate = 0;
        try
        {
        for (int k = 0; k < 2; k++)
        {
            if (k > 0) side.StepFor(Between);
            side.StepUntil(() => side.Voice.Available, 20, "the room live to talk in");
            Keyboard.KeyDown(Key.V);
            InputSystem.NextFrame();
            side.StepUntil(() => side.Voice.Talking, 5, "talking");
            from.Add(Side.Now);
            side.StepFor(Hold);
            Keyboard.KeyUp(Key.V);
            InputSystem.NextFrame();
            side.Step();
            to.Add(Side.Now);
            rate = Microphone.Current is LoopingMicrophone ? AudioOutput.SampleRate : 0;
            Console.WriteLine($"talker: held V {(to[k] - from[k]) / 1000.0:0.00} s");
        }
        side.StepFor(3);
        File.WriteAllText(Path.Combine(dir, "talk.json"), JsonSerializer.Serialize(new TalkLog([.. from], [.. to], rate)));
        return 0;
        }
        finally { File.WriteAllLines(Path.Combine(dir, "talker-notes.txt"), side.Notes); }
    }

    public static int Listen(string dir)
    {
        var side = new Side(Path.Combine(dir, "listener-data"), Side.Listener);
        side.StepUntil(() => side.Sees(Side.Talker), 90, "the talker in the room");
        Console.WriteLine("listener: the talker is in the room; recording");
        long start = Side.Now;
        var heard = new List<float>(side.Mixer.SampleRate * side.Mixer.Channels * 30);
        var frameMs = new List<long>();
        var volume = new List<float>();
        var hearing = new List<bool>();
        long mutedAt = 0, heardUntil = 0;
        bool heardOnce = false;
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < 60)
        {
            heard.AddRange(side.Step());
            frameMs.Add(Side.Now);
            volume.Add(AudioListener.Volume);
            bool h = side.Voice.Hearing;
            hearing.Add(h);
            if (h) { heardOnce = true; heardUntil = Side.Now; }
            // the first utterance over: the pause card's mute for the talker, then riding on
            if (heardOnce && mutedAt == 0 && !h && Side.Now - heardUntil > 1000)
            {
                Mute(side);
                mutedAt = Side.Now;
                Console.WriteLine("listener: muted the talker from the pause card");
            }
            if (mutedAt != 0 && (!side.Sees(Side.Talker) || Side.Now - mutedAt > Between * 1000 + 6000)) break;
        }
        File.WriteAllBytes(Path.Combine(dir, "heard.wav"), Wav.Encode(AudioClip.FromSamples("heard", heard.ToArray(), side.Mixer.Channels, side.Mixer.SampleRate)));
        File.WriteAllText(Path.Combine(dir, "listen.json"), JsonSerializer.Serialize(new ListenLog(start, side.Mixer.SampleRate, side.Mixer.Channels, mutedAt,
            [.. frameMs], [.. volume], [.. hearing], [.. side.Notes])));
        return heardOnce ? 0 : 1;
    }

    /// <summary>Pause, press the talker's "mute" on the card, resume.</summary>
    static void Mute(Side side)
    {
        side.Game.Pause();
        side.StepFor(0.3);
        var panel = UiLayer.Of(side.Scene).Panel;
        VisualElement Button() => panel.Root.Descendants().FirstOrDefault(e => e.Name == "mute")
            ?? throw new InvalidDataException("the pause card has no mute button");
        // as a keyboard player does: the focus on the talker's "mute", then Enter
        panel.SetFocus(Button());
        panel.KeyDown(UiKey.Enter);
        side.StepFor(0.3);
        if (!VoiceChat.Muted.Contains(Side.Talker))
            throw new InvalidDataException($"the mute button did not mute the talker (screen {side.Game.Screen})");
        side.Game.Resume();
    }
}
