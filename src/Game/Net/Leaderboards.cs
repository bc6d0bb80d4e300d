using Tarnhollow.Engine.Core;

namespace Tarnhollow.Net;

/// <summary>What the game needs of a platform games service: sign-in and the account's name.</summary>
public interface IGamesService
{
    /// <summary>Starts sign-in; the callback gets the name of the status the service reports.</summary>
    void Authenticate(Action<string> done);
    bool IsAuthenticated { get; }
    string? DisplayName { get; }
    void ShowLeaderboards();
}

/// <summary>The desktop has no games service: it answers at once that none is there.</summary>
public sealed class NoGamesService : IGamesService
{
    public void Authenticate(Action<string> done) => done("NotAvailable");
    public bool IsAuthenticated => false;
    public string? DisplayName => null;
    public void ShowLeaderboards() { }
}

/// <summary>
/// The games-service facade: sign-in at start-up and the account's display name. Boards and
/// achievements are named but not reported, and the screens keep their buttons hidden.
/// </summary>
public static class Leaderboards
{
    public const string SummitsBoard = "th.summits";
    public const string CampaignAchievement = "th.campaign";

    /// <summary>The platform's service; a seam for tests.</summary>
    public static IGamesService Service = new NoGamesService();

    static bool initialised;

    /// <summary>Once per process, at start-up.</summary>
    public static void Init()
    {
        if (initialised) return;
        initialised = true;
        try
        {
            Service.Authenticate(status => Log.Info("[PlayGames] sign-in: " + status));
        }
        catch (Exception e)
        {
            Log.Warn("[PlayGames] sign-in: " + e.GetType().Name);
        }
    }

    public static bool SignedIn => Service.IsAuthenticated;

    /// <summary>The account's display name when signed in; null when there is none.</summary>
    public static string? PlayerName
    {
        get
        {
            if (!SignedIn) return null;
            var name = Service.DisplayName;
            return string.IsNullOrEmpty(name) ? null : name;
        }
    }

    public static bool Available => false;

    public static void Show(string board)
    {
        if (SignedIn) Service.ShowLeaderboards();
    }

    public static string TimeBoard(string mountainId) => "th.time." + mountainId;

    public static void ReportRun(string mountainId, float seconds, int summits) { }

    public static void ReportCampaignComplete() { }
}
