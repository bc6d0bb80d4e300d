/*
 * Checks how Ghosts turns settings, environment and account into a room name, server addresses, a
 * nick and leave to use the network, and how Leaderboards feeds it the account name. What is
 * tested is static state that outlives a test. xUnit builds a new instance for each test, so the
 * field initialisers save that state beforehand and Dispose puts it back afterwards. A test sets
 * the static values it needs and then reads the derived ones, which follow at once.
 */
using Tarnhollow.Engine.Host;
using Tarnhollow.Net;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Net;

public sealed class GhostsIdentityTests : IDisposable
{
    readonly string savedUrl = Ghosts.ServerUrl;
    /// <summary>
    /// Null when the variable is not set, and handing null back to SetEnvironmentVariable removes
    /// it again.
    /// </summary>
    readonly string? savedEnv = Environment.GetEnvironmentVariable(Ghosts.UrlVariable);
    readonly IGamesService savedService = Leaderboards.Service;

    public void Dispose()
    {
        Ghosts.ServerUrl = savedUrl;
        // These three are not saved but set to fixed values, so a test that needs another value
        // has to set it itself.
        Ghosts.Enabled = true;
        Ghosts.Nick = "Rider";
        Ghosts.NickFromAccount = true;
        Environment.SetEnvironmentVariable(Ghosts.UrlVariable, savedEnv);
        Leaderboards.Service = savedService;
    }

    /// <summary>
    /// Replacement works on UTF-16 units, one underscore each: two spaces give two, and the emoji,
    /// a surrogate pair, also gives two. Letters outside ASCII count as unsafe.
    /// </summary>
    [Theory]
    [InlineData("a/b  c#d", "a_b__c_d")]
    [InlineData("Alps-2_x", "Alps-2_x")]
    [InlineData("гора", "____")]
    [InlineData("\U0001F600", "__")]
    public void RoomOf_replaces_unsafe_characters(string id, string room) => Assert.Equal(room, Ghosts.RoomOf(id));

    [Fact]
    public void RoomOf_cuts_to_64_and_gives_no_room_for_an_empty_id()
    {
        Assert.Equal(new string('a', 64), Ghosts.RoomOf(new string('a', 70)));
        Assert.Null(Ghosts.RoomOf(""));
        Assert.Null(Ghosts.RoomOf(null));
    }

    /// <summary>
    /// All trailing slashes go. Lower-case ws and wss turn into http and https for HttpUrl, and any
    /// other scheme stays as it is, upper-case WS included.
    /// </summary>
    [Theory]
    [InlineData("wss://ghosts.example.org//", "wss://ghosts.example.org", "https://ghosts.example.org")]
    [InlineData("ws://127.0.0.1:5170/", "ws://127.0.0.1:5170", "http://127.0.0.1:5170")]
    [InlineData("ws://127.0.0.1:5170", "ws://127.0.0.1:5170", "http://127.0.0.1:5170")]
    [InlineData("WS://host", "WS://host", "WS://host")]
    [InlineData("http://host/", "http://host", "http://host")]
    [InlineData("", "", "")]
    public void Url_forms(string baseUrl, string socket, string http)
    {
        Ghosts.ServerUrl = baseUrl;
        Assert.Equal(socket, Ghosts.SocketUrl);
        Assert.Equal(http, Ghosts.HttpUrl);
        Assert.Equal(http + "/top", Ghosts.HttpUrl + "/top");
    }

    [Fact]
    public void The_session_id_is_12_hex_digits_for_the_whole_run_and_ends_the_room_url()
    {
        Assert.Matches("^[0-9a-f]{12}$", Ghosts.SessionId);
        Assert.Same(Ghosts.SessionId, Ghosts.SessionId);
        // The trailing slash must not double up in front of the ws path.
        Ghosts.ServerUrl = "ws://127.0.0.1:9/";
        Assert.Equal($"ws://127.0.0.1:9/ws?room=alps&v=1&c={Ghosts.SessionId}", Ghosts.RoomUrl("alps"));
    }

    /// <summary>
    /// Null, empty and the bare default Rider all count as no nick, also when spaces or control
    /// characters surround it, so each gets a number from 1000 to 9999.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  Rider  ")]
    [InlineData("\tRider\u0001")]
    public void EnsureNick_stores_a_numbered_rider(string? typed)
    {
        string nick = typed!;
        var result = Ghosts.EnsureNick(ref nick);
        Assert.Matches("^Rider-[1-9][0-9]{3}$", result);
        // The generated nick is written back through the ref, or the next call would draw another
        // number.
        Assert.Equal(result, nick);
        // once stored, it stays
        Assert.Equal(result, Ghosts.EnsureNick(ref nick));
    }

    [Fact]
    public void EnsureNick_cleans_but_keeps_what_was_typed()
    {
        string clean = "Ann";
        Assert.Equal("Ann", Ghosts.EnsureNick(ref clean));
        Assert.Equal("Ann", clean);
        string messy = "  Ann  Lee ";
        Assert.Equal("Ann Lee", Ghosts.EnsureNick(ref messy));
        // A typed nick is cleaned in the return value alone; the caller's text is left as typed,
        // unlike a generated one.
        Assert.Equal("  Ann  Lee ", messy);
    }

    [Fact]
    public void Applying_settings_saves_a_generated_nick()
    {
        var s = new GameSettings { ghosts = false, nick = " ", nickFromAccount = false };
        Ghosts.ApplySettings(s);
        // The blank nick is replaced inside the settings object too, so saving it keeps the same
        // number for the next run.
        Assert.Matches("^Rider-[0-9]{4}$", s.nick);
        Assert.Equal((false, s.nick, false), (Ghosts.Enabled, Ghosts.Nick, Ghosts.NickFromAccount));
        Assert.Equal(s.nick, Ghosts.CurrentNick);
    }

    [Fact]
    public void NetworkAllowed_needs_the_switch_an_address_and_in_a_headless_run_the_variable()
    {
        // Starts from no variable, so one set on the machine can't let the headless case below
        // through.
        Environment.SetEnvironmentVariable(Ghosts.UrlVariable, null);
        Ghosts.ServerUrl = "";
        Assert.False(Ghosts.NetworkAllowed);

        Ghosts.ServerUrl = "ws://127.0.0.1:5170";
        // If a headless host is already active in the test process this line passes without
        // checking anything, as the rule for a windowed run can't be seen then.
        Assert.True(HeadlessHost.Active || Ghosts.NetworkAllowed);
        // An address alone is not enough in a headless run; the variable has to be set as well.
        using (new HeadlessHost())
            Assert.False(Ghosts.NetworkAllowed);

        Environment.SetEnvironmentVariable(Ghosts.UrlVariable, "ws://127.0.0.1:6000/");
        Ghosts.ApplyEnvironment();
        // The variable is taken over as written, slash included; HttpUrl and SocketUrl trim it
        // when they are read.
        Assert.Equal("ws://127.0.0.1:6000/", Ghosts.ServerUrl);
        Assert.Equal("http://127.0.0.1:6000", Ghosts.HttpUrl);
        using (new HeadlessHost())
        {
            Assert.True(Ghosts.NetworkAllowed);
            // The player's switch wins even with both the address and the variable in place.
            Ghosts.Enabled = false;
            Assert.False(Ghosts.NetworkAllowed);
        }
    }

    [Fact]
    public void The_built_in_address_is_empty()
    {
        Assert.Equal("", Ghosts.BuiltInServerUrl);
    }

    /// <summary>
    /// An account service whose sign-in and name the test sets directly; Shown counts the calls
    /// that got through to it.
    /// </summary>
    sealed class FakeService : IGamesService
    {
        public bool In;
        public string? Name;
        public int Shown;
        public void Authenticate(Action<string> done) => done(In ? "Success" : "Canceled");
        public bool IsAuthenticated => In;
        public string? DisplayName => Name;
        public void ShowLeaderboards() => Shown++;
    }

    [Fact]
    public void The_desktop_is_never_signed_in()
    {
        Assert.False(Leaderboards.SignedIn);
        Assert.Null(Leaderboards.PlayerName);
        Assert.False(Leaderboards.Available);
        // Showing a board while none is available has to pass without throwing.
        Leaderboards.Show(Leaderboards.SummitsBoard);
        Assert.Equal("th.time.x1", Leaderboards.TimeBoard("x1"));
        Ghosts.Nick = "Rider-1234";
        Assert.Null(Ghosts.AccountNick);
        Assert.Equal("Rider-1234", Ghosts.CurrentNick);
    }

    /// <summary>
    /// The account name is taken when the player is signed in, the switch is on and the name still
    /// has text after cleaning. Three spaces clean to nothing, so the stored nick is used.
    /// </summary>
    [Theory]
    [InlineData(true, "  Ann\tLee ", true, "Ann Lee")]
    [InlineData(true, "Ann", false, "Stored")]
    [InlineData(true, "   ", true, "Stored")]
    [InlineData(true, "", true, "Stored")]
    [InlineData(false, "Ann", true, "Stored")]
    public void CurrentNick_prefers_the_account_name(bool signedIn, string name, bool fromAccount, string current)
    {
        var s = new FakeService { In = signedIn, Name = name };
        Leaderboards.Service = s;
        Ghosts.Nick = "Stored";
        Ghosts.NickFromAccount = fromAccount;
        Assert.Equal(current, Ghosts.CurrentNick);
        // PlayerName hands on the raw name, tabs and spaces included, and is null for an empty
        // name or no sign-in; cleaning happens in CurrentNick.
        Assert.Equal(string.IsNullOrEmpty(name) || !signedIn ? null : name, Leaderboards.PlayerName);
        Leaderboards.Show("any");
        // The request reaches the service when signed in and is dropped otherwise.
        Assert.Equal(signedIn ? 1 : 0, s.Shown);
    }
}
