/*
 * Checks how RemoteContent turns downloaded translation lines into look-ups by language and key.
 * ApplyLoc takes the lines, TryText then serves every language but Russian, and TryRussian serves
 * the rewordings from ruNew. The store is static, so the constructor and Dispose, which xUnit runs
 * around each test, keep tests from affecting one another.
 */
using Tarnhollow.Common;

namespace Tarnhollow.Game.Tests.Localisation;

public class RemoteContentLocTests : IDisposable
{
    public RemoteContentLocTests()
    {
        // let the content in force load first, so it cannot refill the tables under the test
        RemoteContent.TryText("en", "x", out _);
    }

    public void Dispose() => RemoteContent.ApplyLoc(null);

    [Fact]
    public void Lines_fill_the_texts_of_every_language_but_Russian()
    {
        // Two lines share the key "Гора": the later one replaces the German text, spaces included,
        // but its missing English leaves "Hill" standing. A null line or one with an empty ru is
        // skipped.
        RemoteContent.ApplyLoc([
            new RemoteContent.LocLine { ru = "Гора", en = "Hill", de = "Berg", ja = "", ruNew = "" },
            new RemoteContent.LocLine { ru = "Гора", de = " Berg 2 " },
            new RemoteContent.LocLine { ru = "", en = "nobody" },
            null,
            new RemoteContent.LocLine { ru = "Мост", ko = "다리", ruNew = "Мостик" },
        ]);

        Assert.True(RemoteContent.TryText("en", "Гора", out var en));
        Assert.Equal("Hill", en);
        Assert.True(RemoteContent.TryText("de", "Гора", out var de));
        Assert.Equal(" Berg 2 ", de);
        // An empty text counts as missing, so the look-up can go on to the next source; the same
        // holds for the empty ruNew below.
        Assert.False(RemoteContent.TryText("ja", "Гора", out var ja));
        Assert.Null(ja);
        Assert.False(RemoteContent.TryText("ru", "Гора", out _));
        Assert.False(RemoteContent.TryText(null, "Гора", out _));
        Assert.False(RemoteContent.TryText("EN", "Гора", out _));
        Assert.False(RemoteContent.TryText("en", "", out _));

        Assert.False(RemoteContent.TryRussian("Гора", out var gora));
        Assert.Null(gora);
        Assert.True(RemoteContent.TryRussian("Мост", out var most));
        Assert.Equal("Мостик", most);
    }

    [Fact]
    public void A_new_configuration_replaces_the_old_one()
    {
        RemoteContent.ApplyLoc([new RemoteContent.LocLine { ru = "Гора", en = "Hill", ruNew = "Холм" }]);
        // The second call names another key, so "Гора" can only vanish if the old texts are
        // dropped rather than merged.
        RemoteContent.ApplyLoc([new RemoteContent.LocLine { ru = "Мост", en = "Bridge" }]);
        Assert.False(RemoteContent.TryText("en", "Гора", out _));
        Assert.False(RemoteContent.TryRussian("Гора", out _));
        Assert.True(RemoteContent.TryText("en", "Мост", out _));
    }

    /// <summary>
    /// "Ko" and "ruNew" give null although the line holds texts in ko and ruNew: codes are
    /// case-sensitive and the rewording is no language.
    /// </summary>
    [Theory]
    [InlineData("ru", "р")]
    [InlineData("en", "e")]
    [InlineData("it", "i")]
    [InlineData("Ko", null)]
    [InlineData("ruNew", null)]
    public void Texts_by_exact_code(string code, string? expected)
    {
        var line = new RemoteContent.LocLine { ru = "р", en = "e", it = "i", ko = "k", ruNew = "n" };
        Assert.Equal(expected, line.Of(code));
    }
}
