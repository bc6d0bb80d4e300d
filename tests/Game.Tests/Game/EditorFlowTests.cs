/*
 * Drives the mountain editor of GameBootstrap through a booted game and looks at the screen, the
 * edited mountain, its id and the files on disk. EditMountain opens a new, own or ridden mountain;
 * SaveEditing, CloseEditor and RideEditing store it, and DeleteEditing drops it. EditingId is null
 * while nothing is stored yet, and EditingCopyOf names the ridden mountain a copy came from. Texts
 * are compared in Russian, so the tests on the game start from Russian().
 */
using Tarnhollow.Common;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Game;

/// <summary>Opening, saving, riding, deleting and closing a mountain in the editor.</summary>
public class EditorFlowTests
{
    /// <summary>
    /// Longer than the 40 characters a copy's name may have: 33 letters plus the 7 of " (своя)" are
    /// what remains.
    /// </summary>
    static readonly string Long = new('Ж', 45);

    /// <summary>
    /// Each row gives language, name and expected copy. The part after " · " goes, outer spaces go,
    /// a suffix already there is not added again, and under "en" the Russian default name becomes
    /// "My hill".
    /// </summary>
    public static TheoryData<string, string, string> CopyNames() => new()
    {
        { "ru", "Озеро · Северный склон", "Озеро (своя)" },
        { "ru", "Озеро (своя)", "Озеро (своя)" },
        { "ru", "  Озеро  ", "Озеро (своя)" },
        { "ru", Long, new string('Ж', 33) + " (своя)" },
        { "en", "Моя гора · Моя гора", "My hill (custom)" },
        { "en", "My hill (custom)", "My hill (custom)" },
    };

    [Theory]
    [MemberData(nameof(CopyNames))]
    public void CopyNameTakesTheFirstPartAddsTheSuffixOnceAndFitsForty(string language, string name, string expected)
    {
        try
        {
            // The language is shared by the whole test process, hence the finally below that puts
            // Russian back.
            Loc.SetLanguage(language);
            var copy = GameBootstrap.CopyName(name);
            Assert.Equal(expected, copy);
            Assert.True(copy.Length <= GameBootstrap.CopyNameLimit);
        }
        finally { Loc.SetLanguage("ru"); }
    }

    static GameRootFixture Russian()
    {
        // The fixture boots with the language "auto", which need not be Russian on the test
        // machine.
        var f = new GameRootFixture();
        f.Game.Session.Data.settings.language = "ru";
        f.Game.ApplySettings();
        return f;
    }

    static string[] Files(GameRootFixture f) =>
        Directory.Exists(CustomMountains.DefaultDir) ? Directory.GetFiles(CustomMountains.DefaultDir, "*.json") : [];

    [Fact]
    public void ANewMountainSavedTwiceIsOneFileAndDeletingRemovesIt()
    {
        using var f = Russian();
        var g = f.Game;
        g.EditMountain(null);
        Assert.Equal(GameScreen.Editor, g.Screen);
        Assert.Equal("Моя гора", g.Editing!.name);
        Assert.Null(g.EditingId);
        Assert.Null(g.EditingCopyOf);

        var first = g.SaveEditing()!;
        Assert.Equal(first.id, g.EditingId);
        Assert.Equal(first.id, g.Editing.id);
        // A changed angle gives the mountain a new id on the next save, so the file under the old
        // id has to go or the store would hold two.
        g.Editing.sections[0].angle = 18f;
        var second = g.SaveEditing()!;
        Assert.NotEqual(first.id, second.id);
        Assert.Equal(new[] { second.id + ".json" }, Files(f).Select(Path.GetFileName));
        Assert.Single(g.Session.Custom.All);

        g.DeleteEditing();
        Assert.Equal(GameScreen.Custom, g.Screen);
        Assert.Null(g.Editing);
        Assert.Null(g.EditingId);
        Assert.Empty(Files(f));
    }

    [Fact]
    public void AnOwnMountainKeepsItsIdAndARiddenOneOpensAsAnUnsavedCopy()
    {
        using var f = Russian();
        var g = f.Game;
        var content = g.Session.Mountains[0];
        // Without an attempt the mountain could not be opened at all, as the "never ridden" case
        // below shows.
        g.Session.Data.Record(content.id).attempts = 1;
        g.EditMountain(content);
        Assert.Equal(GameScreen.Editor, g.Screen);
        Assert.NotSame(content, g.Editing);
        Assert.Equal("", g.Editing!.id);
        Assert.True(g.Editing.handEdited);
        Assert.Equal(GameBootstrap.CopyName(content.name), g.Editing.name);
        Assert.Equal(content.id, g.EditingCopyOf);
        Assert.Null(g.EditingId);

        // Closing saves the copy, which is how it appears among the own mountains and can be
        // reopened under its own id.
        g.CloseEditor();
        Assert.Equal(GameScreen.Custom, g.Screen);
        var own = Assert.Single(g.Session.Custom.All);
        g.EditMountain(own);
        Assert.Equal(own.id, g.EditingId);
        Assert.Null(g.EditingCopyOf);
        Assert.Equal(own.name, g.Editing!.name);
    }

    public static TheoryData<string> NotEditable() => new() { "never ridden", "scanned" };

    [Theory]
    [MemberData(nameof(NotEditable))]
    public void AMountainThePlayerMayNotEditOpensNothing(string which)
    {
        using var f = Russian();
        var g = f.Game;
        var m = g.Session.Mountains[0].Clone();
        if (which == "scanned")
        {
            m.scan = "scan01";
            // Attempts are recorded here so that only the scan can be the reason for the refusal.
            g.Session.Data.Record(m.id).attempts = 3;
        }
        g.SetScreen(GameScreen.Map);
        g.EditMountain(m);
        Assert.Equal(GameScreen.Map, g.Screen);
        Assert.Null(g.Editing);
    }

    [Fact]
    public void RideEditingSavesThenRides()
    {
        using var f = Russian();
        var g = f.Game;
        g.EditMountain(null);
        g.RideEditing();
        // Loading is spread over frames; the cap of 600 turns a ride that does not start into a
        // failed assert instead of an endless loop.
        for (int i = 0; i < 600 && g.Screen != GameScreen.Riding; i++) f.Frames(1);
        Assert.Equal(GameScreen.Riding, g.Screen);
        Assert.Equal(g.EditingId, g.CurrentMountain!.id);
        Assert.Single(g.Session.Custom.All);
    }

    static void Fill(GameSession s)
    {
        for (int i = 0; i < CustomMountains.MaxCount; i++)
        {
            var m = GameSession.NewCustom();
            // Different seeds keep the mountains distinct, and each save must succeed for the
            // store to be full at the end.
            m.seed = i + 1;
            Assert.True(s.SaveCustom(m, null).Saved);
        }
    }

    public static TheoryData<string> Refused() => new() { "close", "ride" };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFullStoreKeepsTheNewMountainOpenAndSaysWhy(string exit)
    {
        using var f = Russian();
        var g = f.Game;
        Fill(g.Session);
        g.EditMountain(null);
        g.Editing!.seed = 4242;
        g.Editing.name = "Не потеряй меня";
        if (exit == "close") g.CloseEditor();
        else g.RideEditing();
        f.Frames(3);
        Assert.Equal(GameScreen.Editor, g.Screen);
        Assert.Equal("Больше 60 своих гор не помещается — удали лишние.", g.EditorError);
        Assert.Equal("Не потеряй меня", g.Editing!.name);
        Assert.Null(g.EditingId);
        Assert.Equal(CustomMountains.MaxCount, g.Session.Custom.All.Count);

        // an own mountain still saves in a full store, and the message goes
        var own = g.Session.Custom.All[0];
        g.EditMountain(own);
        Assert.Null(g.EditorError);
        g.SaveEditing();
        g.CloseEditor();
        Assert.Null(g.EditorError);
        Assert.Equal(GameScreen.Custom, g.Screen);

        // deleting the refused one leaves without saving
        g.EditMountain(null);
        g.CloseEditor();
        Assert.NotNull(g.EditorError);
        g.DeleteEditing();
        Assert.Equal(GameScreen.Custom, g.Screen);
        Assert.Null(g.EditorError);
        Assert.Equal(CustomMountains.MaxCount, g.Session.Custom.All.Count);
    }
}
