using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text;
using Tarnhollow.Engine.Host;
using Tarnhollow.Progression;
using Tarnhollow.Protocol;

namespace Tarnhollow.Net;

// The address, session and nickname every online feature shares. The room component adds the
// rest of this class.
public partial class Ghosts
{
    public const string UrlVariable = "TH_GHOSTS_URL";

    /// <summary>
    /// The address this build ships with: the assembly metadata "GhostsUrl" when the build sets
    /// one, else empty, which keeps the game off the network.
    /// </summary>
    public static readonly string BuiltInServerUrl =
        typeof(Ghosts).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GhostsUrl")?.Value ?? "";

    /// <summary>The game server's base URL, "ws://" or "wss://" without a path.</summary>
    public static string ServerUrl = EnvironmentUrl ?? BuiltInServerUrl;

    /// <summary>The player's ghosts switch.</summary>
    public static new bool Enabled = true;

    /// <summary>The player's stored nickname, cleaned.</summary>
    public static string Nick = "Rider";

    /// <summary>Prefer the games-service name as nickname.</summary>
    public static bool NickFromAccount = true;

    /// <summary>12 lower-case hex digits, fixed for this run of the game.</summary>
    public static readonly string SessionId = Guid.NewGuid().ToString("N")[..12];

    static string? EnvironmentUrl
    {
        get
        {
            var v = Environment.GetEnvironmentVariable(UrlVariable);
            return string.IsNullOrEmpty(v) ? null : v;
        }
    }

    /// <summary>Lets TH_GHOSTS_URL, when set, replace the server address for the rest of the run.</summary>
    public static void ApplyEnvironment()
    {
        var v = EnvironmentUrl;
        if (v != null) ServerUrl = v;
    }

    /// <summary>The games-service display name, cleaned; null when there is none.</summary>
    public static string? AccountNick
    {
        get
        {
            var name = Leaderboards.PlayerName;
            return string.IsNullOrWhiteSpace(name) ? null : GhostProtocol.SanitizeNick(name);
        }
    }

    /// <summary>The nickname sent in Hello and with records.</summary>
    public static string CurrentNick => NickFromAccount && AccountNick is { } a ? a : Nick;

    /// <summary>
    /// The cleaned stored nick. A missing one, or one that cleans to the bare "Rider", is
    /// replaced in place by "Rider-" and four random digits, so the player keeps it.
    /// </summary>
    public static string EnsureNick([AllowNull] ref string nick)
    {
        var clean = GhostProtocol.SanitizeNick(nick);
        if (string.IsNullOrEmpty(nick) || clean == "Rider")
        {
            nick = "Rider-" + Random.Shared.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return nick;
        }
        return clean;
    }

    public static string EnsureNick(GameSettings settings) => EnsureNick(ref settings.nick);

    /// <summary>Takes the player's ghost settings; the game core calls it whenever settings are applied.</summary>
    public static void ApplySettings(GameSettings settings)
    {
        Enabled = settings.ghosts;
        Nick = EnsureNick(settings);
        NickFromAccount = settings.nickFromAccount;
    }

    /// <summary>The ghosts switch is on, there is an address, and a head-less run was given one explicitly.</summary>
    public static bool NetworkAllowed =>
        Enabled && !string.IsNullOrEmpty(ServerUrl) && (!HeadlessHost.Active || EnvironmentUrl != null);

    /// <summary>The socket form: the base URL without trailing slashes.</summary>
    public static string SocketUrl => SocketForm(ServerUrl);

    /// <summary>The HTTP form: the socket form with ws:// as http:// and wss:// as https://.</summary>
    public static string HttpUrl => HttpForm(ServerUrl);

    public static string SocketForm(string? url) => (url ?? "").TrimEnd('/');

    public static string HttpForm(string? url)
    {
        var s = SocketForm(url);
        if (s.StartsWith("wss://", StringComparison.Ordinal)) return "https://" + s[6..];
        if (s.StartsWith("ws://", StringComparison.Ordinal)) return "http://" + s[5..];
        return s;
    }

    /// <summary>The room of a mountain: unsafe characters as "_", at most 64; null for an empty id.</summary>
    public static string? RoomOf(string? mountainId)
    {
        if (string.IsNullOrEmpty(mountainId)) return null;
        int n = Math.Min(mountainId.Length, 64);
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++)
        {
            char c = mountainId[i];
            sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' ? c : '_');
        }
        return sb.ToString();
    }

    /// <summary>The socket address of a room, ending in this run's session id.</summary>
    public static string RoomUrl(string room) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/ws?room={1}&v={2}&c={3}",
            SocketUrl, room, GhostProtocol.Version, SessionId);
}
