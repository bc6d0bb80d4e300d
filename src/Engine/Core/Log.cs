using System.Globalization;

namespace Tarnhollow.Engine.Core;

public enum LogLevel { Info, Warn, Error }

/// <summary>One line per event, "[Tag] message", invariant culture.</summary>
public static class Log
{
    static readonly object gate = new();

    /// <summary>Where lines go; tests swap it to capture output.</summary>
    public static Action<LogLevel, string>? Sink;

    /// <summary>Lowest level written to the console.</summary>
    public static LogLevel ConsoleLevel = LogLevel.Info;

    public static bool Quiet;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(FormattableString message) => Write(LogLevel.Info, message.ToString(CultureInfo.InvariantCulture));
    public static void Warn(FormattableString message) => Write(LogLevel.Warn, message.ToString(CultureInfo.InvariantCulture));
    public static void Error(FormattableString message) => Write(LogLevel.Error, message.ToString(CultureInfo.InvariantCulture));

    public static void Exception(string tag, Exception e) => Write(LogLevel.Error, $"[{tag}] {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        Sink?.Invoke(level, message);
        if (Quiet || level < ConsoleLevel) return;
        lock (gate)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(message);
        }
    }
}
