/*
 * Drives the code-entry card of the own-mountains screen through the buttons and fields that the
 * menu fixture finds by name. The tests encode a mountain made by Friends, put its text into the
 * field with Add, then read back the error label and the session's store. Refused text must show a
 * message and leave the store as it was, while an accepted code stores one mountain and closes the
 * card. The last test skips the field and the button and feeds thousands of generated strings
 * straight to the UI's add method.
 */
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI;

/// <summary>A friend's share code typed into the own-mountains screen.</summary>
public class CodeEntryTests : MenuScreensFixture
{
    const string Unreadable = "Код не читается — проверь, что скопирован целиком.";
    const string Full = "Больше 60 своих гор не помещается — удали лишние.";
    const string Hint = "Скопировано. Отправь другу: «Свои горы» внизу списка гор — «Ввести код».";

    /// <summary>
    /// Carries an id and a river on purpose: the adding test checks that neither reaches the stored
    /// copy, which would prove nothing if the source lacked them.
    /// </summary>
    static MountainDefinition Friends()
    {
        var m = GameSession.NewCustom();
        m.id = "m07";
        m.name = "Гора друга";
        m.seed = 777;
        m.rivers.Add(new RiverSpec { at = 30f });
        m.Validate();
        return m;
    }

    TextField OpenCard()
    {
        Go(Common.GameScreen.Custom);
        Click("enter-code");
        var field = Q("code-card")!.Q<TextField>("code-field")!;
        Assert.Equal(GameUI.CodeFieldLimit, field.MaxLength);
        return field;
    }

    /// <summary>
    /// Goes to the screen and opens the card anew on each call, so a second Add works even after a
    /// first one has closed the card.
    /// </summary>
    void Add(string text)
    {
        OpenCard().Value = text;
        Click("code-add");
    }

    /// <summary>
    /// Gives null both when the label is missing and when it is there but hidden, so comparing with
    /// a message also proves that the message is displayed.
    /// </summary>
    string? Error() => Q("code-error") is Label { IsDisplayed: true } l ? l.Text : null;

    /// <summary>
    /// Covers nothing typed, blanks, a good code with the share hint copied along on a second line,
    /// a made-up body behind the prefix, and a good code cut three characters short.
    /// </summary>
    public static TheoryData<string> Refused() => new()
    {
        "",
        "   ",
        MountainCode.Encode(Friends()) + "\n" + Hint,
        "TH-" + new string('Z', 40),
        MountainCode.Encode(Friends())[..^3],
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnUnreadableCodeSaysSoAndStoresNothing(string text)
    {
        Add(text);
        Assert.Equal(Unreadable, Error());
        Assert.Empty(Session.Custom.All);
        // A refusal leaves the card open; success closes it.
        Assert.NotNull(Q("code-card"));
    }

    [Fact]
    public void ACodeAddsTheMountainWithoutRiversOrIdAndClosesTheCard()
    {
        var code = MountainCode.Encode(Friends());
        // typed by hand: lower case, spaces for the dashes
        Add(code.ToLowerInvariant().Replace('-', ' '));
        Assert.Null(Q("code-card"));
        var stored = Assert.Single(Session.Custom.All);
        Assert.Equal("Гора друга", stored.name);
        Assert.Empty(stored.rivers);
        Assert.NotEqual("m07", stored.id);
        Assert.True(CustomMountains.IsCustom(stored.id));
        Assert.Single(All("mountain-card"));

        // The same mountain again, now in the spelling the encoder gave. The count stays at one,
        // so a repeated code does not add a second copy.
        Add(code);
        Assert.Single(Session.Custom.All);
    }

    [Fact]
    public void AFullStoreRefusesEvenAStoredMountain()
    {
        for (int i = 0; i < CustomMountains.MaxCount; i++)
        {
            var m = GameSession.NewCustom();
            // A seed of its own for each round, 1 to MaxCount, keeps the mountains different in
            // content; the store must end up with MaxCount separate entries.
            m.seed = i + 1;
            var r = Session.SaveCustom(m, null);
            Assert.True(r.Saved, i + ": " + r.Error);
        }
        var stored = Session.Custom.All[5];
        // The write time is compared after the refused add, to show that the existing file was not
        // written again even though the code matches a mountain already stored.
        var before = File.GetLastWriteTimeUtc(Path.Combine(CustomMountains.DefaultDir, stored.id + ".json"));
        Add(MountainCode.Encode(stored));
        Assert.Equal(Full, Error());
        Assert.Equal(CustomMountains.MaxCount, Session.Custom.All.Count);
        Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(CustomMountains.DefaultDir, stored.id + ".json")));

        // a later failure of another kind replaces the message
        Q("code-card")!.Q<TextField>("code-field")!.Value = "nonsense";
        Click("code-add");
        Assert.Equal(Unreadable, Error());
    }

    [Fact]
    public void RandomTextNeverThrows()
    {
        OpenCard();
        // Looked up once before the loop, because an accepted code closes the card and a later
        // search by name would then find nothing.
        var error = (Label)Q("code-error")!;
        // The fixed seed repeats the same 10,000 strings on each run, so a failing one can be
        // reproduced.
        var rng = new Random(35);
        var valid = MountainCode.Encode(Friends());
        for (int i = 0; i < 10_000; i++)
        {
            string text = (i % 4) switch
            {
                0 => RandomChars(rng, 0, 60, c => (char)rng.Next(1, 0x2FFF)),
                1 => "TH-" + RandomChars(rng, 0, 120, c => MountainCode.Alphabet[rng.Next(MountainCode.Alphabet.Length)]),
                // a checksum that fits over bytes that make no mountain
                2 => MountainCode.TextOf(RandomBytes(rng)),
                _ => Mutate(rng, valid),
            };
            Ui.AddCode(text, error);
        }
        // A mutated code can still be readable, so the store need not be empty here; the test asks
        // just that the limit holds.
        Assert.True(Session.Custom.All.Count <= CustomMountains.MaxCount);
    }

    static string RandomChars(Random rng, int min, int max, Func<int, char> pick)
    {
        // The upper bound is exclusive: 0 and 60 give 0 to 59 characters, the empty string
        // included.
        var chars = new char[rng.Next(min, max)];
        for (int i = 0; i < chars.Length; i++) chars[i] = pick(i);
        return new string(chars);
    }

    static byte[] RandomBytes(Random rng)
    {
        // At least one byte, since the version is written to b[0] below.
        var b = new byte[rng.Next(1, 80)];
        rng.NextBytes(b);
        // mostly the right version, so the reader goes past the first byte
        if (rng.Next(4) > 0) b[0] = MountainCode.Version;
        return b;
    }

    static string Mutate(Random rng, string code)
    {
        var c = code.ToCharArray();
        // Starting at index 3 keeps the prefix, as long as "TH-", intact, so the damage falls in
        // the body. The drawn character may equal the old one, which leaves the code unchanged.
        c[rng.Next(3, c.Length)] = MountainCode.Alphabet[rng.Next(MountainCode.Alphabet.Length)];
        return new string(c);
    }
}
