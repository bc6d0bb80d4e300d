using System.Globalization;
using System.Text.Json;
using Tarnhollow.Tools.VoiceCheck;

// Push-to-talk between two games, end to end (tools/voice-check.sh runs all of it):
//   speech OUT.wav                    writes the spoken phrase the talker's microphone plays
//   talk   DIR [--speech FILE.wav]    a game that rides m01 and holds V twice, the phrase as its microphone
//   listen DIR                        a game that rides m01, records what it plays, mutes the talker from the pause card
//   analyse DIR                       what was sent against what was heard; exit code 1 when the call failed
// Both games take the server from TH_GHOSTS_URL. Their sound is mixed offline, in real time.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: VoiceCheck speech OUT.wav | talk DIR [--speech FILE.wav] | listen DIR | analyse DIR");
    return 2;
}
try
{
    switch (args[0])
    {
        case "speech":
            File.WriteAllBytes(args[1], Tarnhollow.Engine.Audio.Wav.Encode(Speech.Phrase()));
            Console.WriteLine($"{args[1]}: {Speech.Seconds:0.0} s of speech at {Speech.Rate} Hz");
            return 0;
        case "talk":
            Directory.CreateDirectory(args[1]);
            string? file = args.Length >= 4 && args[2] == "--speech" ? args[3] : null;
            return Call.Talk(args[1], file);
        case "listen":
            Directory.CreateDirectory(args[1]);
            return Call.Listen(args[1]);
        case "analyse":
            return Analysis.Run(args[1]);
        default:
            Console.Error.WriteLine("unknown mode " + args[0]);
            return 2;
    }
}
catch (Exception e) when (e is IOException or InvalidDataException or JsonException or TimeoutException or FormatException)
{
    Console.Error.WriteLine("voice check: " + e.Message);
    return 1;
}
