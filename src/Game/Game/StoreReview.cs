using System.Collections;
using System.Reflection;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

/// <summary>How a request to the store's review service ended.</summary>
public enum ReviewErrorCode { NoError = 0, Unknown = 1, StoreNotFound = 2, InvalidRequest = 3, InternalError = 4 }

/// <summary>The store's in-app review service.</summary>
public interface IReviewService
{
    /// <summary>Ends with an error code and, without error, the review information.</summary>
    void RequestReviewFlow(Action<ReviewErrorCode, object?> done);
    void LaunchReviewFlow(object info, Action<ReviewErrorCode> done);
}

/// <summary>The desktop has no store: every request ends with an error.</summary>
public sealed class DesktopReviewService : IReviewService
{
    public void RequestReviewFlow(Action<ReviewErrorCode, object?> done) => done(ReviewErrorCode.StoreNotFound, null);
    public void LaunchReviewFlow(object info, Action<ReviewErrorCode> done) => done(ReviewErrorCode.StoreNotFound);
}

/// <summary>Asks a satisfied player for a rating, at most once every 120 days; opens the store page.</summary>
public static class StoreReview
{
    public const int MinLaunches = 3, MinSummits = 3, RepeatDays = 120;
    public const long RepeatSeconds = RepeatDays * 86_400L;
    public const float Delay = 2.5f;
    const float ResultsWait = 20f;

    public static IReviewService Service { get; set; } = new DesktopReviewService();

    /// <summary>The game's store page, a setting of the build (assembly metadata "StoreUrl"); empty when the build names none.</summary>
    public static readonly string BuiltInStoreLink =
        typeof(StoreReview).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "StoreUrl")?.Value ?? "";

    internal static string StoreLink = BuiltInStoreLink;

    public static bool ShouldAsk(SaveData? data, RunSummary? run, int summits, long nowUnix) =>
        data != null && run != null && run.Finished && run.NewInjury == null
        && data.launches >= MinLaunches
        && (summits >= MinSummits || run.Medal == Medals.Gold)
        && (data.reviewAskedAt == 0 || nowUnix - data.reviewAskedAt > RepeatSeconds);

    public static void MaybeAsk(GameBootstrap host, SaveData data, RunSummary run, int summits)
    {
        var session = host.Session;
        long now = session?.Clock.UtcUnixSeconds ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        MaybeAsk(host, () => host.Screen, () => { if (session != null) session.Save(); else data.Save(); }, data, run, summits, now);
    }

    internal static void MaybeAsk(Component host, Func<GameScreen> screen, Action save, SaveData data, RunSummary run, int summits, long nowUnix)
    {
        if (!ShouldAsk(data, run, summits, nowUnix)) return;
        // stored before the prompt is asked for: a prompt that never shows still counts
        data.reviewAskedAt = nowUnix;
        Analytics.Log("review", "ask");
        save();
        host.StartRoutine(Ask(screen));
    }

    internal static IEnumerator Ask(Func<GameScreen> screen)
    {
        double t0 = Time.RealtimeSinceStartup;
        while (screen() != GameScreen.Results && Time.RealtimeSinceStartup - t0 < ResultsWait) yield return null;
        if (screen() != GameScreen.Results) yield break;
        yield return Wait.Realtime(Delay);
        if (screen() != GameScreen.Results) yield break;

        bool requested = false;
        var code = ReviewErrorCode.NoError;
        object? info = null;
        Service.RequestReviewFlow((c, i) => { code = c; info = i; requested = true; });
        if (!requested) yield return Wait.Until(() => requested);
        if (code != ReviewErrorCode.NoError || info == null)
        {
            Log.Info("[StoreReview] Play: " + code);
            yield break;
        }

        bool launched = false;
        Service.LaunchReviewFlow(info, c => { code = c; launched = true; });
        if (!launched) yield return Wait.Until(() => launched);
        Log.Info("[StoreReview] Play: " + code);
    }

    /// <summary>Whether this build names a store page (the settings show the rate button only then).</summary>
    public static bool HasStorePage => !string.IsNullOrWhiteSpace(StoreLink);

    /// <summary>Opens the game's store page in the browser (https only).</summary>
    public static void OpenStorePage()
    {
        if (string.IsNullOrWhiteSpace(StoreLink))
        {
            Log.Info("[StoreReview] no store page in this build");
            return;
        }
        Browser.Open(StoreLink);
    }
}
