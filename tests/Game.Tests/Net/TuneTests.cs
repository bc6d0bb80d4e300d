/*
 * Checks how Tune turns installed remote content into floats, ints and strings, with the caller's
 * fallback and range applied. The test framework builds a new instance for each test case, so the
 * constructor installs and starts the bundle before the test body runs, and Dispose afterwards
 * drops the folder and lets the log speak again. The last test throws the content away and expects
 * the same keys to give only fallbacks.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game.Tests.Net;

public sealed class TuneTests : IDisposable
{
    readonly ContentFolder content = new();

    public TuneTests()
    {
        Log.Quiet = true;
        // The bad.* values are quoted because JSON has no literal for NaN or infinity. 1e300 fits
        // a double but not a float, and the padded name shows that S trims: "  Пик " must come
        // back as "Пик".
        content.Install(ContentFolder.Bundle("r7", 200, ContentFolder.Config(
            [
                ("a.high", "50"), ("a.low", "-50"), ("a.mid", "0.25"),
                ("i.2_5", "2.5"), ("i.3_5", "3.5"), ("i.m2_5", "-2.5"), ("i.m1_5", "-1.5"), ("i.0_5", "0.5"),
                ("i.huge", "1e20"), ("i.tiny", "-1e20"), ("i.beyondFloat", "1e300"),
                ("bad.nan", "\"NaN\""), ("bad.inf", "\"Infinity\""), ("bad.ninf", "\"-Infinity\""),
            ],
            [("s.name", "  Пик ")])));
        content.Start();
    }

    public void Dispose()
    {
        content.Dispose();
        Log.Quiet = false;
    }

    [Theory]
    [InlineData("missing", 5f, 0f, 10f, 5f)]
    [InlineData("missing", 15f, 0f, 10f, 10f)] // the range holds for the default too
    [InlineData("a.high", 5f, 0f, 10f, 10f)]
    [InlineData("a.low", 5f, 0f, 10f, 0f)]
    [InlineData("a.mid", 5f, 0f, 10f, 0.25f)]
    [InlineData("bad.nan", 5f, 0f, 10f, 5f)]
    [InlineData("bad.inf", 5f, 0f, 10f, 5f)]
    [InlineData("bad.ninf", -5f, -10f, 10f, -5f)]
    [InlineData("i.beyondFloat", 5f, 0f, 10f, 10f)]
    public void F_takes_content_or_default_within_range(string key, float fallback, float min, float max, float expected) =>
        Assert.Equal(expected, Tune.F(key, fallback, min, max));

    [Theory]
    [InlineData("i.2_5", 2)]
    [InlineData("i.3_5", 4)]
    [InlineData("i.m2_5", -2)]
    [InlineData("i.m1_5", -2)]
    [InlineData("i.0_5", 0)]
    [InlineData("i.huge", 1000)]
    [InlineData("i.tiny", -1000)]
    [InlineData("i.beyondFloat", 1000)]
    [InlineData("bad.nan", 7)]
    [InlineData("missing", 7)]
    public void I_rounds_half_to_even_and_clamps(string key, int expected) =>
        Assert.Equal(expected, Tune.I(key, 7, -1000, 1000));

    [Fact]
    public void I_extremes_neither_overflow_nor_lose_the_default()
    {
        // A float cannot hold int.MaxValue exactly, it rounds up to 2147483648, so the limits must
        // not pass through one. Likewise 123456789 would come back as 123456792.
        Assert.Equal(int.MaxValue, Tune.I("i.huge", 0, int.MinValue, int.MaxValue));
        Assert.Equal(int.MinValue, Tune.I("i.tiny", 0, int.MinValue, int.MaxValue));
        Assert.Equal(123456789, Tune.I("missing", 123456789, 0, int.MaxValue));
        Assert.Equal(5, Tune.I("missing", 50, 0, 5));
    }

    [Theory]
    [InlineData("s.name", "x", "Пик")]
    [InlineData("missing", "x", "x")]
    [InlineData("missing", "", "")]
    [InlineData("missing", null, "")]
    public void S_takes_content_or_fallback_never_null(string key, string? fallback, string expected) =>
        Assert.Equal(expected, Tune.S(key, fallback));

    [Fact]
    public void Built_in_content_has_no_configuration()
    {
        // Reject leaves an empty revision, and keys that had values a moment ago now give the
        // fallback.
        RemoteContent.Reject("back to built-in");
        Assert.Equal("", RemoteContent.Rev);
        Assert.Equal(5f, Tune.F("a.high", 5f, 0f, 10f));
        Assert.Equal(3, Tune.I("i.huge", 3, 0, 10));
        Assert.Equal("x", Tune.S("s.name", "x"));
    }
}
