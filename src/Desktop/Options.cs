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
    /// <summary>Start a ride at once and let the bike ride itself.</summary>
    public bool AutoRide;
    /// <summary>Id of the mountain to ride at once (m01, t02, …).</summary>
    public string? Mountain;
    /// <summary>Which scene to show; the game unless a tool mode is asked for.</summary>
    public string Mode = "game";
    /// <summary>Values of options that take one, by name without dashes.</summary>
    public readonly Dictionary<string, string> Values = new();

    public const string Usage =
        "usage: Tarnhollow.Desktop [--headless|--batchmode] [--frames N] [--screenshot FILE.png] [--data DIR] [--graphics low|medium|high]"
        + " [--mountain ID] [--autoride] [--demo [--demo-scene NAME]] [--ui-gallery [kit]] [--slope]";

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
                case "--graphics":
                    o.Graphics = Next()?.ToLowerInvariant();
                    if (o.Graphics is not ("low" or "medium" or "high")) { error = "--graphics takes low, medium or high"; return o; }
                    break;
                case "--autoride":
                    o.AutoRide = true;
                    break;
                case "--mountain":
                    o.Mountain = Next();
                    if (string.IsNullOrWhiteSpace(o.Mountain)) { error = "--mountain needs a mountain id"; return o; }
                    break;
                case "--help":
                case "-h":
                    o.Mode = "help";
                    break;
                default:
                    if (Modes.TryParse(o, a, Next, Peek, out var modeError)) { if (modeError != null) { error = modeError; return o; } break; }
                    error = $"unknown option {a}";
                    return o;
            }
        }
        if (o.Screenshot != null && o.Headless) { error = "--screenshot needs a window; leave out --headless"; return o; }
        if (o.Screenshot != null && o.Frames <= 0) o.Frames = 1;
        return o;
    }
}
