/*
 * Drives the mountain editor as a player would and checks both the edited definition and the
 * elements on screen. EditorRoot opens a mountain, lets a test reshape it, and runs frames until
 * the section cards are filled, so most tests begin with a complete screen. Its Press settles
 * again after each click, so a test must look up an element again once an action has rebuilt the
 * editor. Object identity tells the two kinds of update apart: the same element means a refresh in
 * place, another one means a rebuild. The card test stops before settling to see half-filled
 * lists, and the sharing tests carry codes through the clipboard and the session's store.
 */
using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.Progression;
using Tarnhollow.UI;
using Xunit;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>The editor over the real root, in Russian, on a mountain opened the way the player opens it.</summary>
public class EditorRoot : ScreenRoot
{
    /// <summary>
    /// Read from the game on each access, so it follows whichever mountain is open; with none open
    /// it is null despite the "!".
    /// </summary>
    public MountainDefinition Def => F.Game.Editing!;

    public EditorRoot(MountainDefinition? source = null, Action<MountainDefinition>? shape = null)
    {
        // Must come before shape runs, because Def has nothing to hand over until a mountain is
        // open.
        F.Game.EditMountain(source);
        // shape writes to the definition directly, past the controls, so the cards and statistics
        // have to be built again from the new values.
        if (shape != null) { shape(Def); Ui.RebuildEditor(); }
        Settle();
    }

    /// <summary>Runs frames until every section card is filled (those away from the view fill one a frame).</summary>
    public void Settle()
    {
        F.Frames(2);
        // At one card a frame, 100 frames cover a full editor of 40 sections with room to spare.
        // The bound stops a stuck fill from hanging the run; the assertion below turns it into a
        // failure.
        for (int i = 0; i < 100 && Ui.PendingEditorCards > 0; i++) F.Frames(1);
        Assert.Equal(0, Ui.PendingEditorCards);
    }

    /// <summary>
    /// Looked up on each access, so after a rebuild the caller gets the list now in the tree.
    /// </summary>
    public ScrollView List => (ScrollView)Named("editor-list");
    /// <summary>
    /// Cards still waiting to be filled are included with no children, so code that runs before
    /// Settle has to test ChildCount.
    /// </summary>
    public IEnumerable<VisualElement> Cards => All("section-card");

    /// <summary>Brings the element into the list's view and clicks it as a finger would.</summary>
    public void Press(VisualElement e)
    {
        // The click needs the element at its scrolled position, so a frame runs between the scroll
        // and the click. This moves the list: a test about the scroll place must use Click
        // instead.
        List.ScrollTo(e);
        F.Frames(1);
        Click(e);
        Settle();
    }

    public void Press(string name) => Press(Named(name));

    /// <summary>
    /// Slider labels read "caption · value", for example "Ширина, м · 8.0". Matching up to the
    /// separator finds the slider whatever its value is, and keeps a caption from matching a longer
    /// one that begins the same way. First throws when there is none.
    /// </summary>
    public static Slider SliderOf(VisualElement under, string caption) =>
        under.Descendants().OfType<Slider>().First(s => s.Label!.StartsWith(caption + " · ", StringComparison.Ordinal));

    /// <summary>
    /// Uses the current culture because the expected text has to carry the same decimal sign as the
    /// label, a comma in Russian.
    /// </summary>
    public static string Num(float v, string pattern) => v.ToString(pattern, CultureInfo.CurrentCulture);

    /// <summary>Stores n different own mountains.</summary>
    public void StoreMountains(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var m = GameSession.NewCustom();
            m.name = "Гора " + i;
            // Each save must succeed, so n may not exceed the room left in the store; otherwise
            // the helper itself fails the test.
            Assert.True(S.SaveCustom(m, null).Success);
        }
    }
}

public class EditorScreenTests
{
    [Fact]
    public void NothingOpenBuildsTheMapInstead()
    {
        // A plain ScreenRoot, because EditorRoot opens a mountain in its constructor and this case
        // needs none.
        using var r = new ScreenRoot();
        r.F.Game.SetScreen(GameScreen.Editor);
        r.F.Frames(1);
        Assert.Null(r.F.Game.Editing);
        Assert.Empty(r.All("editor-list"));
        Assert.NotEmpty(r.All("map-list"));
    }

    /// <summary>
    /// Both rows end at 40: from 39 the press adds the last section allowed, from 40 it lands on a
    /// disabled button and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(39, true)]
    [InlineData(40, false)]
    public void FortySectionsDisableAddingAndCopying(int sections, bool canAdd)
    {
        using var r = new EditorRoot(shape: d =>
        {
            // The new mountain brings sections of its own; they go first so that the count is
            // exact.
            d.sections.Clear();
            for (int i = 0; i < sections; i++) d.sections.Add(new MountainSection { length = 10, angle = 10 });
        });
        Assert.Equal(canAdd, r.Named("editor-add-section").EnabledSelf);
        r.Press("editor-add-section");
        Assert.Equal(40, r.Def.sections.Count);
        Assert.False(r.Named("editor-add-section").EnabledSelf);
        // copying is always offered and refused at the limit
        var copy = r.Cards.First().Q("section-copy")!;
        Assert.True(copy.EnabledSelf);
        r.Press(copy);
        Assert.Equal(40, r.Def.sections.Count);
    }

    [Fact]
    public void ANewSectionFollowsTheLastSlopeAndTheMountainsGround()
    {
        // A slope set by hand shows that the new section's 22 was taken from the section before
        // it.
        using var r = new EditorRoot(shape: d => d.sections[^1].angle = 22);
        int before = r.Def.sections.Count;
        r.Press("editor-add-section");
        Assert.Equal(before + 1, r.Def.sections.Count);
        var s = r.Def.sections[^1];
        // Comparing one tuple shows all six values together when any of them is wrong.
        Assert.Equal((25f, 22f, "", -1f, 0f, 0), (s.length, s.angle, s.surface, s.bumps, s.turn, s.obstacles.Count));
        Assert.Equal(before + 1, r.Cards.Count());
    }

    [Fact]
    public void StatisticsCountObstacleEntriesAndNeverAnUphillBelowZero()
    {
        using var r = new EditorRoot(shape: d =>
        {
            // With each slope at -12 the steepest is negative, yet the text must say "до 0°".
            foreach (var s in d.sections) s.angle = -12;
            // One entry of 30 rocks has to count as one obstacle, not thirty.
            d.sections[0].obstacles.Add(new ObstacleSpec { type = "RockField", count = 30 });
        });
        var stats = ((Label)r.Named("editor-stats")).Text;
        Assert.Contains(" · 1 препятствие · ", stats);
        Assert.Contains("до 0°", stats);
        // The two sections are those a new mountain starts with; shape changes them but adds none.
        Assert.StartsWith(r.Def.ClimbLength.ToString("0", CultureInfo.CurrentCulture) + " м · 2 секции", stats);
        Assert.EndsWith(Medals.Par(r.Def).ToString("0.0", CultureInfo.CurrentCulture) + " с", stats);
    }

    /// <summary>
    /// The value is divided by the step, rounded and multiplied back: 0.125 / 0.05 is 2.5, which
    /// goes to the even 2 and gives 0.1. The second row needs single precision: 0.175f / 0.05f
    /// comes to exactly 3.5 as a float and rounds to 4, giving 0.2, while in double it falls just
    /// under 3.5 and would give 0.15.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.05f, 0.1f)]
    [InlineData(0.175f, 0.05f, 0.2f)]
    [InlineData(8.25f, 0.5f, 8f)]
    [InlineData(8.75f, 0.5f, 9f)]
    [InlineData(-0.04f, 0.05f, -0.05f)]
    public void RoundSnapsHalfToEvenInSinglePrecision(float value, float step, float expected) =>
        Assert.Equal(expected, GameUI.Round(value, step), 5);

    /// <summary>
    /// The step is 0.5: 8.2 is 16.4 steps and gives 8, 8.25 is a tie at 16.5 and goes to the even
    /// 16, again 8, and 8.3 is 16.6 steps and gives 8.5.
    /// </summary>
    [Theory]
    [InlineData(8.2f, 8f)]
    [InlineData(8.25f, 8f)]
    [InlineData(8.3f, 8.5f)]
    public void TheWidthSliderReportsAndShowsTheSnappedValueOnly(float dragged, float reported)
    {
        using var r = new EditorRoot(shape: d => d.width = 8);
        var slider = EditorRoot.SliderOf(r.Named("editor-mountain"), "Ширина, м");
        var stats = (Label)r.Named("editor-stats");
        slider.Value = dragged;
        // Compared without a tolerance, which works because multiples of a half are exact in a
        // float.
        Assert.Equal(reported, r.Def.width);
        Assert.Equal("Ширина, м · " + EditorRoot.Num(reported, "0.0"), slider.Label);
        // the thumb stays where the finger is; the screen is not rebuilt under it
        Assert.Equal(dragged, slider.Value);
        Assert.Same(stats, r.Named("editor-stats"));
    }

    [Fact]
    public void ASliderOutOfRangeShowsTheStoredValueUntilMoved()
    {
        // 45 lies beyond the slider's range, so a control that clamped its value on creation would
        // show another number.
        using var r = new EditorRoot(shape: d => d.width = 45);
        var slider = EditorRoot.SliderOf(r.Named("editor-mountain"), "Ширина, м");
        Assert.Equal("Ширина, м · " + EditorRoot.Num(45, "0.0"), slider.Label);
        // Merely opening the editor must not write a clamped width back into the definition.
        Assert.Equal(45, r.Def.width);
    }

    [Fact]
    public void ASurfacePickRebuildsWithTheChipChosenAndThePlaceKept()
    {
        using var r = new EditorRoot(shape: d =>
        {
            // The extra sections make the list long enough to scroll by 120.
            for (int i = 0; i < 6; i++) d.sections.Add(new MountainSection());
        });
        // Kept to be compared with the sheet found after the pick, which must be another object.
        var sheet = r.Named("editor-mountain");
        Assert.Equal(Loc.T(SurfaceProps.Of(SurfaceType.HardDirt).DisplayName), ((Button)sheet.Q("surface-chip-chosen")!).Text);
        var chalk = sheet.Descendants().OfType<Button>().First(b => b.Text == Loc.T(SurfaceProps.Of(SurfaceType.Chalk).DisplayName));
        r.List.ScrollOffset = new Vector2(0, 120);
        r.F.Frames(1);
        var place = r.List.ScrollOffset;
        // Makes sure the list really took the offset; had it been clamped to 0, keeping the place
        // would prove nothing.
        Assert.Equal(120, place.Y);
        // Click and not Press, since Press would scroll the list to the chip and lose the place
        // under test.
        r.Click(chalk);
        r.F.Frames(1);
        Assert.Equal("Chalk", r.Def.baseSurface);
        var chosen = (Button)r.Named("editor-mountain").Q("surface-chip-chosen")!;
        Assert.Equal(Loc.T(SurfaceProps.Of(SurfaceType.Chalk).DisplayName), chosen.Text);
        Assert.NotSame(sheet, r.Named("editor-mountain"));
        Assert.Equal(place.Y, r.List.ScrollOffset.Y, 1);
    }

    [Fact]
    public void ThePlaceInTheListSurvivesLeavingAndReopening()
    {
        using var r = new EditorRoot(shape: d =>
        {
            for (int i = 0; i < 6; i++) d.sections.Add(new MountainSection());
        });
        r.List.ScrollOffset = new Vector2(0, 300);
        r.F.Frames(1);
        r.F.Game.CloseEditor();
        r.F.Frames(2);
        Assert.Equal(GameScreen.Custom, r.F.Game.Screen);
        // Closing has stored the mountain, so it is opened again from the store, as a player would
        // do it.
        r.F.Game.EditMountain(r.S.Custom.All[0]);
        r.F.Frames(2);
        Assert.Equal(300, r.List.ScrollOffset.Y, 1);
    }

    [Fact]
    public void ACopyOfARiddenMountainIsMarkedAndHasNoDeleteUntilStored()
    {
        using var r = new ScreenRoot();
        var source = r.S.Mountains[0];
        // The record with an attempt must exist before the editor opens, since that is what makes
        // the source a ridden mountain.
        r.S.Data.mountains.Add(new MountainRecord { id = source.id, attempts = 1 });
        r.F.Game.EditMountain(source);
        r.F.Frames(1);
        Assert.Equal(Loc.T("Копия горы для редактора — в кампании не засчитывается"), ((Label)r.Named("editor-copy-note")).Text);
        Assert.Contains(r.Named("editor-ride").Descendants().OfType<TextElement>(), t => t.Text == "Проехать копию");
        Assert.Empty(r.All("editor-delete"));

        // A second root for the opposite case: an own mountain that has been stored has no copy
        // note, the plain ride caption and one delete button.
        using var own = new EditorRoot();
        own.F.Game.SaveEditing();
        own.Ui.RebuildEditor();
        Assert.Empty(own.All("editor-copy-note"));
        Assert.Contains(own.Named("editor-ride").Descendants().OfType<TextElement>(), t => t.Text == "Проехать");
        Assert.Single(own.All("editor-delete"));
    }

    [Fact]
    public void TheDiceSetsASeedAndRefreshesWithoutRebuilding()
    {
        // 0 is outside the accepted 1 to 99999, so the range check passes only if the dice wrote a
        // seed.
        using var r = new EditorRoot(shape: d => d.seed = 0);
        var stats = r.Named("editor-stats");
        r.Press("editor-dice");
        Assert.InRange(r.Def.seed, 1, 99999);
        Assert.Same(stats, r.Named("editor-stats"));
    }

    [Fact]
    public void ANameIsWrittenAsTypedAndTheFieldStopsAtForty()
    {
        using var r = new EditorRoot();
        var field = (TextField)r.Named("editor-name");
        field.Value = "  ";
        // Blanks are kept while typing; the sharing test shows a blank name being replaced only
        // when the mountain is validated.
        Assert.Equal("  ", r.Def.name);
        field.Value = new string('я', 50);
        Assert.Equal(40, r.Def.name.Length);
    }

    [Fact]
    public void AFullStoreKeepsANewMountainOpenAndSaysWhyInRed()
    {
        using var r = new EditorRoot();
        // The open mountain is not among those stored here, so saving it would need one place more
        // than the limit.
        r.StoreMountains(CustomMountains.MaxCount);
        r.Press(r.Named("back"));
        Assert.Equal(GameScreen.Editor, r.F.Game.Screen);
        var error = (Label)r.Named("editor-error");
        Assert.Equal("Больше 60 своих гор не помещается — удали лишние.", error.Text);
        Assert.Equal(Tarnhollow.UI.Ui.Bad, error.Style.Color);
        // Riding has to save first too, so it is refused the same way, and the message must be
        // replaced, not added a second time.
        r.Press("editor-ride");
        Assert.Equal(GameScreen.Editor, r.F.Game.Screen);
        Assert.Single(r.All("editor-error"));
    }
}

public class EditorCardFillTests
{
    [Fact]
    public void CardsAwayFromTheViewFillFrameByFrameWithoutMovingWhatIsShown()
    {
        using var r = new EditorRoot(shape: d =>
        {
            d.sections.Clear();
            // Forty cards are far more than the view holds. The slopes and the two kinds of
            // obstacle make neighbouring cards differ.
            for (int i = 0; i < 40; i++)
                d.sections.Add(new MountainSection { angle = i, obstacles = { new ObstacleSpec { type = i % 2 == 0 ? "Gate" : "FallenTree" } } });
        });
        var card = r.Cards.ElementAt(20);
        // deep in the list, on a rebuild that must start from estimates
        r.Ui.CardHeights.Clear();
        // 40 units into the card at index 20, so that many unfilled cards lie above the view and
        // can shift it when they get their real heights.
        r.List.ScrollOffset = new Vector2(0, card.Layout.Y + 40);
        r.F.Frames(1);
        r.Ui.RebuildEditor();
        // Two frames instead of Settle, which would fill all the cards before they can be counted.
        r.F.Frames(2);
        Assert.InRange(r.Ui.PendingEditorCards, 30, 39);
        // The card at the top of the view: the first filled one whose bottom lies below the scroll
        // offset. It searches anew on each call, because offset and heights change while cards
        // fill.
        VisualElement Shown() => r.Cards.First(c => c.Layout.YMax > r.List.ScrollOffset.Y && c.ChildCount > 0);
        var title = Shown().Descendants().OfType<Label>().First().Text;
        // The distance from the card's top to the view's top is compared, not the offset, which
        // has to change as the cards above grow or shrink.
        float into = r.List.ScrollOffset.Y - Shown().Layout.Y;
        r.Settle();
        // the cards above came out at their real heights; the list moved with them
        Assert.Equal(title, Shown().Descendants().OfType<Label>().First().Text);
        Assert.Equal(into, r.List.ScrollOffset.Y - Shown().Layout.Y, 1);
        Assert.All(r.Cards, c => Assert.True(c.ChildCount > 0));
        // a wheel turn far down fills what it reaches at once
        r.Ui.RebuildEditor();
        r.F.Frames(2);
        r.List.ScrollOffset = new Vector2(0, r.List.MaxOffset);
        // No frame runs after the scroll, so changing the offset has to fill the cards it reaches
        // by itself.
        Assert.True(r.Cards.Last().ChildCount > 0);
    }
}

public class EditorSharingTests
{
    [Fact]
    public void SharingTwiceGivesOneCodeOnTheClipboardAndInTheLabel()
    {
        using var r = new EditorRoot(shape: d =>
        {
            d.name = "   ";
            // Gives the code something to leave out: the decoded mountain further down must have
            // no rivers.
            d.rivers.Add(new RiverSpec { at = 10 });
        });
        var code = (Label)r.Named("editor-code");
        Assert.False(code.IsDisplayed);
        r.Press("editor-share");
        var first = Clipboard.GetText();
        // validated in place: the blank name became the store's default
        Assert.Equal(MountainDefinition.DefaultName, r.Def.name);
        Assert.StartsWith("TH-", first);
        Assert.True(code.IsDisplayed);
        Assert.Equal(first + "\n" + "Скопировано. Отправь другу: «Свои горы» внизу списка гор — «Ввести код».", code.Text);
        // The first press has changed the definition by validating it, so the second one checks
        // that validating again alters nothing in the code.
        r.Press("editor-share");
        Assert.Equal(first, Clipboard.GetText());
        Assert.Same(code, r.Named("editor-code"));
        Assert.True(MountainCode.TryDecode(first, out var back));
        Assert.Empty(back!.rivers);
        // Sharing alone must not put the mountain among the player's own.
        Assert.Empty(r.S.Custom.All);
        // the next rebuild hides the code again
        r.Ui.RebuildEditor();
        Assert.False(r.Named("editor-code").IsDisplayed);
    }

    [Fact]
    public void ANewPlayerBuildsAMountainSharesItAndPastesTheCodeBack()
    {
        using var r = new EditorRoot();
        r.Press(r.Cards.First().Q("obstacle-add")!);
        // The row exists only after the press above, so it is looked up here. One step on from the
        // kind a new obstacle starts with gives the LogBundle expected below.
        r.Press(Row(r).Q("kind-next")!);
        r.Press("editor-share");
        var code = Clipboard.GetText();
        // Leaving the editor is what stores the mountain; the code was taken before that, from the
        // open definition.
        r.Press(r.Named("back"));
        Assert.Equal(GameScreen.Custom, r.F.Game.Screen);
        var stored = Assert.Single(r.S.Custom.All);
        Assert.Equal("LogBundle", stored.sections[0].obstacles.Single().type);

        // Click instead of Press from here on, because the editor's list that Press scrolls is
        // gone.
        r.Click(r.Named("enter-code"));
        ((TextField)r.Named("code-field")).Value = code;
        r.Click(r.Named("code-add"));
        // the same mountain comes back under the same content id: still one
        Assert.Equal(stored.id, Assert.Single(r.S.Custom.All).id);
        Assert.Empty(r.All("code-card"));
    }

    static VisualElement Row(EditorRoot r) => r.Cards.First().Descendants().First(e => e.Name == "obstacle-row");
}
