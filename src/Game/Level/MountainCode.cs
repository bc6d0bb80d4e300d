/*
 * Packs a mountain's fields into a compact byte payload and turns that payload into a typed share
 * code or a content id. Encode runs WritePayload into a Writer, and TextOf adds the checksum and
 * the Base32 text; TryDecode goes back the same way through FromBase32, Crc16 and Read. IdOf
 * hashes the payload instead, so codes and ids both depend on the byte layout. WritePayload and
 * Read must agree on field order, scales and optional fields, because nothing in the bytes names a
 * field.
 */
using System.Globalization;
using System.Text;
using Tarnhollow.Common;

namespace Tarnhollow.Level;

/// <summary>
/// Share codes: a mountain's shape as a short text a friend can type ("TH-" and groups of five
/// Crockford Base32 characters), and the content id derived from the same bytes, so one mountain
/// has one id whoever made or entered it. Rivers, scan, hint and free ride do not travel.
/// </summary>
public static class MountainCode
{
    public const string Prefix = "TH";
    /// <summary>
    /// First byte of the payload, so it takes part in the checksum and the id's hash. Read refuses
    /// any other number; raising it turns away earlier codes and changes the ids IdOf gives.
    /// </summary>
    public const byte Version = 1;
    /// <summary>
    /// A character's position is its five-bit value, so the order is part of the format. I, L, O
    /// and U are absent; FromBase32 maps the first three to digits and refuses U.
    /// </summary>
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    /// <summary>Barrier names by index: a style's index is its enum number plus one, 0 = none.</summary>
    public static readonly IReadOnlyList<string> Barriers = new[] { "", "Tyres", "Bushes", "Trees", "Rocks", "Logs" };

    const int MaxStringBytes = 200;
    const byte NoSurface = 255;

    /// <summary>The code of a definition exactly as given (the editor validates before it encodes).</summary>
    public static string Encode(MountainDefinition definition)
    {
        var w = new Writer();
        WritePayload(w, definition, definition.name);
        return TextOf(w.ToArray());
    }

    /// <summary>The code text of a payload: its checksum appended, Base32 in groups of five after "TH".</summary>
    internal static string TextOf(byte[] payload)
    {
        ushort crc = Crc16(payload);
        var all = new byte[payload.Length + 2];
        payload.CopyTo(all, 0);
        all[^2] = (byte)(crc & 0xFF);
        all[^1] = (byte)(crc >> 8);
        string chars = ToBase32(all);
        var sb = new StringBuilder(Prefix.Length + chars.Length + chars.Length / 5 + 2);
        sb.Append(Prefix);
        for (int i = 0; i < chars.Length; i++)
        {
            if (i % 5 == 0) sb.Append('-');
            sb.Append(chars[i]);
        }
        return sb.ToString();
    }

    /// <summary>The content id: "u" and the FNV-1a hash of the payload with an empty name.</summary>
    public static string IdOf(MountainDefinition definition)
    {
        var w = new Writer();
        // The empty name keeps a rename from changing the id; its zero length byte is still
        // written, so the layout stays that of a code.
        WritePayload(w, definition, "");
        uint h = 0x811C9DC5;
        foreach (byte b in w.ToArray())
        {
            h ^= b;
            h *= 16777619;
        }
        return "u" + h.ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Tests only the form IdOf gives, "u" and eight more characters; it does not check that those
    /// are hex digits.
    /// </summary>
    public static bool IsCustomId(string? id) => id != null && id.Length == 9 && id[0] == 'u';

    /// <summary>
    /// Reads a code typed by a person: case, spaces, line breaks and dashes do not matter, and
    /// I/L read as 1, O as 0. Never throws; false and no definition for anything not accepted.
    /// </summary>
    public static bool TryDecode(string? code, out MountainDefinition? definition)
    {
        definition = null;
        if (string.IsNullOrEmpty(code)) return false;
        var sb = new StringBuilder(code.Length);
        // Separators go and letters are raised before the prefix is tested, so "t h-" passes too.
        // The I, L and O substitutions wait for FromBase32.
        foreach (char c in code)
            if (c is not ('\t' or '\n' or '\r' or ' ' or '-')) sb.Append(char.ToUpperInvariant(c));
        var text = sb.ToString();
        if (text.Length < Prefix.Length + 8 || !text.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        if (!FromBase32(text.AsSpan(Prefix.Length), out var bytes) || bytes.Count < 4) return false;
        // The last two bytes are the checksum, low byte first. It is compared before Read, so a
        // typing slip is normally refused here and not parsed as another mountain.
        int n = bytes.Count - 2;
        var payload = bytes.GetRange(0, n).ToArray();
        if (Crc16(payload) != (ushort)(bytes[n] | bytes[n + 1] << 8)) return false;
        MountainDefinition d;
        try { d = Read(new Reader(payload)); }
        catch (CodeException) { return false; }
        // The order matters: the id is hashed after Validate, so it belongs to the values the
        // caller receives.
        d.Validate();
        d.id = IdOf(d);
        definition = d;
        return true;
    }

    // ---- payload ----

    static void WritePayload(Writer w, MountainDefinition d, string? name)
    {
        w.Byte(Version);
        w.Str(name);
        // The second argument of Q is the number of steps per unit, and Read must divide by the
        // same one. A width of 12.34 at scale 10 is stored as 123 and comes back as 12.3.
        w.Q(d.width, 10);
        w.Q(d.widthVariation, 100);
        w.Q(d.runup, 10);
        w.Q(d.plateau, 10);
        w.Surface(d.baseSurface);
        w.Q(d.bumps, 100);
        int barrier = 0;
        for (int i = 0; i < Barriers.Count; i++)
            if (string.Equals(Barriers[i], d.barrier ?? "", StringComparison.Ordinal)) { barrier = i; break; }
        w.Byte((byte)barrier);
        w.Int(d.seed);
        var sections = d.sections ?? new();
        // Null entries are skipped below, so the count leaves them out too; otherwise Read would
        // look for a section that was not written.
        int count = 0;
        foreach (var s in sections) if (s != null) count++;
        w.Int(count);
        foreach (var s in sections)
        {
            if (s == null) continue;
            w.Q(s.length, 10);
            w.Q(s.angle, 2);
            w.Q(s.turn, 2);
            w.Surface(s.surface);
            w.Q(s.bumps, 100);
            w.Q(s.bumpDensity, 100);
            w.Q(s.width, 10);
            var obstacles = s.obstacles ?? new();
            int oc = 0;
            foreach (var o in obstacles) if (o != null) oc++;
            w.Int(oc);
            foreach (var o in obstacles)
            {
                if (o == null) continue;
                w.Byte((byte)o.Type);
                w.Q(o.at, 1000);
                w.Q(o.size, 100);
                w.Q(o.angle, 2);
                w.Int(o.count);
                w.Surface(o.surface);
                w.Q(o.lane, 100);
                w.Q(o.laneWidth, 100);
                w.Str(o.model);
                w.Byte(o.manual ? (byte)1 : (byte)0);
                // Offset and rotation follow only when the flag byte is 1, and Read tests the same
                // flag. For other obstacles these values affect neither the code nor the id.
                if (!o.manual) continue;
                w.Q(o.offset.X, 100);
                w.Q(o.offset.Y, 100);
                w.Q(o.offset.Z, 100);
                w.Q(o.rotation.X, 2);
                w.Q(o.rotation.Y, 2);
                w.Q(o.rotation.Z, 2);
            }
        }
    }

    static MountainDefinition Read(Reader r)
    {
        if (r.Byte() != Version) throw new CodeException("version");
        var d = new MountainDefinition { handEdited = true };
        d.name = r.Str();
        d.width = r.Q(10);
        d.widthVariation = r.Q(100);
        d.runup = r.Q(10);
        d.plateau = r.Q(10);
        d.baseSurface = r.Surface("HardDirt");
        d.bumps = r.Q(100);
        int barrier = r.Byte();
        d.barrier = barrier < Barriers.Count ? Barriers[barrier] : "";
        d.seed = (int)r.Int();
        long sections = r.Int();
        if (sections < 0 || sections > MountainDefinition.MaxSections) throw new CodeException("sections");
        for (long k = 0; k < sections; k++)
        {
            // Initialiser members are evaluated in the order they are written, so these lines are
            // also the read order and cannot be rearranged without breaking the format.
            var s = new MountainSection
            {
                length = r.Q(10),
                angle = r.Q(2),
                turn = r.Q(2),
                surface = r.Surface(""),
                bumps = r.Q(100),
                bumpDensity = r.Q(100),
                width = r.Q(10),
            };
            long obstacles = r.Int();
            if (obstacles < 0 || obstacles > MountainDefinition.MaxObstaclesPerSection) throw new CodeException("obstacles");
            for (long i = 0; i < obstacles; i++)
            {
                if (!EnumNames<ObstacleType>.IsDefined(r.Byte(), out var type)) throw new CodeException("type");
                var o = new ObstacleSpec
                {
                    type = type.ToString(),
                    at = r.Q(1000),
                    size = r.Q(100),
                    angle = r.Q(2),
                    count = (int)r.Int(),
                    surface = r.Surface(""),
                    lane = r.Q(100),
                    laneWidth = r.Q(100),
                    model = r.Str(),
                    manual = r.Byte() == 1,
                };
                if (o.manual)
                {
                    o.offset = new(r.Q(100), r.Q(100), r.Q(100));
                    o.rotation = new(r.Q(2), r.Q(2), r.Q(2));
                }
                s.obstacles.Add(o);
            }
            d.sections.Add(s);
        }
        return d;
    }

    // ---- checksum and text ----

    /// <summary>CRC-16/CCITT-FALSE: polynomial 0x1021, start 0xFFFF, most significant bit first, no final XOR.</summary>
    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        ushort crc = 0xFFFF;
        foreach (byte b in data)
        {
            // The byte enters at the top of the register and eight shifts work it through. The
            // ASCII text 123456789 gives 0x29B1; empty input leaves 0xFFFF.
            crc ^= (ushort)(b << 8);
            for (int i = 0; i < 8; i++)
                crc = (crc & 0x8000) != 0 ? (ushort)((crc << 1) ^ 0x1021) : (ushort)(crc << 1);
        }
        return crc;
    }

    /// <summary>
    /// Takes bits from the top, five per character, and fills the last character with zero bits.
    /// The single byte 0xFF gives 31, Z, with three bits left; shifted left by two they make 28, W,
    /// so the text is ZW.
    /// </summary>
    static string ToBase32(byte[] bytes)
    {
        var sb = new StringBuilder((bytes.Length * 8 + 4) / 5);
        int buffer = 0, bits = 0;
        foreach (byte b in bytes)
        {
            buffer = ((buffer << 8) | b) & 0xFFFF;
            bits += 8;
            while (bits >= 5)
            {
                bits -= 5;
                sb.Append(Alphabet[(buffer >> bits) & 31]);
            }
        }
        if (bits > 0) sb.Append(Alphabet[(buffer << (5 - bits)) & 31]);
        return sb.ToString();
    }

    /// <summary>
    /// Reverses ToBase32, taking off a byte whenever eight bits have gathered. ZW holds ten bits:
    /// one byte 0xFF and two bits of padding, which are dropped. A character outside the alphabet
    /// gives false.
    /// </summary>
    static bool FromBase32(ReadOnlySpan<char> text, out List<byte> bytes)
    {
        bytes = new List<byte>(text.Length * 5 / 8);
        int buffer = 0, bits = 0;
        foreach (char ch in text)
        {
            char c = ch switch { 'I' or 'L' => '1', 'O' => '0', _ => ch };
            int v = Alphabet.IndexOf(c);
            if (v < 0) return false;
            buffer = ((buffer << 5) | v) & 0xFFF;
            bits += 5;
            if (bits >= 8)
            {
                bits -= 8;
                bytes.Add((byte)(buffer >> bits));
            }
        }
        return true;
    }

    sealed class CodeException(string reason) : Exception(reason);

    internal sealed class Writer
    {
        readonly List<byte> bytes = new();

        public byte[] ToArray() => bytes.ToArray();

        public void Byte(byte b) => bytes.Add(b);

        public void Int(long v)
        {
            // Zigzag moves the sign to the lowest bit, so small negative numbers stay short: -1
            // becomes 1. Seven bits then go into each byte, lowest first, the top bit meaning that
            // more follow: 150 becomes 300, written as AC 02.
            ulong z = (ulong)((v << 1) ^ (v >> 63));
            while (z >= 0x80)
            {
                bytes.Add((byte)(z | 0x80));
                z >>= 7;
            }
            bytes.Add((byte)z);
        }

        /// <summary>The value times the scale, in single precision, rounded half to even.</summary>
        public void Q(float value, float scale)
        {
            // At scale 2, 12.25 gives 24.5 and rounds to 24, while 12.75 gives 25.5 and rounds to
            // 26. The limits below lie just under 2^63, past which a float no longer fits a long.
            float scaled = value * scale;
            float r = MathF.Round(scaled, MidpointRounding.ToEven);
            // unusual values travel as they are where they fit; a non-number as 0
            long q = float.IsNaN(r) ? 0 : r >= 9.2e18f ? long.MaxValue : r <= -9.2e18f ? long.MinValue : (long)r;
            Int(q);
        }

        public void Str(string? s)
        {
            var b = Encoding.UTF8.GetBytes(s ?? "");
            Int(b.Length);
            bytes.AddRange(b);
        }

        public void Surface(string? name) =>
            Byte(string.IsNullOrEmpty(name) ? NoSurface : (byte)MountainDefinition.ParseSurface(name, SurfaceType.HardDirt));
    }

    internal sealed class Reader(byte[] data)
    {
        int at;

        public byte Byte() => at < data.Length ? data[at++] : throw new CodeException("eof");

        public long Int()
        {
            ulong z = 0;
            // Ten groups of seven bits cover the 64 of a ulong; a tenth byte that still announces
            // another is refused.
            for (int i = 0; i < 10; i++)
            {
                byte b = Byte();
                z |= (ulong)(b & 0x7F) << (7 * i);
                if ((b & 0x80) == 0) return (long)(z >> 1) ^ -(long)(z & 1);
            }
            throw new CodeException("varint");
        }

        public float Q(float scale) => Int() / scale;

        public string Str()
        {
            long n = Int();
            // Checked while n is still a long and against the bytes left, so the cast to int and
            // the range given to GetString are valid.
            if (n < 0 || n > MaxStringBytes || n > data.Length - at) throw new CodeException("str");
            var s = Encoding.UTF8.GetString(data, at, (int)n);
            at += (int)n;
            return s;
        }

        public string Surface(string fallback)
        {
            // The no-surface marker and a number without a SurfaceType both give the fallback, so
            // neither refuses the code.
            byte b = Byte();
            return b != NoSurface && EnumNames<SurfaceType>.IsDefined(b, out var t) ? t.ToString() : fallback;
        }
    }
}
