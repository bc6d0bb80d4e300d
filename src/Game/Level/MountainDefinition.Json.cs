/*
 * Reads a mountain from JSON text and writes one back. FromJson calls Parse, which walks the root
 * object and gives the lists to ReadSection and ReadRiver, while ReadSection passes its obstacles
 * to ReadObstacle; Str, Num, Int, Bool and Vec check each value's kind as it is taken. Reading
 * starts from new objects, so a missing key keeps the default. ToJson mirrors this through
 * WriteSection, WriteVec and W, and a field added on one side needs the same key on the other.
 * Ranges are not checked here: a negative width is read as it stands.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Tarnhollow.Level;

// The JSON form: keys in field order, vectors as {"x","y","z"}, unknown keys ignored.
// Text from outside (downloads, player files) is checked here: a wrong kind of value, a
// number that does not fit, NaN or infinity is refused with a FormatException naming the key.
public sealed partial class MountainDefinition
{
    /// <summary>
    /// UnicodeRanges.All ends at U+FFFF, so a character beyond it, such as an emoji, is written as
    /// an escaped surrogate pair and still reads back the same.
    /// </summary>
    static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // Russian names stay readable in the player's files; HTML-sensitive characters are still escaped
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>
    /// Lets a file hold comments and a comma after the last entry. Skipped comments are not kept in
    /// the document, so ToJson cannot write them back.
    /// </summary>
    static readonly JsonDocumentOptions readerOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Reads a definition; throws FormatException when the text is not a mountain.</summary>
    public static MountainDefinition FromJson(string text)
    {
        // The catch has to surround the whole of Parse, because JsonElement decodes names and
        // strings only when they are asked for, after JsonDocument.Parse has accepted the text.
        try { return Parse(text); }
        // an escaped half of a surrogate pair parses, but no string can be made of it
        catch (InvalidOperationException e) { throw new FormatException("mountain JSON: " + e.Message, e); }
    }

    static MountainDefinition Parse(string text)
    {
        JsonDocument doc;
        // Null is read as empty text, which is not valid JSON, so it ends in the same
        // FormatException.
        try { doc = JsonDocument.Parse(text ?? "", readerOptions); }
        // a half surrogate pair in the text itself cannot become UTF-8
        catch (Exception e) when (e is JsonException or ArgumentException) { throw new FormatException("mountain JSON: " + e.Message, e); }
        // The document's memory is released on Dispose, so no JsonElement may outlive this block;
        // the definition keeps only strings, numbers and lists built from them.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("mountain JSON: not an object");
            var d = new MountainDefinition();
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                // Names match by exact case, so "Width" counts as an unknown key. A key given
                // twice is read twice and the later value replaces the earlier, except that a
                // later null for a string changes nothing.
                switch (p.Name)
                {
                    case "id": Str(v, p.Name, ref d.id); break;
                    case "name": Str(v, p.Name, ref d.name); break;
                    case "width": d.width = Num(v, p.Name); break;
                    case "widthVariation": d.widthVariation = Num(v, p.Name); break;
                    case "runup": d.runup = Num(v, p.Name); break;
                    case "plateau": d.plateau = Num(v, p.Name); break;
                    case "baseSurface": Str(v, p.Name, ref d.baseSurface); break;
                    case "bumps": d.bumps = Num(v, p.Name); break;
                    case "barrier": Str(v, p.Name, ref d.barrier); break;
                    case "seed": d.seed = Int(v, p.Name); break;
                    case "handEdited": d.handEdited = Bool(v, p.Name); break;
                    case "scan": Str(v, p.Name, ref d.scan); break;
                    case "freeRide": d.freeRide = Bool(v, p.Name); break;
                    case "hint": Str(v, p.Name, ref d.hint); break;
                    case "sections": d.sections = List(v, p.Name, ReadSection); break;
                    case "rivers": d.rivers = List(v, p.Name, ReadRiver); break;
                }
            }
            return d;
        }
    }

    static MountainSection ReadSection(JsonElement e)
    {
        var s = new MountainSection();
        foreach (var p in Obj(e, "sections").EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "length": s.length = Num(v, p.Name); break;
                case "angle": s.angle = Num(v, p.Name); break;
                case "turn": s.turn = Num(v, p.Name); break;
                case "surface": Str(v, p.Name, ref s.surface); break;
                case "bumps": s.bumps = Num(v, p.Name); break;
                case "bumpDensity": s.bumpDensity = Num(v, p.Name); break;
                case "width": s.width = Num(v, p.Name); break;
                case "obstacles": s.obstacles = List(v, p.Name, ReadObstacle); break;
            }
        }
        return s;
    }

    static ObstacleSpec ReadObstacle(JsonElement e)
    {
        var o = new ObstacleSpec();
        foreach (var p in Obj(e, "obstacles").EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "type": Str(v, p.Name, ref o.type); break;
                case "at": o.at = Num(v, p.Name); break;
                case "size": o.size = Num(v, p.Name); break;
                case "angle": o.angle = Num(v, p.Name); break;
                case "count": o.count = Int(v, p.Name); break;
                case "surface": Str(v, p.Name, ref o.surface); break;
                case "lane": o.lane = Num(v, p.Name); break;
                case "laneWidth": o.laneWidth = Num(v, p.Name); break;
                case "model": Str(v, p.Name, ref o.model); break;
                case "manual": o.manual = Bool(v, p.Name); break;
                case "offset": o.offset = Vec(v, p.Name); break;
                case "rotation": o.rotation = Vec(v, p.Name); break;
            }
        }
        return o;
    }

    static RiverSpec ReadRiver(JsonElement e)
    {
        var r = new RiverSpec();
        foreach (var p in Obj(e, "rivers").EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "at": r.at = Num(v, p.Name); break;
                case "width": r.width = Num(v, p.Name); break;
                case "depth": r.depth = Num(v, p.Name); break;
                case "banks": Str(v, p.Name, ref r.banks); break;
            }
        }
        return r;
    }

    /// <summary>
    /// An array entry has no key of its own, so the message names its list, such as "sections".
    /// Null does not get this far, as List skips it.
    /// </summary>
    static JsonElement Obj(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException($"mountain JSON: an entry of \"{key}\" is not an object");

    /// <summary>
    /// Null gives an empty list and null entries are dropped, so [null, {}] yields one item made of
    /// defaults. An exception from read passes straight through, so one bad entry refuses the whole
    /// text.
    /// </summary>
    static List<T> List<T>(JsonElement v, string key, Func<JsonElement, T> read)
    {
        var list = new List<T>();
        if (v.ValueKind == JsonValueKind.Null) return list;
        if (v.ValueKind != JsonValueKind.Array) throw Bad(key, "an array");
        foreach (var item in v.EnumerateArray())
            if (item.ValueKind != JsonValueKind.Null) list.Add(read(item));
        return list;
    }

    // null leaves the field at its default, so strings are never null
    static void Str(JsonElement v, string key, ref string field)
    {
        if (v.ValueKind == JsonValueKind.Null) return;
        if (v.ValueKind != JsonValueKind.String) throw Bad(key, "a string");
        field = v.GetString() ?? field;
    }

    static float Num(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Bad(key, "a number");
        // Parsed from the digits in the text straight to float, which matches the shortest form W
        // writes. A number too large for a float, such as 1e39, can parse as infinity, which
        // IsFinite then refuses.
        if (!float.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw Bad(key, "a finite number");
        return f;
    }

    static int Int(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Bad(key, "a number");
        if (v.TryGetInt32(out int i)) return i;
        // TryGetInt32 refuses a fraction or an exponent even when the number is whole. This second
        // way accepts 3.0 as 3 and 1e2 as 100, and turns away 2.5 and 3000000000. A double holds
        // every int exactly, so the cast loses nothing.
        if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw Bad(key, "a whole number");
    }

    /// <summary>
    /// Null is refused here, as in Num and Int, while Str, List and Vec accept it; 0 and a quoted
    /// "true" are refused too.
    /// </summary>
    static bool Bool(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Bad(key, "true or false"),
    };

    static Vector3 Vec(JsonElement v, string key)
    {
        // Starts at zero, so null, an empty object or a missing axis gives 0. The dotted key below
        // makes the message point at the axis, as in "offset.x".
        var r = Vector3.Zero;
        if (v.ValueKind == JsonValueKind.Null) return r;
        if (v.ValueKind != JsonValueKind.Object) throw Bad(key, "an object with x, y and z");
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "x": r.X = Num(p.Value, key + ".x"); break;
                case "y": r.Y = Num(p.Value, key + ".y"); break;
                case "z": r.Z = Num(p.Value, key + ".z"); break;
            }
        }
        return r;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which also works inside a switch expression,
    /// as in Bool.
    /// </summary>
    static FormatException Bad(string key, string what) => new($"mountain JSON: \"{key}\" must be {what}");

    /// <summary>The JSON form, indented, every float written so it reads back exactly.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes it on Dispose, so the stream is read only
        // after this block; inside it the text could be cut short.
        using (var w = new Utf8JsonWriter(ms, writerOptions))
        {
            w.WriteStartObject();
            // Null strings become empty and null list entries are left out, so the text holds no
            // null for FromJson to meet.
            w.WriteString("id", id ?? "");
            w.WriteString("name", name ?? "");
            W(w, "width", width);
            W(w, "widthVariation", widthVariation);
            W(w, "runup", runup);
            W(w, "plateau", plateau);
            w.WriteString("baseSurface", baseSurface ?? "");
            W(w, "bumps", bumps);
            w.WriteString("barrier", barrier ?? "");
            w.WriteNumber("seed", seed);
            w.WriteBoolean("handEdited", handEdited);
            w.WriteString("scan", scan ?? "");
            w.WriteBoolean("freeRide", freeRide);
            w.WriteString("hint", hint ?? "");
            w.WriteStartArray("sections");
            foreach (var s in sections ?? new()) if (s != null) WriteSection(w, s);
            w.WriteEndArray();
            w.WriteStartArray("rivers");
            foreach (var r in rivers ?? new())
            {
                if (r == null) continue;
                w.WriteStartObject();
                W(w, "at", r.at);
                W(w, "width", r.width);
                W(w, "depth", r.depth);
                w.WriteString("banks", r.banks ?? "");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteSection(Utf8JsonWriter w, MountainSection s)
    {
        w.WriteStartObject();
        W(w, "length", s.length);
        W(w, "angle", s.angle);
        W(w, "turn", s.turn);
        w.WriteString("surface", s.surface ?? "");
        W(w, "bumps", s.bumps);
        W(w, "bumpDensity", s.bumpDensity);
        W(w, "width", s.width);
        w.WriteStartArray("obstacles");
        foreach (var o in s.obstacles ?? new())
        {
            if (o == null) continue;
            w.WriteStartObject();
            w.WriteString("type", o.type ?? "");
            W(w, "at", o.at);
            W(w, "size", o.size);
            W(w, "angle", o.angle);
            w.WriteNumber("count", o.count);
            w.WriteString("surface", o.surface ?? "");
            W(w, "lane", o.lane);
            W(w, "laneWidth", o.laneWidth);
            w.WriteString("model", o.model ?? "");
            w.WriteBoolean("manual", o.manual);
            // Written even when manual is false, unlike in a share code, so a placement survives
            // saving while the flag is off.
            WriteVec(w, "offset", o.offset);
            WriteVec(w, "rotation", o.rotation);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteVec(Utf8JsonWriter w, string key, Vector3 v)
    {
        w.WriteStartObject(key);
        W(w, "x", v.X);
        W(w, "y", v.Y);
        W(w, "z", v.Z);
        w.WriteEndObject();
    }

    // Shortest text that parses back to the same float; a value that JSON cannot hold is written as 0
    // rather than producing a file nobody can read.
    static void W(Utf8JsonWriter w, string key, float v)
    {
        w.WritePropertyName(key);
        // WriteRawValue puts the text in unchecked, which works because a finite float in
        // invariant form is a valid JSON number: 0.1 is written as 0.1 and 0.00001 as 1E-05. A
        // culture with a decimal comma would break the file.
        w.WriteRawValue(float.IsFinite(v) ? v.ToString("R", CultureInfo.InvariantCulture) : "0", skipInputValidation: true);
    }
}
