/*
 * Checks how a mountain definition is parsed, repaired, copied and turned to JSON and back. Most
 * tests fill a definition with bad or extreme values, call Validate, which repairs the object in
 * place, and read the fields back. The JSON tests go through ToJson and FromJson without Validate,
 * so values outside the limits must survive there. Rich supplies the fully filled definition that
 * the round trip, key order and clone tests share. The expected numbers are the limits and
 * defaults themselves, so changing one in the definition means changing it here too.
 */
using System.Numerics;
using System.Text.Json;
using Tarnhollow.Common;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class MountainDefinitionTests
{
    /// <summary>
    /// Where the fallback differs from the expected value, the row proves that the text itself was
    /// understood. "Log" is a real enum name, yet it yields the fallback, because obstacle surfaces
    /// may not be chosen as ground. Numbers follow the same rule: "4" is accepted as ShallowSand,
    /// while "7" and "9" are refused.
    /// </summary>
    [Theory]
    [InlineData("grass", SurfaceType.HardDirt, SurfaceType.SoftDirt)]
    [InlineData("rock", SurfaceType.SoftDirt, SurfaceType.HardDirt)] // the alias wins over the enum
    [InlineData("Log", SurfaceType.SoftDirt, SurfaceType.SoftDirt)]
    [InlineData("forest", SurfaceType.HardDirt, SurfaceType.Forest)]
    [InlineData("WETCLAY", SurfaceType.Chalk, SurfaceType.SoftDirt)]
    [InlineData("roots", SurfaceType.Chalk, SurfaceType.LooseDirt)]
    [InlineData("", SurfaceType.Chalk, SurfaceType.Chalk)]
    [InlineData(null, SurfaceType.DeepSand, SurfaceType.DeepSand)]
    [InlineData("4", SurfaceType.HardDirt, SurfaceType.ShallowSand)]
    [InlineData("7", SurfaceType.Chalk, SurfaceType.Chalk)] // Log by number is still an obstacle surface
    [InlineData("9", SurfaceType.Chalk, SurfaceType.Chalk)]
    [InlineData("Chalk, Forest", SurfaceType.SoftDirt, SurfaceType.SoftDirt)] // no flag combinations
    [InlineData("Mud", SurfaceType.SoftDirt, SurfaceType.SoftDirt)]
    public void ParseSurface_follows_aliases_names_and_fallback(string? value, SurfaceType fallback, SurfaceType expected) =>
        Assert.Equal(expected, MountainDefinition.ParseSurface(value, fallback));

    [Fact]
    public void Empty_section_list_validates_to_one_30m_section_at_15()
    {
        var d = new MountainDefinition();
        d.Validate();
        // The added section has its own values: a section made with no arguments is 20 m long, not
        // 30.
        var s = Assert.Single(d.sections);
        Assert.Equal(30f, s.length);
        Assert.Equal(15f, s.angle);
        Assert.Equal(0f, s.turn);
        Assert.Equal(-1f, s.bumps);
    }

    [Fact]
    public void Validate_clamps_and_replaces_section_values()
    {
        var d = new MountainDefinition();
        // Each value lies outside its range and is pulled to the nearest limit, except bumps: a
        // negative value becomes exactly -1, which is also the field's default. The alias "grass"
        // is rewritten as the enum name "SoftDirt".
        d.sections.Add(new MountainSection { width = 3f, bumps = -0.5f, bumpDensity = 0f, length = 500f, angle = -80f, turn = 200f, surface = "grass" });
        // A width of zero or less becomes 0 and is not raised to the minimum of 5 that the first
        // section meets. An empty surface likewise stays empty instead of taking a fallback name.
        d.sections.Add(new MountainSection { width = -2f, bumps = 2f, bumpDensity = 9f, length = 1f, surface = "" });
        d.Validate();
        var a = d.sections[0];
        Assert.Equal((5f, -1f, 0.2f, 120f, -60f, 120f, "SoftDirt"), (a.width, a.bumps, a.bumpDensity, a.length, a.angle, a.turn, a.surface));
        var b = d.sections[1];
        Assert.Equal((0f, 0.8f, 5f, 3f, ""), (b.width, b.bumps, b.bumpDensity, b.length, b.surface));
    }

    [Fact]
    public void Validate_repairs_mountain_fields()
    {
        // Negative bumps become 0 here, unlike in a section, where they become -1. Null texts
        // become empty strings, so later code can read them without a null check.
        var d = new MountainDefinition
        {
            name = new string('ж', 45), width = 0f, widthVariation = 1f, runup = 1f, plateau = 100f,
            bumps = -1f, baseSurface = "looseGravel", barrier = null!, hint = null!,
        };
        d.Validate();
        Assert.Equal(new string('ж', 40), d.name);
        Assert.Equal((8f, 0.6f, 5f, 60f, 0f), (d.width, d.widthVariation, d.runup, d.plateau, d.bumps));
        Assert.Equal("LooseDirt", d.baseSurface);
        Assert.Equal("", d.barrier);
        Assert.Equal("", d.hint);

        // A name of nothing but spaces is replaced by the default name, while the padded one below
        // is only trimmed.
        d.name = "   ";
        d.width = 100f;
        d.Validate();
        Assert.Equal("Гора", d.name);
        Assert.Equal(60f, d.width);

        d.name = "  Пик  ";
        d.Validate();
        Assert.Equal("Пик", d.name);
    }

    [Fact]
    public void Name_cut_keeps_no_half_surrogate()
    {
        // An emoji takes two UTF-16 units, so a plain cut at 40 would keep 39 letters and the
        // first half of the emoji. The cut has to step back one unit, leaving 39.
        var d = new MountainDefinition { name = new string('a', 39) + "😀😀" };
        d.Validate();
        Assert.Equal(new string('a', 39), d.name);
    }

    [Fact]
    public void Obstacles_keep_known_types_in_any_case_and_are_clamped()
    {
        var s = new MountainSection();
        // The angle is clamped and not wrapped: 400 becomes 180, where wrapping would give 40. The
        // type keeps its written case, and only the Type property turns it into the enum.
        s.obstacles.Add(new ObstacleSpec { type = "kicker", at = 2f, size = 0f, angle = 400f, count = 99, lane = -5f, laneWidth = 90f, surface = "roots", model = null!, offset = new Vector3(100, -100, -100), rotation = new Vector3(720, 0, 0) });
        s.obstacles.Add(new ObstacleSpec { type = "Trampoline" });
        s.obstacles.Add(null!);
        // Thirteen entries go in: the kicker, an unknown type, a null and ten logs. At most eight
        // may stay, in their order, so the kicker is still first.
        for (int i = 0; i < 10; i++) s.obstacles.Add(new ObstacleSpec { type = "Log" });
        var d = new MountainDefinition();
        d.sections.Add(s);
        d.Validate();
        Assert.Equal(8, s.obstacles.Count);
        var o = s.obstacles[0];
        Assert.Equal("kicker", o.type);
        Assert.Equal(ObstacleType.Kicker, o.Type);
        Assert.Equal((1f, 0.05f, 180f, 40, -1.3f, 60f, "LooseDirt", ""), (o.at, o.size, o.angle, o.count, o.lane, o.laneWidth, o.surface, o.model));
        Assert.Equal(new Vector3(40, -20, -40), o.offset);
        Assert.Equal(new Vector3(720, 0, 0), o.rotation); // rotation is not clamped
        // Without Validate an unknown type can still be present, and the property then answers Log
        // instead of throwing.
        Assert.Equal(ObstacleType.Log, new ObstacleSpec { type = "nothing" }.Type);
    }

    [Fact]
    public void Rivers_are_limited_to_eight_and_clamped()
    {
        var d = new MountainDefinition();
        for (int i = 0; i < 9; i++) d.rivers.Add(new RiverSpec { at = 10 + i });
        // The null shifts the rest by one, so index 1 is the river at 10 and index 2 the one at
        // 11. After Validate they are at 0 and 1.
        d.rivers.Insert(0, null!);
        d.rivers[1].banks = "steep";
        d.rivers[2].at = 1f; d.rivers[2].width = 20f; d.rivers[2].depth = 0f; d.rivers[2].banks = "muddy";
        d.Validate();
        Assert.Equal(8, d.rivers.Count);
        Assert.Equal(10f, d.rivers[0].at);
        Assert.Equal("Steep", d.rivers[0].banks);
        Assert.Equal(RiverBanks.Steep, d.rivers[0].Banks);
        Assert.Equal((2f, 12f, 0.2f, "Gentle"), (d.rivers[1].at, d.rivers[1].width, d.rivers[1].depth, d.rivers[1].banks));
        // The null does not use up one of the eight places: the rivers made at 10 to 17 stay and
        // the one at 18 is dropped. The list is not sorted either, as the river moved to 2 still
        // follows the one at 10.
        Assert.Equal(17f, d.rivers[7].at);
    }

    [Fact]
    public void More_than_forty_sections_keep_the_first_forty()
    {
        var d = new MountainDefinition();
        for (int i = 0; i < 45; i++) d.sections.Add(new MountainSection { length = 3 + i });
        d.Validate();
        Assert.Equal(40, d.sections.Count);
        // Lengths start at 3, the minimum, so none is clamped and each identifies its section: the
        // fortieth has 3 + 39 = 42.
        Assert.Equal(42f, d.sections[^1].length);
    }

    /// <summary>
    /// Latin letters, digits, underscore and hyphen pass. A name with any other character shown
    /// here is emptied as a whole, not stripped of that character.
    /// </summary>
    [Theory]
    [InlineData("forest_01", "forest_01")]
    [InlineData("Alps-2", "Alps-2")]
    [InlineData("../save", "")]
    [InlineData("a/b", "")]
    [InlineData("имя", "")]
    [InlineData("a b", "")]
    public void Scan_names_outside_the_safe_set_are_refused(string scan, string expected)
    {
        var d = new MountainDefinition { scan = scan };
        d.Validate();
        Assert.Equal(expected, d.scan);
    }

    [Fact]
    public void NaN_in_a_record_made_in_code_takes_the_default()
    {
        // Math.Clamp returns NaN for NaN, so range limits alone would let it through. The results
        // are the defaults and not the lower limits: runup gives 20, not 5, and length gives 20,
        // not 3.
        var d = new MountainDefinition { width = float.NaN, runup = float.NaN };
        d.sections.Add(new MountainSection { length = float.NaN, bumps = float.NaN });
        d.Validate();
        Assert.Equal((8f, 20f, 20f, -1f), (d.width, d.runup, d.sections[0].length, d.sections[0].bumps));
    }

    /// <summary>
    /// Values differ from the defaults so that a field lost in writing or copying shows up. Quotes
    /// and angle brackets test escaping, and the largest float and the smallest positive one test
    /// number formatting. Validate must not be called on it, since it would cut the huge offset to
    /// 40.
    /// </summary>
    static MountainDefinition Rich()
    {
        var d = new MountainDefinition
        {
            id = "u1234abcd", name = "Лесной \"подъём\" <b>", width = 9.3f, widthVariation = 0.17f, runup = 21.7f, plateau = 13.1f,
            baseSurface = "Forest", bumps = 0.123456789f, barrier = "Logs", seed = -77, handEdited = true, scan = "hill_2",
            freeRide = true, hint = "держись",
        };
        var s = new MountainSection { length = 33.3f, angle = -12.25f, turn = 1e-7f, surface = "Chalk", bumps = 0.31f, bumpDensity = 1.9f, width = 7.77f };
        s.obstacles.Add(new ObstacleSpec { type = "Gate", at = 0.333333343f, size = 2.1f, angle = -33f, count = 3, surface = "DeepSand", lane = 0.7f, laneWidth = 3.3f, model = "stump_a", manual = true, offset = new Vector3(0.1f, -0.2f, 3.4028235e38f), rotation = new Vector3(1.4e-45f, 90f, -0.1f) });
        d.sections.Add(s);
        d.sections.Add(new MountainSection());
        d.rivers.Add(new RiverSpec { at = 44.4f, width = 3.3f, depth = 0.55f, banks = "Steep" });
        return d;
    }

    [Fact]
    public void Json_round_trip_is_exact_field_by_field()
    {
        var d = Rich();
        DefinitionAssert.Equal(d, MountainDefinition.FromJson(d.ToJson()));
        var random = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            // Random bits cover the whole range of float exponents, which NextDouble would not.
            // Next is never negative, so the sign bit stays clear.
            var r = new MountainDefinition { width = BitConverter.Int32BitsToSingle(random.Next()) , bumps = (float)random.NextDouble() };
            // Infinity and NaN have no JSON number, and FromJson refuses them.
            if (!float.IsFinite(r.width)) continue;
            DefinitionAssert.Equal(r, MountainDefinition.FromJson(r.ToJson()));
        }
    }

    [Fact]
    public void Json_keys_come_in_table_order()
    {
        using var doc = JsonDocument.Parse(Rich().ToJson());
        // EnumerateObject yields the properties in document order, so comparing arrays checks the
        // order as well as the names.
        string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "id", "name", "width", "widthVariation", "runup", "plateau", "baseSurface", "bumps", "barrier", "seed", "handEdited", "scan", "freeRide", "hint", "sections", "rivers" }, Keys(doc.RootElement));
        var sec = doc.RootElement.GetProperty("sections")[0];
        Assert.Equal(new[] { "length", "angle", "turn", "surface", "bumps", "bumpDensity", "width", "obstacles" }, Keys(sec));
        var ob = sec.GetProperty("obstacles")[0];
        Assert.Equal(new[] { "type", "at", "size", "angle", "count", "surface", "lane", "laneWidth", "model", "manual", "offset", "rotation" }, Keys(ob));
        Assert.Equal(new[] { "x", "y", "z" }, Keys(ob.GetProperty("offset")));
        Assert.Equal(new[] { "at", "width", "depth", "banks" }, Keys(doc.RootElement.GetProperty("rivers")[0]));
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_unknown_keys_are_ignored()
    {
        // The unknown "extra" holds nested values, so the reader has to skip a whole subtree and
        // not just one token. The empty river object still makes a river, with its defaults.
        var d = MountainDefinition.FromJson("""{"name":"Пик","colour":"red","sections":[{"angle":30,"extra":{"a":[1]}}],"rivers":[{}], "name2": null}""");
        Assert.Equal("Пик", d.name);
        Assert.Equal("custom", d.id);
        Assert.Equal(8f, d.width);
        var s = Assert.Single(d.sections);
        Assert.Equal((20f, 30f, -1f), (s.length, s.angle, s.bumps));
        Assert.Equal(15f, Assert.Single(d.rivers).at);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a JsonException from the parser has to be
    /// turned into a FormatException. The rows cover numbers too large for a float or an int, a
    /// fraction for an int, wrong kinds of value, broken text, and lone surrogates in values,
    /// nested values and keys.
    /// </summary>
    [Theory]
    [InlineData("""{"width": NaN}""")]
    [InlineData("""{"width": "NaN"}""")]
    [InlineData("""{"width": 1e999}""")]
    [InlineData("""{"sections":[{"length": -1e39}]}""")]
    [InlineData("""{"seed": 1.5}""")]
    [InlineData("""{"seed": 99999999999}""")]
    [InlineData("""{"handEdited": 1}""")]
    [InlineData("""{"sections": {}}""")]
    [InlineData("""{"sections": [3]}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""not json""")]
    [InlineData("")]
    [InlineData("""{"name": "\ud800x"}""")]
    [InlineData("""{"sections":[{"obstacles":[{"model":"ab\udc00"}]}]}""")]
    [InlineData("""{"\ud800": 1}""")]
    public void Bad_json_is_refused_with_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => MountainDefinition.FromJson(text));

    [Fact]
    public void Half_a_surrogate_pair_in_the_text_itself_is_a_format_error()
    {
        // built here: a test case's data would carry it as a replacement character
        Assert.Throws<FormatException>(() => MountainDefinition.FromJson("{\"name\": \"" + '\ud800' + "\"}"));
    }

    [Fact]
    public void Clone_is_equal_and_independent()
    {
        var d = Rich();
        var c = d.Clone();
        DefinitionAssert.Equal(d, c);
        // A change is made at two depths, in a section and in an obstacle inside it, so a copy
        // that shared either object would alter the original.
        c.sections[0].length = 99f;
        c.sections[0].obstacles[0].offset = Vector3.One;
        Assert.Equal(33.3f, d.sections[0].length);
        Assert.Equal(0.1f, d.sections[0].obstacles[0].offset.X);
    }

    [Fact]
    public void ClimbLength_sums_the_sections()
    {
        var d = new MountainDefinition();
        // The default run-up is 20 m, yet the sum is 0: only sections count towards the climb.
        Assert.Equal(0f, d.ClimbLength);
        d.sections.Add(new MountainSection { length = 10 });
        d.sections.Add(new MountainSection { length = 2.5f });
        Assert.Equal(12.5f, d.ClimbLength);
    }
}

public class MountainJsonEdgeTests
{
    [Fact]
    public void Lone_surrogates_in_texts_still_write_and_read()
    {
        // A lone surrogate has no UTF-8 form, and FromJson refuses one, so ToJson has to write
        // something else in its place. The length of 3 shows that one character stands for it and
        // the neighbours stay; the text itself is not restored exactly.
        var d = new MountainDefinition { name = "a\ud800b", hint = "\udc00" };
        var back = MountainDefinition.FromJson(d.ToJson());
        Assert.Equal(3, back.name.Length);
    }
}
