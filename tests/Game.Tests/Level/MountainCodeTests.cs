/*
 * Checks the text code by which a mountain is shared, from checksum and letters up to whole
 * definitions, and the id derived from the content. Encode writes a validated definition as bytes
 * and then as Base32 text; TryDecode reads it back, validates it, and on failure returns false
 * with a null definition. Tests either compare a round trip with DefinitionAssert or use CodeOf to
 * wrap handmade bytes, which gets them past the text checks to the reader's own errors.
 * Definitions are validated before encoding, because only then can the decoded one be equal. The
 * random tests use fixed seeds, so a failing case can be repeated.
 */
using System.Numerics;
using System.Text;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class MountainCodeTests
{
    /// <summary>
    /// The prefix TH and 56 characters of five bits each, in groups of five. The hyphens carry no
    /// data.
    /// </summary>
    const string DefaultCode = "TH-048D1-4YGQV-8R1M5-GM00G-1403N-G1000-00081-DG11W-03ZWE-0E804-000TR-8";

    static MountainDefinition ValidatedDefault()
    {
        var d = new MountainDefinition();
        d.Validate();
        return d;
    }

    [Fact]
    public void Crc_of_the_check_string()
    {
        // 0x29B1 is the known check value of CRC-16 with polynomial 0x1021 and start value 0xFFFF.
        // Another start value or bit order gives a different result.
        Assert.Equal(0x29B1, MountainCode.Crc16(Encoding.ASCII.GetBytes("123456789")));
    }

    [Fact]
    public void Default_mountain_payload_code_and_id()
    {
        var d = ValidatedDefault();
        Assert.Equal(DefaultCode, MountainCode.Encode(d));
        Assert.Equal("u33afb934", MountainCode.IdOf(d));
        Assert.True(MountainCode.TryDecode(DefaultCode, out var back));
        var expected = ValidatedDefault();
        // Decoding marks a mountain as edited by hand and sets the id from its content, so the
        // expected copy needs both.
        expected.handEdited = true;
        expected.id = "u33afb934";
        DefinitionAssert.Equal(expected, back);
    }

    [Theory]
    [InlineData("th-048d1-4ygqv-8r1m5-gm00g-1403n-g1000-00081-dg11w-03zwe-0e804-000tr-8")]
    [InlineData("TH 048D1 4YGQV 8R1M5 GM00G 1403N G1000 00081 DG11W 03ZWE 0E804 000TR 8")]
    [InlineData("TH-O48DI-4YGQV-8RLM5-GMOOG-14O3N-GI000-00081-DG11W-03ZWE-0E804-000TR-8")]
    [InlineData("TH048D14YGQV\r\n8R1M5GM00G\t1403NG100000081DG11W03ZWE0E804000TR8")]
    [InlineData("  t h - 048d1 -- 4ygqv8r1m5gm00g1403ng100000081dg11w03zwe0e804000tr8\n")]
    public void Typing_variants_decode_to_the_same_mountain(string code)
    {
        Assert.True(MountainCode.TryDecode(code, out var d));
        Assert.True(MountainCode.TryDecode(DefaultCode, out var expected));
        DefinitionAssert.Equal(expected, d);
    }

    [Fact]
    public void Every_one_character_change_fails_except_in_padding_bits()
    {
        // 35 bytes fill 56 characters exactly; the longer code below leaves padding bits
        foreach (var code in new[] { DefaultCode, LongerCode() }) OneCharacterChanges(code);
    }

    static string LongerCode()
    {
        var d = ValidatedDefault();
        // One ASCII letter more than the default name makes 36 bytes, or 288 bits. They need 58
        // characters with room for 290, so two padding bits remain.
        d.name = "Гора!";
        return MountainCode.Encode(d);
    }

    /// <summary>
    /// Tries each other letter of the alphabet at each place of the code. The parameter hides the
    /// constant of the same name, so inside this method DefaultCode is whichever code was passed
    /// in.
    /// </summary>
    static void OneCharacterChanges(string DefaultCode)
    {
        // Hyphens and the two prefix letters carry no bits, so they are left out of the count.
        int chars = DefaultCode.Count(c => c != '-') - 2;
        // The bits left over after whole bytes: 56 × 5 = 280 leaves 0, and 58 × 5 = 290 leaves 2.
        int padding = chars * 5 % 8;
        int accepted = 0;
        for (int i = 0; i < DefaultCode.Length; i++)
        {
            if (DefaultCode[i] == '-') continue;
            foreach (char c in MountainCode.Alphabet)
            {
                if (c == DefaultCode[i]) continue;
                var changed = DefaultCode[..i] + c + DefaultCode[(i + 1)..];
                bool ok = MountainCode.TryDecode(changed, out var d);
                if (!ok) { Assert.Null(d); continue; }
                // A change may be accepted only in the last character, where the padding bits are,
                // and the shift below proves that its data bits stayed the same.
                Assert.Equal(DefaultCode.Length - 1, i);
                Assert.Equal(MountainCode.Alphabet.IndexOf(DefaultCode[i]) >> padding, MountainCode.Alphabet.IndexOf(c) >> padding);
                accepted++;
            }
        }
        // With two padding bits the last character has 2² - 1 = 3 equivalents, and with none it
        // has 0. The exact count also shows that padding is ignored rather than required to be
        // zero.
        Assert.Equal((1 << padding) - 1, accepted);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("TH-0000000")] // the prefix and seven characters
    [InlineData("XX-048D1-4YGQV-8R1M5-GM00G-1403N-G1000-00081-DG11W-03ZWE-0E804-000TR-8")]
    [InlineData("TH-048D1-4YGQV-8R1M5-GM00G-1403N-G1000-00081-DG11W-03ZWE-0E804-000TR-U")] // U is not in the alphabet
    [InlineData("TH-048D1-4YGQV-8R1M5-GM00G-1403N-G1000-00081-DG11W-03ZWE-0E804-000TR")] // cut short
    [InlineData("TH-00000000")]
    public void Bad_codes_fail(string? code)
    {
        // Failure must be reported by the return value for null and empty input too, without an
        // exception.
        Assert.False(MountainCode.TryDecode(code, out var d));
        Assert.Null(d);
    }

    // a code for any payload, so the reader's own errors can be reached
    static string CodeOf(byte[] payload) => MountainCode.TextOf(payload);

    /// <summary>
    /// The start of a payload up to the section count, so the first byte of the tail is that count.
    /// </summary>
    static byte[] Header(params byte[] tail) =>
        new byte[] { 1, 0, 160, 1, 0, 144, 3, 172, 2, 0, 0, 0, 2 }.Concat(tail).ToArray();

    /// <summary>
    /// Numbers are stored seven bits a byte, low bits first, with the high bit set when more
    /// follow. 0x92 0x03 is 18 + 3 × 128 = 402, and signed values are doubled, so the length is
    /// 201. In the last case 20 announces ten bytes where only two remain.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 0 })] // version
    [InlineData(new byte[] { 1, 0, 160 })] // eof inside a number
    [InlineData(new byte[] { 1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0 })] // varint
    [InlineData(new byte[] { 1, 0x92, 0x03, 0 })] // a string of 201 bytes
    [InlineData(new byte[] { 1, 20, 1, 2 })] // a string past the end
    public void Reader_errors_fail(byte[] payload) => Assert.False(MountainCode.TryDecode(CodeOf(payload), out _));

    [Fact]
    public void Section_and_obstacle_counts_and_types_are_checked()
    {
        // Signed numbers are folded so that even values are positive and odd ones negative: 82 is
        // 41, 1 is -1, and further down 18 is 9 and 2 is 1.
        Assert.False(MountainCode.TryDecode(CodeOf(Header(82)), out _)); // 41 sections
        Assert.False(MountainCode.TryDecode(CodeOf(Header(1)), out _)); // -1 sections
        // One complete section up to its obstacle count, which the callers append.
        byte[] section = { 216, 4, 60, 0, 255, 199, 1, 200, 1, 0 };
        Assert.False(MountainCode.TryDecode(CodeOf(Header(2).Concat(section).Append((byte)18).ToArray()), out _)); // 9 obstacles
        var oneObstacle = Header(2).Concat(section).Append((byte)2).ToArray();
        // RandomDefinition casts 0 to 15 to ObstacleType, so 16 is the first value past that
        // range.
        Assert.False(MountainCode.TryDecode(CodeOf(oneObstacle.Append((byte)16).ToArray()), out _)); // no such type
        // zero sections end the reading; validation then adds its default section; extra bytes are ignored
        Assert.True(MountainCode.TryDecode(CodeOf(Header(0, 7, 7, 7)), out var d));
        // The 30 m section comes from validation, since the payload holds none.
        Assert.Equal(30f, Assert.Single(d!.sections).length);
    }

    [Fact]
    public void Unknown_barrier_and_surface_bytes_take_fallbacks()
    {
        var p = new byte[] { 1, 0, 160, 1, 0, 144, 3, 172, 2, 9, 0, 6, 2, 2, 216, 4, 60, 0, 77, 199, 1, 200, 1, 0, 0 };
        Assert.True(MountainCode.TryDecode(CodeOf(p), out var d));
        // The fallback depends on the field: an unknown base surface becomes HardDirt, while an
        // unknown barrier or section surface becomes empty. The name is sent empty and comes back
        // as the default one.
        Assert.Equal("HardDirt", d!.baseSurface);
        Assert.Equal("", d.barrier);
        Assert.Equal("", d.sections[0].surface);
        Assert.Equal("Гора", d.name);
    }

    [Fact]
    public void Quantised_values_round_half_to_even()
    {
        var d = ValidatedDefault();
        d.sections[0].angle = 15.25f;
        d.sections[0].obstacles.Add(new ObstacleSpec { type = "Log", manual = true, offset = new Vector3(0.125f, 0.135f, -0.125f) });
        Assert.True(MountainCode.TryDecode(MountainCode.Encode(d), out var back));
        // Angles are stored in half degrees: 15.25 × 2 = 30.5 rounds to the even 30, which is 15.
        // Rounding halves up would give 15.5.
        Assert.Equal(15f, back!.sections[0].angle);
        var o = back.sections[0].obstacles[0];
        // Offsets are stored in hundredths: 12.5 rounds to 12, and -12.5 to -12 by the same rule.
        Assert.Equal(0.12f, o.offset.X);
        Assert.Equal(-0.12f, o.offset.Z);
        Assert.Equal(0.14f, o.offset.Y); // 0.135 × 100 is 13.5 in single precision: even is 14
    }

    [Fact]
    public void Name_changes_the_code_but_not_the_id()
    {
        var a = ValidatedDefault();
        var b = ValidatedDefault();
        b.name = "Другая";
        b.hint = "подсказка";
        b.rivers.Add(new RiverSpec());
        b.freeRide = true;
        // The id leaves out name, hint, rivers and freeRide, so renaming a mountain keeps its id.
        // The seed shapes the mountain and does change it, as the last assertion shows.
        Assert.Equal(MountainCode.IdOf(a), MountainCode.IdOf(b));
        Assert.NotEqual(MountainCode.Encode(a), MountainCode.Encode(b));
        b.seed = 2;
        Assert.NotEqual(MountainCode.IdOf(a), MountainCode.IdOf(b));
    }

    [Fact]
    public void Unusual_values_are_written_as_they_are()
    {
        var d = ValidatedDefault();
        d.baseSurface = "Marsh";
        d.barrier = "Walls";
        d.sections[0].obstacles.Add(new ObstacleSpec { type = "Catapult" });
        d.sections[0].length = float.NaN;
        // Encode must accept names it does not know as well as NaN. The fallbacks are applied on
        // reading: Marsh becomes HardDirt, Walls an empty barrier and Catapult a Log.
        Assert.True(MountainCode.TryDecode(MountainCode.Encode(d), out var back));
        Assert.Equal("HardDirt", back!.baseSurface);
        Assert.Equal("", back.barrier);
        Assert.Equal("Log", back.sections[0].obstacles[0].type);
        Assert.Equal(3f, back.sections[0].length); // 0 on the wire, then clamped
    }

    /// <summary>
    /// A custom id is u and exactly eight more characters: seven or nine fail, and so do another
    /// first letter and null.
    /// </summary>
    [Theory]
    [InlineData("u33afb934", true)]
    [InlineData("custom", false)]
    [InlineData("u33afb93", false)]
    [InlineData("u33afb9345", false)]
    [InlineData("x33afb934", false)]
    [InlineData(null, false)]
    public void Custom_ids(string? id, bool custom) => Assert.Equal(custom, MountainCode.IsCustomId(id));

    // ---- properties ----

    static readonly string[] NameParts = "абвгдежзийклмнопрстуфхцчшщыэюяABC xyz-_".Select(c => c.ToString()).Append("😀").ToArray();

    /// <summary>
    /// Whole steps divided by the scale keep values on the grid of the code, so encoding loses
    /// nothing by rounding. Next excludes its upper bound, hence hi + 1.
    /// </summary>
    static float Qv(Random r, int lo, int hi, float scale) => r.Next(lo, hi + 1) / scale;

    /// <summary>
    /// Many ranges go beyond what a mountain may have, such as a negative width, so that Validate
    /// has something to correct. Callers must validate the result before comparing it with a
    /// decoded one.
    /// </summary>
    static MountainDefinition RandomDefinition(Random r)
    {
        string[] surfaces = { "", "HardDirt", "SoftDirt", "Chalk", "LooseDirt", "ShallowSand", "DeepSand", "Forest", "grass", "Rock" };
        var d = new MountainDefinition
        {
            name = r.Next(4) == 0 ? "" : string.Concat(Enumerable.Range(0, r.Next(1, 50)).Select(_ => NameParts[r.Next(NameParts.Length)])),
            width = Qv(r, -100, 700, 10),
            widthVariation = Qv(r, -10, 80, 100),
            runup = Qv(r, 0, 700, 10),
            plateau = Qv(r, 0, 700, 10),
            baseSurface = surfaces[r.Next(surfaces.Length)],
            bumps = Qv(r, -10, 100, 100),
            barrier = MountainCode.Barriers[r.Next(MountainCode.Barriers.Count)],
            seed = r.Next(int.MinValue, int.MaxValue),
        };
        // Up to 44 sections, though the reader refuses 41. Validate has to cut the list, or the
        // code could not be read back.
        int n = r.Next(0, 45);
        for (int k = 0; k < n; k++)
        {
            var s = new MountainSection
            {
                length = Qv(r, 0, 1500, 10), angle = Qv(r, -150, 200, 2), turn = Qv(r, -300, 300, 2),
                surface = surfaces[r.Next(surfaces.Length)], bumps = Qv(r, -200, 100, 100), bumpDensity = Qv(r, -10, 600, 100),
                width = Qv(r, -30, 700, 10),
            };
            // Up to 10 obstacles, again past the reader's limit, which refuses 9.
            int m = r.Next(0, 11);
            for (int i = 0; i < m; i++)
            {
                var o = new ObstacleSpec
                {
                    type = ((ObstacleType)r.Next(16)).ToString(), at = Qv(r, -100, 1100, 1000), size = Qv(r, 0, 2200, 100),
                    angle = Qv(r, -400, 400, 2), count = r.Next(-5, 50), surface = surfaces[r.Next(surfaces.Length)],
                    lane = Qv(r, -150, 150, 100), laneWidth = Qv(r, -10, 7000, 100), model = r.Next(3) == 0 ? "stump_" + r.Next(9) : "",
                    manual = r.Next(2) == 0,
                };
                // Offset and rotation are filled in only for manual obstacles, so the round trip
                // tests free placement on those alone.
                if (o.manual)
                {
                    o.offset = new Vector3(Qv(r, -5000, 5000, 100), Qv(r, -3000, 3000, 100), Qv(r, -5000, 5000, 100));
                    o.rotation = new Vector3(Qv(r, -800, 800, 2), Qv(r, -800, 800, 2), Qv(r, -800, 800, 2));
                }
                s.obstacles.Add(o);
            }
            d.sections.Add(s);
        }
        return d;
    }

    [Fact]
    public void Encode_then_decode_gives_the_validated_definition()
    {
        var r = new Random(1234);
        for (int i = 0; i < 400; i++)
        {
            var d = RandomDefinition(r);
            d.Validate();
            Assert.True(MountainCode.TryDecode(MountainCode.Encode(d), out var back), $"case {i}");
            // Set only after encoding, to match what TryDecode puts into its result.
            d.handEdited = true;
            d.id = MountainCode.IdOf(d);
            DefinitionAssert.Equal(d, back, $"case {i}");
            // The id must survive the trip, or decoding and encoding again would give the mountain
            // a new identity.
            Assert.Equal(d.id, MountainCode.IdOf(back!));
        }
    }

    [Fact]
    public void Random_strings_never_throw_and_decode_only_to_valid_mountains()
    {
        var r = new Random(99);
        var seeds = Enumerable.Range(0, 20).Select(_ => { var d = RandomDefinition(r); d.Validate(); return MountainCode.Encode(d); }).ToArray();
        // Holds lower case, separators and the letters outside the alphabet. Picking single chars
        // also splits the emoji, so lone surrogates turn up.
        const string junk = "0123456789ABCDEFGHJKMNPQRSTVWXYZabcxyzILOU-  \r\n\tТЖ😀!";
        int decoded = 0;
        for (int i = 0; i < 100_000; i++)
        {
            string s;
            // A quarter is plain junk and a quarter the right prefix with valid letters. The other
            // half are real codes with one to three places overwritten, which get furthest into
            // the reader.
            switch (i % 4)
            {
                case 0: s = new string(Enumerable.Range(0, r.Next(0, 40)).Select(_ => junk[r.Next(junk.Length)]).ToArray()); break;
                case 1: s = "TH" + new string(Enumerable.Range(0, r.Next(0, 120)).Select(_ => MountainCode.Alphabet[r.Next(32)]).ToArray()); break;
                default:
                    var chars = seeds[r.Next(seeds.Length)].ToCharArray();
                    for (int k = r.Next(1, 4); k > 0; k--) chars[r.Next(chars.Length)] = junk[r.Next(junk.Length)];
                    // Half of the damaged codes are also cut at a random length, possibly to
                    // nothing.
                    s = new string(chars, 0, r.Next(2) == 0 ? chars.Length : r.Next(chars.Length));
                    break;
            }
            if (!MountainCode.TryDecode(s, out var d)) { Assert.Null(d); continue; }
            decoded++;
            // Validate changes its object, so it runs on a copy. If the copy then differs,
            // TryDecode has let through a mountain that was not yet valid.
            var again = d!.Clone();
            again.Validate();
            DefinitionAssert.Equal(again, d);
            Assert.True(MountainCode.IsCustomId(d.id));
        }
        // Some damaged codes still decode, for example when only a hyphen became a space. Without
        // any, the checks on accepted mountains would never have run.
        Assert.True(decoded > 0);
    }
}
