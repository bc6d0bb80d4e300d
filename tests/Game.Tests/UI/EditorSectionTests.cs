/*
 * Exercises the mountain editor's section cards and obstacle rows. EditorRoot opens the editor on
 * a new mountain that a callback may shape first; the tests then press buttons or set slider
 * values, and compare the mountain's definition with what the controls show. Row and the card list
 * search by position, so indexes are counted from zero in the current order. Many checks turn on
 * the gap between stored and shown values: unknown types, clamped sizes and counts that serve as a
 * model index or a switch.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.UI;
using Xunit;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>Section cards and obstacle rows over the real editor.</summary>
public class EditorSectionTests
{
    /// <summary>A new mountain whose first section holds the given obstacles.</summary>
    static EditorRoot With(params ObstacleSpec[] obstacles) =>
        new(shape: d => d.sections[0].obstacles.AddRange(obstacles));

    /// <summary>
    /// Searches again on each call, so a row asked for after a press is the one on screen at that
    /// moment. A missing card or row throws.
    /// </summary>
    static VisualElement Row(EditorRoot r, int card = 0, int row = 0) =>
        r.Cards.ElementAt(card).Descendants().Where(e => e.Name == "obstacle-row").ElementAt(row);

    /// <summary>
    /// Cuts the value off a label, so "Где в секции · 50%" gives "Где в секции" and the comparison
    /// does not depend on the current numbers.
    /// </summary>
    static IEnumerable<string> Captions(VisualElement row) =>
        row.Descendants().OfType<LabeledControl>().Select(c => c.Label!.Split(" · ")[0]);

    /// <summary>
    /// Log is the first kind and ScanTyres the last, so stepping back from the one gives the other.
    /// The middle button steps forward just as kind-next does: from Log it gives LogBundle.
    /// </summary>
    [Theory]
    [InlineData("Log", "kind-prev", ObstacleType.ScanTyres)]
    [InlineData("ScanTyres", "kind-next", ObstacleType.Log)]
    [InlineData("ScanTyres", "kind", ObstacleType.Log)]
    [InlineData("Log", "kind", ObstacleType.LogBundle)]
    [InlineData("Gate", "kind-prev", ObstacleType.TyreStack)]
    // an unknown type is read as a log
    [InlineData("Boulder", "kind-next", ObstacleType.LogBundle)]
    public void TheArrowsStepThroughTheKindsAndWrap(string from, string button, ObstacleType to)
    {
        using var r = With(new ObstacleSpec { type = from });
        r.Press(Row(r).Q(button)!);
        Assert.Equal(to, r.Def.sections[0].obstacles[0].Type);
        Assert.Equal(GameUI.ObstacleName(to), ((Button)Row(r).Q("kind")!).Text);
    }

    /// <summary>
    /// The count takes the new kind's default whatever it was before: 30 rocks become 0 for
    /// TreeRoots, and 1 log becomes 4 for RockPile. Turning into a Patch gives SoftDirt, even from
    /// a Patch with Chalk, while a Patch that turns into a Log keeps its SoftDirt.
    /// </summary>
    [Theory]
    [InlineData("Patch", "SoftDirt", 0, ObstacleType.Log, 1, "SoftDirt")]
    [InlineData("Log", "", 1, ObstacleType.Patch, 1, "SoftDirt")]
    [InlineData("Patch", "Chalk", 0, ObstacleType.Patch, 1, "SoftDirt")]
    [InlineData("RockField", "", 30, ObstacleType.TreeRoots, 0, "")]
    [InlineData("TreeRoots", "", 3, ObstacleType.LogPile, 2, "")]
    [InlineData("Log", "", 1, ObstacleType.RockPile, 4, "")]
    [InlineData("TreeRoots", "", 0, ObstacleType.Gate, 1, "")]
    public void ChangingTheKindGivesThatKindsDefaults(string from, string surface, int count, ObstacleType to, int newCount, string newSurface)
    {
        // The fields are filled with values unlike the expected ones, so a field that is not reset
        // shows up. The position, 0.7, is the one that must survive.
        using var r = With(new ObstacleSpec
        {
            type = from, surface = surface, count = count, at = 0.7f, size = 9, angle = 30, lane = 0.5f, laneWidth = 2,
            model = "log_branch", manual = true,
        });
        var o = r.Def.sections[0].obstacles[0];
        // The kind is set by a direct call, not by pressing a button, so a frame is run before the
        // row is read.
        r.Ui.SetKind(o, GameUI.KindIndex(to));
        r.F.Frames(1);
        var kind = GameUI.ObstacleKinds[GameUI.KindIndex(to)];
        Assert.Equal((to.ToString(), kind.DefaultSize, newCount, newSurface), (o.type, o.size, o.count, o.surface));
        Assert.Equal((0.7f, "", 0f, 0f, 0f, false), (o.at, o.model, o.angle, o.lane, o.laneWidth, o.manual));
        Assert.Equal(Loc.T(kind.Name), ((Button)Row(r).Q("kind")!).Text);
    }

    [Fact]
    public void EveryTypeHasOneRowAndAnUnknownOneIsALog()
    {
        var types = GameUI.ObstacleKinds.Select(k => k.Type).ToList();
        // Comparing the sorted lists catches a type without a row as well as a type with two.
        Assert.Equal(Enum.GetValues<ObstacleType>().Order(), types.Order());
        foreach (var t in Enum.GetValues<ObstacleType>()) Assert.Equal(t, GameUI.ObstacleKinds[GameUI.KindIndex(t)].Type);
        // 99 is no declared type; it must fall back to index 0, the log, instead of throwing.
        Assert.Equal(0, GameUI.KindIndex((ObstacleType)99));
        Assert.Equal("Бревно", GameUI.ObstacleName((ObstacleType)99));
    }

    /// <summary>
    /// The columns are the type, the slider and toggle captions in order, whether there is a
    /// surface row, and whether there is a model button.
    /// </summary>
    public static TheoryData<string, string[], bool, bool> Controls => new()
    {
        { "Log", new[] { "Где в секции", "Размер, м", "Поворот, °" }, false, false },
        { "RockField", new[] { "Где в секции", "Размер, м", "Камней" }, false, false },
        { "Gate", new[] { "Где в секции", "Размер, м", "Ворота из деревьев (иначе валуны)", "Проход: лево … право" }, false, false },
        { "Patch", new[] { "Где в секции", "Размер, м" }, true, false },
        { "TreeRoots", new[] { "Где в секции", "Размер, м", "Поворот, °", "Поперёк: левый край … правый" }, false, true },
        { "ScanTyres", new[] { "Где в секции", "Размер, м", "В ряд", "Поперёк: левый край … правый" }, false, true },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void ARowShowsOnlyTheControlsItsKindUses(string type, string[] captions, bool surfaces, bool model)
    {
        using var r = With(new ObstacleSpec { type = type });
        var row = Row(r);
        // Compares the whole sequence, so an extra, missing or misplaced control fails.
        Assert.Equal(captions, Captions(row));
        Assert.Equal(surfaces, row.Q("surface-row") != null);
        Assert.Equal(model, row.Q("obstacle-model") != null);
        // The spec names no surface, yet the chip for SoftDirt must be the chosen one.
        if (surfaces) Assert.Equal(Loc.T(SurfaceProps.Of(SurfaceType.SoftDirt).DisplayName), ((Button)row.Q("surface-chip-chosen")!).Text);
    }

    [Fact]
    public void ThePositionReadsInPercent()
    {
        using var r = With(new ObstacleSpec { type = "Log", at = 0.5f });
        var at = EditorRoot.SliderOf(Row(r), "Где в секции");
        Assert.Equal("Где в секции · 50%", at.Label);
        // The value is rounded to a step before it is stored: 0.33 becomes 0.35, and the label of
        // the same slider follows with 35%.
        at.Value = 0.33f;
        Assert.Equal(0.35f, r.Def.sections[0].obstacles[0].at, 5);
        Assert.Equal("Где в секции · 35%", at.Label);
    }

    [Fact]
    public void ModelsStepByIdForTreesAndByTheCountForTreeRoots()
    {
        // A fallen tree keeps its model as an id, while tree roots use the count as an index into
        // their list. Both start out of range here.
        using var r = With(new ObstacleSpec { type = "FallenTree", model = "nonsense" }, new ObstacleSpec { type = "TreeRoots", count = 99 });
        var trees = PropModels.FallenTrees;
        var roots = PropModels.TreeRoots;
        Assert.Equal("Модель: " + trees[0].Label, ((Button)Row(r, 0, 0).Q("obstacle-model")!).Text);
        // a count past the list shows the last model and steps round to the first
        Assert.Equal("Модель: " + roots[^1].Label, ((Button)Row(r, 0, 1).Q("obstacle-model")!).Text);
        r.Press(Row(r, 0, 0).Q("obstacle-model")!);
        // The unknown id is shown as entry 0, so one press moves on to entry 1.
        Assert.Equal(trees[1].Id, r.Def.sections[0].obstacles[0].model);
        Assert.Equal("Модель: " + trees[1].Label, ((Button)Row(r, 0, 0).Q("obstacle-model")!).Text);
        r.Press(Row(r, 0, 1).Q("obstacle-model")!);
        Assert.Equal(0, r.Def.sections[0].obstacles[1].count);
        r.Press(Row(r, 0, 1).Q("obstacle-model")!);
        Assert.Equal(1, r.Def.sections[0].obstacles[1].count);
    }

    /// <summary>
    /// The toggle is stored in the count, where 1 means on. A count of 7 reads as off, and
    /// switching it on writes 1; switching off writes 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(7, false)]
    public void TheGateToggleIsOnOnlyForOne(int count, bool on)
    {
        using var r = With(new ObstacleSpec { type = "Gate", count = count });
        var toggle = (Toggle)Row(r).Q("gate-toggle")!;
        Assert.Equal(on, toggle.Value);
        toggle.Value = !on;
        Assert.Equal(on ? 0 : 1, r.Def.sections[0].obstacles[0].count);
    }

    [Fact]
    public void AnOutOfRangeSizeShowsClampedAndIsKeptUntilMoved()
    {
        using var r = With(new ObstacleSpec { type = "Log", size = 5 });
        var size = EditorRoot.SliderOf(Row(r), "Размер, м");
        // The slider ends at 0.6 and shows that for a size of 5, but showing must not write back:
        // opening a mountain would otherwise alter it.
        Assert.Equal(0.6f, size.Value);
        Assert.Equal(5f, r.Def.sections[0].obstacles[0].size);
        // Moving the slider replaces the stored 5 with the new value rounded to a step, so 0.42 is
        // stored as 0.4.
        size.Value = 0.42f;
        Assert.Equal(0.4f, r.Def.sections[0].obstacles[0].size, 5);
    }

    [Fact]
    public void SectionBumpsBelowZeroMeanAsTheMountain()
    {
        // The slider's lowest place, -0.05, stands for a stored -1, which means the section takes
        // the mountain's bumps. Zero is a value of its own and is stored as 0.
        using var r = new EditorRoot(shape: d => d.sections[0].bumps = -1);
        var bumps = EditorRoot.SliderOf(r.Cards.First(), "Кочки, м (−0.05 — как у горы)");
        Assert.Equal(-0.05f, bumps.Value);
        bumps.Value = 0;
        Assert.Equal(0f, r.Def.sections[0].bumps);
        bumps.Value = -0.05f;
        Assert.Equal(-1f, r.Def.sections[0].bumps);
    }

    [Fact]
    public void CardButtonsFollowThePlaceOfTheSection()
    {
        using var r = new EditorRoot(shape: d =>
        {
            // The sections a new mountain comes with are removed, so the angles 10, 20 and 30
            // alone identify the cards through the moves below.
            d.sections.Clear();
            foreach (var a in new[] { 10f, 20f, 30f }) d.sections.Add(new MountainSection { angle = a });
        });
        bool On(int card, string name) => r.Cards.ElementAt(card).Q(name)!.EnabledSelf;
        Assert.Equal((false, true, true, true), (On(0, "section-up"), On(0, "section-down"), On(1, "section-up"), On(1, "section-down")));
        Assert.Equal((true, false), (On(2, "section-up"), On(2, "section-down")));
        r.Press(r.Cards.ElementAt(2).Q("section-up")!);
        Assert.Equal(new[] { 10f, 30f, 20f }, r.Def.sections.Select(s => s.angle));
        r.Press(r.Cards.ElementAt(0).Q("section-down")!);
        Assert.Equal(new[] { 30f, 10f, 20f }, r.Def.sections.Select(s => s.angle));
        // The same index is pressed twice: the first press removes 10, then 20 moves up into its
        // place and goes with the second.
        r.Press(r.Cards.ElementAt(1).Q("section-delete")!);
        r.Press(r.Cards.ElementAt(1).Q("section-delete")!);
        Assert.Equal(new[] { 30f }, r.Def.sections.Select(s => s.angle));
        // The last remaining section cannot be deleted, so a mountain edited here keeps at least
        // one.
        Assert.False(On(0, "section-delete"));
        // The title follows the place in the list: this section began as the third and is now the
        // first.
        Assert.Equal("Секция 1", r.Cards.First().Descendants().OfType<Label>().First().Text);
    }

    [Fact]
    public void ACopiedSectionOfEightObstaclesIsIndependentAndFullSectionsTakeNoMore()
    {
        // Counts from 10 to 17 make the obstacles distinguishable, so comparing the two count
        // lists also checks their order.
        var eight = Enumerable.Range(0, 8).Select(i => new ObstacleSpec { type = "RockField", count = 10 + i, at = i / 8f }).ToArray();
        using var r = With(eight);
        Assert.False(r.Cards.First().Q("obstacle-add")!.EnabledSelf);
        r.Press(r.Cards.First().Q("section-copy")!);
        // The copy is placed right after its source. Both references are held through the edits
        // below, which must change these same section objects.
        var (a, b) = (r.Def.sections[0], r.Def.sections[1]);
        Assert.Equal(8, b.obstacles.Count);
        Assert.Equal(a.obstacles.Select(o => o.count), b.obstacles.Select(o => o.count));
        // Changes one value and removes one obstacle in the copy alone. A copy that shared its
        // obstacles would alter the first count of 10, and one that shared the list would leave
        // the source with 7.
        EditorRoot.SliderOf(Row(r, 1, 0), "Камней").Value = 25;
        r.Press(Row(r, 1, 3).Q("obstacle-delete")!);
        Assert.Equal((25, 7), (b.obstacles[0].count, b.obstacles.Count));
        Assert.Equal((10, 8), (a.obstacles[0].count, a.obstacles.Count));
        Assert.Equal(8, r.Cards.First().Descendants().Count(e => e.Name == "obstacle-row"));
    }

    [Fact]
    public void ANewObstacleIsAHalfWayLog()
    {
        using var r = new EditorRoot();
        r.Press(r.Cards.First().Q("obstacle-add")!);
        // Single also requires that the first section of a new mountain starts without obstacles.
        var o = r.Def.sections[0].obstacles.Single();
        Assert.Equal(("Log", 0.3f, 0.5f, 1, "", ""), (o.type, o.size, o.at, o.count, o.surface, o.model));
        Assert.Single(r.Cards.First().Descendants(), e => e.Name == "obstacle-row");
    }
}
