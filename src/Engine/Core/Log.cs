using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tarnhollow.Engine.Core;

public enum LogLevel { Info, Warn, Error }

/// <summary>One logged line as followers see it: an exception's message and stack come apart.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, bool IsException);

/// <summary>One line per event, "[Tag] message", invariant culture.</summary>
public static class Log
{
    static readonly object gate = new();

    /// <summary>Where lines go; tests swap it to capture output.</summary>
    public static Action<LogLevel, string>? Sink;

    /// <summary>Every line, for any number of followers (analytics, overlays); raised on the writing thread.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Lowest level written to the console.</summary>
    public static LogLevel ConsoleLevel = LogLevel.Info;

    public static bool Quiet;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // A $"…" argument binds to these rather than to the string overloads (which would format
    // numbers and dates in the player's locale, "12,5" under ru-RU)
    public static void Info(ref InvariantLine message) => Write(LogLevel.Info, message.ToStringAndClear());
    public static void Warn(ref InvariantLine message) => Write(LogLevel.Warn, message.ToStringAndClear());
    public static void Error(ref InvariantLine message) => Write(LogLevel.Error, message.ToStringAndClear());

    public static void Info(FormattableString message) => Write(LogLevel.Info, message.ToString(CultureInfo.InvariantCulture));
    public static void Warn(FormattableString message) => Write(LogLevel.Warn, message.ToString(CultureInfo.InvariantCulture));
    public static void Error(FormattableString message) => Write(LogLevel.Error, message.ToString(CultureInfo.InvariantCulture));

    public static void Exception(string tag, Exception e)
    {
        var message = $"[{tag}] {e.GetType().Name}: {e.Message}";
        Write(LogLevel.Error, message + "\n" + e.StackTrace, new LogEntry(LogLevel.Error, message, e.StackTrace ?? "", true));
    }

    public static void Write(LogLevel level, string message) => Write(level, message, new LogEntry(level, message, null, false));

    static void Write(LogLevel level, string message, in LogEntry entry)
    {
        // builders log from worker threads too: sinks and followers see one line at a time
        lock (gate)
        {
            Sink?.Invoke(level, message);
            Follow(entry);
            if (Quiet || level < ConsoleLevel) return;
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(message);
        }
    }

    [ThreadStatic] static bool following;

    // a follower that logs must not loop back into itself, nor can one that throws stop the others
    static void Follow(in LogEntry entry)
    {
        var handlers = Written;
        if (handlers == null || following) return;
        following = true;
        try
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<LogEntry>)h)(entry); }
                catch (System.Exception) { }
            }
        }
        finally { following = false; }
    }

    /// <summary>Tests: no followers.</summary>
    public static void ResetFollowers() => Written = null;
}

/// <summary>An interpolated log line formatted in the invariant culture.</summary>
[InterpolatedStringHandler]
public ref struct InvariantLine
{
    DefaultInterpolatedStringHandler inner;

    public InvariantLine(int literalLength, int formattedCount) =>
        inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => inner.AppendFormatted(value, alignment, format);

    public string ToStringAndClear() => inner.ToStringAndClear();
}
