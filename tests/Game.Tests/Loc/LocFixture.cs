using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game.Tests.Localisation;

/// <summary>Translations a test hands out as if downloaded.</summary>
sealed class FakeContent : ILocContent
{
    public readonly Dictionary<(string, string), string> Texts = new();
    public readonly Dictionary<string, string> Russian = new(StringComparer.Ordinal);
    public readonly List<string> Asked = new();

    public bool TryText(string language, string key, out string? text)
    {
        Asked.Add(language);
        return Texts.TryGetValue((language, key), out text);
    }

    public bool TryRussian(string key, out string? text) => Russian.TryGetValue(key, out text);
}

/// <summary>Loc is process-wide: every test starts it fresh (Russian, no downloaded content, a pinned
/// system language and culture) and puts it back afterwards.</summary>
public abstract class LocFixture : IDisposable
{
    readonly CultureInfo culture = CultureInfo.CurrentCulture;
    internal readonly FakeContent Content = new();
    internal SystemLanguage System = SystemLanguage.English;
    protected readonly List<string> Warnings = new();

    protected LocFixture()
    {
        Loc.ResetForTests();
        Loc.Content = Content;
        Loc.SystemLanguageOf = () => System;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Log.Sink = (level, line) => { if (level >= LogLevel.Warn) Warnings.Add(line); };
    }

    /// <summary>Small built-in tables for tests of the look-up order.</summary>
    internal static void Tables(params (string Language, string Key, string Value)[] entries)
    {
        var tables = new Dictionary<string, Dictionary<string, string>>();
        foreach (var (language, key, value) in entries)
        {
            if (!tables.TryGetValue(language, out var t)) tables[language] = t = new(StringComparer.Ordinal);
            t[key] = value;
        }
        Loc.UseTables(tables);
    }

    public void Dispose()
    {
        Log.Sink = null;
        CultureInfo.CurrentCulture = culture;
        Loc.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
