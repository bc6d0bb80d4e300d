/*
 * Checks Loc.Name, which translates names put together from several parts. The whole name is
 * looked up first; only if that fails is it split at " · ", ", " and " — ", each piece looked up
 * alone and the result joined again. The constructor gives every test the same small tables, and
 * Tables replaces the built-in ones.
 */
using Tarnhollow.Common;

namespace Tarnhollow.Game.Tests.Localisation;

public class NameTests : LocFixture
{
    public NameTests()
    {
        // "Стенка" and "стенка" are separate keys with different texts. German has no entries, so
        // its names show English pieces.
        Tables(
            ("en", "Стенка", "The Wall"), ("en", "Хребет", "Ridge"), ("en", "стенка", "wall"), ("en", "кочки", "bumps"),
            ("en", "Стенка · Хребет", "Wall Ridge"),
            ("ja", "Стенка", "壁"), ("ja", "Хребет", "尾根"), ("ja", "кочки", "コブ"),
            ("zh", "Стенка", "陡墙"), ("ko", "Стенка", "장벽"), ("ko", "кочки", "범프"));
    }

    /// <summary>
    /// In " · стенка,  кочки" the split at ", " leaves " кочки" with a leading space, which is no
    /// key and so stays Russian.
    /// </summary>
    [Theory]
    // found whole: no splitting, even where the parts have their own texts
    [InlineData("en", "Стенка · Хребет", "Wall Ridge")]
    [InlineData("en", "Хребет · Стенка", "Ridge · The Wall")]
    [InlineData("en", "Хребет · кочки, стенка — кочки", "Ridge · bumps, wall — bumps")]
    // the list separator is the language's; pieces nobody holds stay Russian
    [InlineData("ja", "Стенка, кочки", "壁、コブ")]
    [InlineData("ja", "Обрыв, Утёс", "Обрыв、Утёс")]
    [InlineData("zh", "Стенка, Обрыв", "陡墙、Обрыв")]
    [InlineData("ko", "Стенка, кочки", "장벽, 범프")]
    [InlineData("de", "Хребет — стенка", "Ridge — wall")]
    // empty pieces keep their place, nothing is trimmed
    [InlineData("en", "Хребет — ", "Ridge — ")]
    [InlineData("en", " · стенка,  кочки", " · wall,  кочки")]
    [InlineData("ja", "кочки, , Стенка", "コブ、、壁")]
    public void Composite_names(string language, string ru, string expected)
    {
        Loc.SetLanguage(language);
        Assert.Equal(expected, Loc.Name(ru));
    }

    [Fact]
    public void Russian_rewording_applies_to_the_whole_name_only()
    {
        Content.Russian["Стенка"] = "Стена";
        Assert.Equal("Стена", Loc.Name("Стенка"));
        // Russian names are not split, so the rewording of "Стенка" does not reach the longer
        // name.
        Assert.Equal("Стенка · Хребет", Loc.Name("Стенка · Хребет"));
    }

    [Fact]
    public void Downloaded_pieces_are_used()
    {
        // Pieces follow the usual look-up: the first is found only in the download, the second
        // only in the table.
        Content.Texts[("ja", "Обрыв")] = "断崖";
        Loc.SetLanguage("ja");
        Assert.Equal("断崖 · 壁", Loc.Name("Обрыв · Стенка"));
    }
}
