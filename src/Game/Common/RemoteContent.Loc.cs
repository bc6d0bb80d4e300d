namespace Tarnhollow.Common;

/// <summary>The translation look-ups of the downloaded content: texts per language keyed by the
/// Russian source text, and new Russian wordings. The loading half fills them through
/// <see cref="ApplyLoc"/> each time it applies a configuration; with no content they answer "none".</summary>
public static partial class RemoteContent
{
    /// <summary>One text per language.</summary>
    public class Texts
    {
        public string? ru;
        public string? en, ja, zh, de, es, pt, fr, ko, it;

        /// <summary>The text of a language code, exactly by field name; none for any other code.</summary>
        public string? Of(string? language) => language switch
        {
            "ru" => ru,
            "en" => en,
            "ja" => ja,
            "zh" => zh,
            "de" => de,
            "es" => es,
            "pt" => pt,
            "fr" => fr,
            "ko" => ko,
            "it" => it,
            _ => null,
        };
    }

    /// <summary>One translation line of the configuration's "loc" list: the Russian source, its translations and a new Russian wording.</summary>
    public sealed class LocLine : Texts
    {
        public string? ruNew;
    }

    /// <summary>The menu's news, one text per language.</summary>
    public sealed class NewsLine : Texts { }

    /// <summary>The translations of one applied configuration: texts by language, then new Russian wordings.</summary>
    sealed class Translations(Dictionary<string, Dictionary<string, string>> texts, Dictionary<string, string> russian)
    {
        public readonly Dictionary<string, Dictionary<string, string>> Texts = texts;
        public readonly Dictionary<string, string> Russian = russian;
    }

    // swapped whole when a configuration is applied, so a look-up never sees half of one
    static volatile Translations? loc;

    // The loading half makes the content in force loaded here (and applies its lines); without it
    // there is nothing to load.
    static partial void EnsureLocLoaded();

    /// <summary>The translation of a Russian source text into a language; false (text none) when the
    /// language is none or the content holds no such text.</summary>
    public static bool TryText(string? language, string key, out string? text)
    {
        EnsureLocLoaded();
        text = null;
        var tables = loc;
        if (language == null || tables == null) return false;
        return tables.Texts.TryGetValue(language, out var table) && table.TryGetValue(key, out text);
    }

    /// <summary>The new Russian wording of a Russian source text; false (text none) when there is none.</summary>
    public static bool TryRussian(string key, out string? text)
    {
        EnsureLocLoaded();
        text = null;
        var tables = loc;
        if (tables == null || tables.Russian.Count == 0) return false;
        return tables.Russian.TryGetValue(key, out text);
    }

    /// <summary>Replaces the translation tables with those of a configuration's lines (none empties them): every
    /// non-empty text of every language but Russian under the line's Russian text, a later line
    /// overwriting an earlier one; texts are kept exactly as given.</summary>
    internal static void ApplyLoc(IEnumerable<LocLine?>? lines)
    {
        if (lines == null)
        {
            loc = null;
            return;
        }
        var texts = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var russian = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            if (line == null || string.IsNullOrEmpty(line.ru)) continue;
            foreach (var language in Loc.Languages)
            {
                if (language == "ru") continue;
                var text = line.Of(language);
                if (string.IsNullOrEmpty(text)) continue;
                if (!texts.TryGetValue(language, out var table))
                    texts[language] = table = new Dictionary<string, string>(StringComparer.Ordinal);
                table[line.ru] = text;
            }
            if (!string.IsNullOrEmpty(line.ruNew)) russian[line.ru] = line.ruNew;
        }
        loc = new Translations(texts, russian);
    }
}
