/*
 * Guards the built-in translation tables, both their loading and the wording of each cell.
 * LocTables supplies the main rows and the device rows, which are joined into Rows; a row is a
 * Russian key followed by one text per entry of Columns. Some tests look texts up through
 * Loc.Builtin, others read the raw rows. The largest test walks every cell and checks format
 * items, spacing, capitals and punctuation, with exceptions tied to row numbers. Those numbers
 * count from 1, so inserting or moving a row shifts them.
 */
using System.Text.RegularExpressions;
using Tarnhollow.Common;

namespace Tarnhollow.Game.Tests.Localisation;

public class TablesTests : LocFixture
{
    /// <summary>
    /// The order is that of the cells after the key: Columns[c] belongs to cell c + 1 of a row.
    /// </summary>
    static readonly string[] Columns = ["de", "es", "fr", "it", "ja", "ko", "pt", "zh", "en"];
    // the tables as their file holds them, then the keyboard's and the pad's words, which keep the same rules
    static readonly List<string?[]> TableRows = LocTables.BuiltinRows();
    static readonly List<string?[]> DeviceRows = LocTables.DeviceRows();
    /// <summary>
    /// The main rows must come first, or the row numbers used in this class would point at other
    /// rows.
    /// </summary>
    static readonly List<string?[]> Rows = [.. TableRows, .. DeviceRows];

    [Fact]
    public void Every_key_once()
    {
        // 659 rows but 656 different keys, so three rows repeat an earlier key. Both numbers have
        // to be updated when rows are added or removed.
        Assert.Equal(659, TableRows.Count);
        Assert.Equal(656, TableRows.Select(r => r[0]).Distinct().Count());
        Assert.Equal(656 + DeviceRows.Count, Loc.BuiltinKeys().Count);
        // This sum is reached only if no device key repeats another or matches a key of the main
        // tables.
        Assert.Equal(656 + DeviceRows.Count, Rows.Select(r => r[0]).Distinct().Count());
        Assert.Contains("Лёгкая корзина", Loc.BuiltinKeys());
        Assert.All(Rows, row => Assert.All(row, cell => Assert.False(string.IsNullOrEmpty(cell))));
        Assert.All(Columns, c => Assert.All(Loc.BuiltinKeys(), k => Assert.NotNull(Loc.Builtin(c, k))));
    }

    /// <summary>
    /// Passes only the row number, so each fixed row runs as a test case of its own and the test
    /// fetches the texts itself.
    /// </summary>
    public static TheoryData<int> FixedRowNumbers() => [.. FixedRows.All.Select(r => (int)r[0])];

    [Theory]
    [MemberData(nameof(FixedRowNumbers))]
    public void Fixed_rows_stand_word_for_word_in_their_place(int number)
    {
        var row = FixedRows.All.Single(r => (int)r[0] == number);
        // A fixed row starts with its number, which is skipped here. Row 1 is Rows[0].
        Assert.Equal(row.Skip(1).Cast<string>(), Rows[number - 1]);
        if (number == 114) return; // replaced by the later row of the same key
        // The texts start at cell 2 of a fixed row, after the number and the key.
        for (int i = 0; i < Columns.Length; i++)
            Assert.Equal((string)row[i + 2], Loc.Builtin(Columns[i], (string)row[1]));
    }

    [Fact]
    public void The_later_of_two_rows_with_one_key_wins()
    {
        Assert.Equal("Leichter Korb", Loc.Builtin("de", "Лёгкая корзина"));
        Assert.Equal("Light basket", Loc.Builtin("en", "Лёгкая корзина"));

        // The later row wins cell by cell: its null in the Spanish column leaves "a1" there, while
        // German takes "a2".
        var tables = LocTables.Build([
            ["А", "a1", "a1", "a1", "a1", "a1", "a1", "a1", "a1", "a1"],
            ["Б", "b", "b", "b", "b", "b", "b", "b", "b", "b"],
            ["А", "a2", null, "a2", "a2", "a2", "a2", "a2", "a2", "a2"],
        ]);
        Assert.Equal("a2", tables["de"]["А"]);
        Assert.Equal("a1", tables["es"]["А"]);
        Assert.Equal(2, tables["en"].Count);
    }

    /// <summary>
    /// In order: wrong columns, a row with too few cells, a row whose key is null. ThrowsAny also
    /// accepts types derived from FormatException.
    /// </summary>
    [Theory]
    [InlineData("{\"columns\": [\"key\", \"en\"], \"rows\": []}")]
    [InlineData("{\"columns\": [\"key\", \"de\", \"es\", \"fr\", \"it\", \"ja\", \"ko\", \"pt\", \"zh\", \"en\"], \"rows\": [[\"А\", \"a\"]]}")]
    [InlineData("{\"columns\": [\"key\", \"de\", \"es\", \"fr\", \"it\", \"ja\", \"ko\", \"pt\", \"zh\", \"en\"], \"rows\": [[null, \"a\", \"a\", \"a\", \"a\", \"a\", \"a\", \"a\", \"a\", \"a\"]]}")]
    public void Malformed_data_is_refused(string json) =>
        Assert.ThrowsAny<FormatException>(() => LocTables.ParseRows(json));

    [Fact]
    public void Case_variants_are_separate_keys()
    {
        Assert.Equal("Chalk Quarry", Loc.Builtin("en", "Меловой карьер"));
        Assert.Equal("chalk quarry", Loc.Builtin("en", "меловой карьер"));
        // The key in the tables ends with a space, so the bare word is not found.
        Assert.Null(Loc.Builtin("en", "Теперь"));
    }

    /// <summary>
    /// Matches {0} and {0:0.0} but not an alignment such as {0,5}, which the brace check below
    /// would then report as a fault.
    /// </summary>
    static readonly Regex FormatItem = new(@"\{\d+(:[^}]*)?\}");
    /// <summary>
    /// Numbers of the rows whose key has a no-break space between a value and its unit.
    /// </summary>
    static readonly int[] UnitRows = [59, 96, 97, 99, 100, 101, 102, 103, 118, 119];
    const char Nbsp = '\u00A0';

    /// <summary>
    /// Trims ordinary spaces only; a no-break space at the edge is not counted.
    /// </summary>
    static int Leading(string s) => s.Length - s.TrimStart(' ').Length;
    static int Trailing(string s) => s.Length - s.TrimEnd(' ').Length;
    /// <summary>
    /// Sorted, so a translation may reorder its items, but it may not drop, repeat or reformat one.
    /// </summary>
    static string[] Items(string s) => [.. FormatItem.Matches(s).Select(m => m.Value).Order(StringComparer.Ordinal)];

    /// <summary>The rules every written value keeps, over every row and language.</summary>
    [Fact]
    public void Every_value_keeps_the_rules_of_its_key()
    {
        // Faults are gathered and shown together at the end, so one run lists every bad cell.
        var faults = new List<string>();
        for (int r = 0; r < Rows.Count; r++)
        {
            int number = r + 1;
            var key = Rows[r][0]!;
            // Needs at least one Russian capital; otherwise a key of digits and signs, which
            // upper-casing leaves alone, would count as capitals.
            bool capitals = Regex.IsMatch(key, "[А-ЯЁ]") && key == key.ToUpperInvariant();
            for (int c = 0; c < Columns.Length; c++)
            {
                var v = Rows[r][c + 1];
                if (v == null) continue;
                var lang = Columns[c];
                void Fault(string what) => faults.Add($"row {number} {lang}: {what}: \"{v}\"");

                if (v.Length == 0) { Fault("empty"); continue; }
                // a counted phrase holds its forms joined by "|": each form keeps the rules of the key's first
                var keyForm = key.Split('|')[0];
                // Only the items are compared, not the number of forms: Russian may have three
                // where Japanese has one.
                if (v.Split('|').Any(form => !Items(form).SequenceEqual(Items(keyForm)))) Fault("format items differ from the key");
                if (FormatItem.Replace(v, "").IndexOfAny(['{', '}']) >= 0) Fault("text in braces");

                if (v.Split('|').Any(form => form.Count(ch => ch == '·') != keyForm.Count(ch => ch == '·'))) Fault("middle dots differ");
                for (int i = v.IndexOf('·'); i >= 0; i = v.IndexOf('·', i + 1))
                {
                    // Chinese may have a full-width closing bracket right before the dot, since
                    // that sign brings its own spacing.
                    bool left = i > 0 && (v[i - 1] == ' ' || (lang == "zh" && v[i - 1] == '）'));
                    bool right = i + 1 < v.Length && v[i + 1] == ' ';
                    if (!left || !right) Fault("\" · \" not kept");
                }

                // Row 398 needs three leading spaces in Japanese and Chinese, and row 311 no
                // trailing ones in Korean and Chinese, whatever the key has.
                int lead = number == 398 && lang is "ja" or "zh" ? 3 : Leading(key);
                int trail = number == 311 && lang is "ko" or "zh" ? 0 : Trailing(key);
                if (Leading(v) != lead || Trailing(v) != trail) Fault("leading or trailing spaces");

                if (UnitRows.Contains(number))
                {
                    int want = number == 59 && lang == "ko" ? 0 : key.Count(ch => ch == Nbsp);
                    // French also puts no-break spaces before punctuation, so a plain count would
                    // be too high; only those between a format item and a unit are counted.
                    int have = lang == "fr" ? FrenchUnitSpaces(v) : v.Count(ch => ch == Nbsp);
                    if (have != want) Fault("no-break spaces before units");
                }
                else if (lang != "fr" && v.Contains(Nbsp)) Fault("no-break space out of place");

                if (lang == "fr") FrenchSpacing(number, v, Fault);

                if (capitals && v != v.ToUpperInvariant()) Fault("not in capitals");
                if (Regex.IsMatch(v, "[А-Яа-яЁё]")) Fault("Russian left in the value");
                // Format items are removed first, because the colon inside {0:0.0} would look like
                // ASCII punctuation.
                if (lang == "zh" && number is not (249 or 403) && Regex.IsMatch(Regex.Replace(FormatItem.Replace(v, ""), @"\d\.\d", ""), @"[,:!?;()]"))
                    Fault("ASCII punctuation in Chinese");
                if (lang == "ja" && number is not (407 or 408) && Regex.IsMatch(v, "[：！？（）]"))
                    Fault("full-width punctuation in Japanese");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // In a unit row a French value has its no-break spaces between the number and the unit.
    static int FrenchUnitSpaces(string v) => Regex.Matches(v, @"\}\u00A0[^:;!?»%]").Count;

    // A no-break space before : ; ! ? % » and after «, and nowhere else (the colon of row 407 excepted).
    static void FrenchSpacing(int number, string v, Action<string> fault)
    {
        // Zeros of equal length keep the positions and hide the colon inside an item: {0:0.0}
        // becomes seven zeros. A unit's space then follows a '0', which the unit check below
        // relies on.
        var text = FormatItem.Replace(v, m => new string('0', m.Length));
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch is ':' or ';' or '!' or '?' or '%' or '»')
            {
                // A colon between digits is a time: "{0}:{1:00}" becomes "000:000000" here and
                // needs no space.
                bool clock = ch == ':' && i > 0 && char.IsDigit(text[i - 1]) && i + 1 < text.Length && char.IsDigit(text[i + 1]);
                if (clock) continue;
                bool before = i > 0 && text[i - 1] == Nbsp;
                if (number == 407 && ch == ':') { if (i == 0 || text[i - 1] != ' ') fault("ordinary space before the colon"); }
                else if (!before) fault($"no no-break space before '{ch}'");
            }
            if (ch == '«' && (i + 1 >= text.Length || text[i + 1] != Nbsp)) fault("no no-break space after «");
            if (ch == Nbsp)
            {
                // The reverse check: each no-break space must stand before punctuation, after «,
                // or, in a unit row, after a number.
                bool punct = i + 1 < text.Length && text[i + 1] is ':' or ';' or '!' or '?' or '%' or '»';
                bool quote = i > 0 && text[i - 1] == '«';
                bool unit = UnitRows.Contains(number) && i > 0 && text[i - 1] == '0';
                if (!punct && !quote && !unit) fault("no-break space out of place");
            }
        }
    }
}
