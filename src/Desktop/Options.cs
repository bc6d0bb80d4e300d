using System.Globalization;

namespace Tarnhollow.Desktop;

/// <summary>The command line.</summary>
public sealed class Options
{
    public bool Headless;
    public long Frames;
    public string? Screenshot;
    public string? DataDir;
    public string? Graphics;
    /// <summary>The weather preset (0..6) every ride gets; -1 picks one by weight.</summary>
    public int Weather = -1;
    /// <summary>Start a ride at once and let the bike ride itself.</summary>
    public bool AutoRide;
    /// <summary>With the ride over, play its replay once (implies --autoride).</summary>
    public bool Replay;
    /// <summary>Id of the mountain to ride at once (m01, t02, …).</summary>
    public string? Mountain;
    /// <summary>The screen to open at start instead of the main menu (menu, map, garage, settings, profile, finale, …).</summary>
    public string? Screen;
    /// <summary>With --screen: the garage's view ("bike:ID", "looks", an upgrade) or the settings' tab number.</summary>
    public string? View;
    /// <summary>Development-only features: the practice slope card, debug settings and starts, B to jump off.</summary>
    public bool Dev;
    /// <summary>Where to write one row of the ridden bike's state per physics step; off when null.</summary>
    public string? Telemetry;
    /// <summary>Which scene to show; the game unless a tool mode is asked for.</summary>
    public string Mode = "game";
    /// <summary>Values of options that take one, by name without dashes.</summary>
    public readonly Dictionary<string, string> Values = new();

    /// <summary>The screens --screen can open, by their lower-case names.</summary>
    public static readonly string[] ScreenNames = Enum.GetNames<Tarnhollow.Common.GameScreen>()
        .Where(n => n is not ("Riding" or "Paused" or "Loading" or "Replay")).Select(n => n.ToLowerInvariant()).ToArray();

    /// <summary>Every option of the game itself, with its one-line meaning; the modes add theirs.</summary>
    static readonly (string Flag, string Meaning)[] gameOptions =
    {
        ("--headless (or --batchmode)", "run without a window, GL or sound; each frame is exactly 1/60 s of game time"),
        ("--frames N", "quit after N frames"),
        ("--screenshot FILE", "write a PNG of the last frame (needs a window; with --frames)"),
        ("--data DIR", "keep the save and preferences in DIR instead of ~/.local/share/tarnhollow"),
        ("--graphics low|medium|high", "override the automatic graphics tier"),
        ("--weather N", "every ride gets weather preset N (0 clear morning … 6 fog) instead of a random one"),
        ("--mountain ID", "start a ride on that mountain at once (m01…m15 campaign, t01…t03 training, x01, x02 unconquerable, u… player-made)"),
        ("--autoride", "start a ride at once (the first campaign mountain unless --mountain says) and let the bike ride itself"),
        ("--replay", "with --autoride: once the results show, play the ride's replay"),
        ("--screen NAME", "open that screen at start: " + string.Join(", ", ScreenNames)),
        ("--view WHAT", "with --screen garage: bike, bike:ID, looks or an upgrade (engine, tires, …); with --screen settings: the tab, 0…5; with --screen editor: the mountain id, @Y to scroll; with --screen results: loopout or overthebars, a crash with its hint"),
        ("--dev", "development build: the practice-slope card, the debug settings tab, the debug start and B to jump off at any time"),
        ("--telemetry FILE", "write one CSV row of the ridden bike's state per physics step to FILE"),
        ("--help (or -h)", "print this list"),
    };

    /// <summary>The usage line and one row per option.</summary>
    public static string Usage
    {
        get
        {
            var rows = gameOptions.Concat(Modes.Help).ToList();
            const int width = 28; // a longer flag puts its meaning on the next line
            var sb = new System.Text.StringBuilder("usage: dotnet run --project src/Desktop -- [options]\n\n");
            foreach (var (flag, meaning) in rows)
            {
                sb.Append("  ").Append(flag);
                if (flag.Length > width) sb.Append('\n').Append(' ', width + 2);
                else sb.Append(' ', width - flag.Length);
                sb.Append("  ").Append(meaning).Append('\n');
            }
            return sb.ToString();
        }
    }

    /// <summary>Parses args; a one-line reason on failure.</summary>
    public static Options Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Peek() => i + 1 < args.Length ? args[i + 1] : null;
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                case "--batchmode":
                    o.Headless = true;
                    break;
                case "--frames":
                {
                    var v = Next();
                    if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0)
                    { error = "--frames needs a positive whole number"; return o; }
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return o; }
                    break;
                case "--data":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data needs a folder"; return o; }
                    break;
                case "--weather":
                {
                    var v = Next();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.Weather) || o.Weather > 6)
                    { error = "--weather takes a preset number 0 to 6"; return o; }
                    break;
                }
                case "--graphics":
                    o.Graphics = Next()?.ToLowerInvariant();
                    if (o.Graphics is not ("low" or "medium" or "high")) { error = "--graphics takes low, medium or high"; return o; }
                    break;
                case "--autoride":
                    o.AutoRide = true;
                    break;
                case "--replay":
                    o.Replay = o.AutoRide = true;
                    break;
                case "--mountain":
                    o.Mountain = Next();
                    if (string.IsNullOrWhiteSpace(o.Mountain)) { error = "--mountain needs a mountain id"; return o; }
                    break;
                case "--screen":
                {
                    var v = Next()?.ToLowerInvariant();
                    if (v == null || !ScreenNames.Contains(v)) { error = "--screen takes one of: " + string.Join(", ", ScreenNames); return o; }
                    o.Screen = v;
                    break;
                }
                case "--view":
                    o.View = Next();
                    if (string.IsNullOrWhiteSpace(o.View)) { error = "--view needs a view"; return o; }
                    break;
                case "--dev":
                    o.Dev = true;
                    break;
                case "--telemetry":
                    o.Telemetry = Next();
                    if (string.IsNullOrWhiteSpace(o.Telemetry)) { error = "--telemetry needs a file name"; return o; }
                    break;
                case "--help":
                case "-h":
                    o.Mode = "help";
                    break;
                default:
                    if (Modes.TryParse(o, a, Next, Peek, out var modeError)) { if (modeError != null) { error = modeError; return o; } break; }
                    error = $"unknown option {a} (see --help)";
                    return o;
            }
        }
        if (o.Screenshot != null && o.Headless) { error = "--screenshot needs a window; leave out --headless"; return o; }
        if (o.Screenshot != null && o.Frames <= 0) o.Frames = 1;
        return o;
    }
}
