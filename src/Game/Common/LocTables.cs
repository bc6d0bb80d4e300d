using System.Reflection;
using System.Text.Json;

namespace Tarnhollow.Common;

/// <summary>The built-in translation tables: one data file of rows (Russian key, then the text of
/// each language in the file's column order), read once at start-up. A missing value (null) leaves
/// that language without the key, so the look-up falls back to English or Russian.</summary>
internal static class LocTables
{
    /// <summary>The column order of the data file, after the key.</summary>
    public static readonly string[] Columns = ["de", "es", "fr", "it", "ja", "ko", "pt", "zh", "en"];

    const string ResourceName = "Tarnhollow.Loc.tables.json";
    const string DeviceResourceName = "Tarnhollow.Loc.devices.json";

    /// <summary>The rows of the built-in data file, in file order.</summary>
    public static List<string?[]> BuiltinRows() => Read(ResourceName);

    /// <summary>The rows of the keyboard's and the gamepad's words (<see cref="LocDevice"/>), a file of their own in the same shape.</summary>
    public static List<string?[]> DeviceRows() => Read(DeviceResourceName);

    /// <summary>Every built-in row: the tables, then the device words.</summary>
    public static IEnumerable<string?[]> AllRows() => BuiltinRows().Concat(DeviceRows());

    static List<string?[]> Read(string resource)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException("[Loc] built-in tables missing from the build: " + resource);
        using var reader = new StreamReader(stream);
        return ParseRows(reader.ReadToEnd());
    }

    /// <summary>Reads rows from the data file's text: {"columns": [...], "rows": [[key, de, …, en], …]}.
    /// The columns must be "key" then <see cref="Columns"/>; each row has exactly that many cells.</summary>
    public static List<string?[]> ParseRows(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var cols = root.GetProperty("columns").EnumerateArray().Select(c => c.GetString()).ToArray();
        if (cols.Length != Columns.Length + 1 || cols[0] != "key" || !cols.Skip(1).SequenceEqual(Columns))
            throw new FormatException("[Loc] tables: unexpected columns " + string.Join(",", cols));
        var rows = new List<string?[]>();
        int n = 0;
        foreach (var row in root.GetProperty("rows").EnumerateArray())
        {
            n++;
            var cells = row.EnumerateArray().Select(c => c.ValueKind == JsonValueKind.Null ? null : c.GetString()).ToArray();
            if (cells.Length != cols.Length || string.IsNullOrEmpty(cells[0]))
                throw new FormatException($"[Loc] tables: row {n} is malformed");
            rows.Add(cells);
        }
        return rows;
    }

    /// <summary>One table per language, filled in row order: a later row with the same key replaces
    /// the earlier value. A null value inserts nothing.</summary>
    public static Dictionary<string, Dictionary<string, string>> Build(IEnumerable<string?[]> rows)
    {
        var tables = Columns.ToDictionary(c => c, _ => new Dictionary<string, string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var row in rows)
            for (int i = 0; i < Columns.Length; i++)
                if (row[i + 1] is { } value) tables[Columns[i]][row[0]!] = value;
        return tables;
    }
}
