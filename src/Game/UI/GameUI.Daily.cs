/*
 * Offers a daily reward for watching a video, and confirms it for a few seconds once it is paid.
 * DailyBonusCard builds either form of the card; offer cards are registered so that
 * UpdateDailyCards can hide or show them as video readiness changes. AcceptDaily leads from the
 * button through consent and the video to the claim, then rebuilds the current screen, where the
 * card comes back as a confirmation. The stored preference keeps the offer from being logged twice
 * for a place on one day.
 */
using System.Globalization;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the once-a-day bonus for a video, on the mountain list and in the garage
public sealed partial class GameUI
{
    public const float DailyConfirmSeconds = 3.5f;
    /// <summary>
    /// Preference key whose value holds the day key, a colon and the places already logged that
    /// day, separated by commas.
    /// </summary>
    public const string PrefDailyOffer = "th_daily_offer";

    readonly List<(VisualElement Card, string Place)> dailyCards = new();
    /// <summary>
    /// Amount and end time of the running confirmation. They live outside the card, so a
    /// confirmation survives a rebuild of the screen.
    /// </summary>
    int dailyConfirmAmount;
    float dailyConfirmUntil;

    /// <summary>
    /// The end time is set and tested with this one clock, so the two can be compared.
    /// </summary>
    static float RealNow => (float)Time.RealtimeSinceStartup;

    /// <summary>The offer card for a place, its confirmation after the reward, or null when there is neither.</summary>
    public VisualElement? DailyBonusCard(string place, bool stacked, bool chip)
    {
        var s = game!.Session;
        // Tested before availability, because after a claim the bonus may no longer be available
        // and the card would vanish without a confirmation.
        bool confirming = dailyConfirmAmount > 0 && RealNow < dailyConfirmUntil;
        if (!confirming && !s.DailyBonusAvailable) return null;
        var card = Ui.Surface(Ui.Good, 14);
        card.Name = "daily";
        card.Style.FlexShrink = 0;
        card.PickingMode = PickingMode.Position;
        var row = Ui.Row();
        row.Style.FlexGrow = 1;
        row.Style.FlexShrink = 1;
        if (chip) row.Add(Ui.IconChip(Icon.Kind.Diamond, Ui.Good, 40));
        var text = Ui.Box();
        text.Style.MarginLeft = Ui.S(chip ? 14 : 6);
        text.Style.FlexShrink = 1;
        text.Style.FlexGrow = 1;
        row.Add(text);
        if (!stacked)
        {
            card.Style.FlexDirection = FlexDirection.Row;
            card.Style.AlignItems = Align.Center;
        }
        card.Add(row);

        if (confirming)
        {
            var done = Ui.Title(Loc.F("Бонус дня получен: +{0}", Ui.Money(dailyConfirmAmount)), 19, Ui.Good, heavy: false);
            done.Style.WhiteSpace = WhiteSpace.Normal;
            text.Add(done);
            text.Add(Ui.Label(Loc.T("Следующий — завтра"), 16, Ui.Muted));
            // Only the time still left is scheduled, so a rebuild halfway through does not prolong
            // the message; the floor of 0.1 s keeps the delay at 100 ms or more.
            long ms = (long)(MathF.Max(0.1f, dailyConfirmUntil - RealNow) * 1000f);
            card.Schedule.Execute(() => card.RemoveFromHierarchy()).StartingIn(ms);
            return card;
        }

        // Read once and captured by the button, so the sum claimed is the sum the card displays.
        int amount = s.DailyBonusAmount;
        var title = Ui.Title(Loc.T("Бонус дня"), 19, Ui.Text, heavy: false);
        title.Style.WhiteSpace = WhiteSpace.NoWrap;
        text.Add(title);
        var sum = Ui.Label(Loc.F("+{0} на улучшения", Ui.Money(amount)), 17, Ui.Good, bold: true);
        sum.Style.WhiteSpace = WhiteSpace.Normal;
        sum.Style.MarginTop = Ui.S(2);
        text.Add(sum);
        var button = Ui.Tonal(Loc.T("За видео"), Ui.Good, () => AcceptDaily(amount, place), Icon.Kind.Play, 19);
        button.Name = "daily-accept";
        button.Style.MinHeight = Ui.S(58);
        button.Style.PaddingLeft = button.Style.PaddingRight = Ui.S(20);
        button.Style.FlexShrink = 0;
        if (stacked) button.Style.MarginTop = Ui.S(12);
        else button.Style.MarginLeft = Ui.S(16);
        card.Add(button);
        // Only offers are registered; a confirmation has returned above and removes itself.
        dailyCards.Add((card, place));
        // Sets the first visibility at once, and logs the offer if a video is already waiting.
        ShowDailyCard(card, place, amount);
        return card;
    }

    /// <summary>
    /// Readiness is checked again at the press, since it can change after the card was drawn;
    /// without a ready video nothing is logged or asked.
    /// </summary>
    void AcceptDaily(int amount, string place)
    {
        var ads = RewardedAds.Instance;
        if (ads == null || !ads.IsReady) return;
        LogDaily("accept", amount, place);
        AskAdsConsent(() => ads.Show(() =>
        {
            var g = game;
            // Runs once the video has earned its reward. A missing game or a refused claim ends
            // here, with no reward logged and no confirmation.
            if (g == null || !g.Session.ClaimDailyBonus(amount)) return;
            LogDaily("reward", amount, place);
            // Both fields must be set before Show, as the rebuild reads them to choose the
            // confirmation.
            dailyConfirmAmount = amount;
            dailyConfirmUntil = RealNow + DailyConfirmSeconds;
            Show(g.Screen);
        }, null));
    }

    /// <summary>The card shows only while a video is ready, and its first sight of the day is logged.</summary>
    public static void ShowDailyCard(VisualElement card, string place, int amount)
    {
        var ads = RewardedAds.Instance;
        bool hidden = ads == null || !ads.IsReady;
        card.Style.Display = hidden ? DisplayStyle.None : DisplayStyle.Flex;
        if (!hidden) LogDailyOffer(place, amount);
    }

    /// <summary>Readiness changed on a screen that is not rebuilt for it: show or hide the registered cards.</summary>
    public void UpdateDailyCards()
    {
        if (dailyCards.Count == 0 || game == null) return;
        var s = game.Session;
        if (s.DailyBonusAvailable)
        {
            int amount = s.DailyBonusAmount;
            // Cards no longer attached to a panel are skipped, or an offer nobody can see would be
            // logged as seen.
            foreach (var (card, place) in dailyCards)
                if (card.Panel != null) ShowDailyCard(card, place, amount);
        }
        else foreach (var (card, _) in dailyCards) card.Style.Display = DisplayStyle.None;
    }

    /// <summary>Logs the offer once per place and local day, across launches.</summary>
    public static void LogDailyOffer(string place, int amount)
    {
        string day = DailyBonus.TodayKey().ToString(CultureInfo.InvariantCulture);
        string value = Prefs.GetString(PrefDailyOffer, "");
        // A value from another day, or none at all, is replaced by today's empty list.
        if (!value.StartsWith(day + ":", StringComparison.Ordinal)) value = day + ":";
        string places = value[(day.Length + 1)..];
        // Commas around both sides make only whole names match: place "a" is not found in a list
        // that holds just "ab".
        if (("," + places + ",").Contains("," + place + ",", StringComparison.Ordinal)) return;
        // With day key 123, place "a" turns "123:" into "123:a", and place "b" then makes it
        // "123:a,b".
        Prefs.SetString(PrefDailyOffer, value.EndsWith(':') ? value + place : value + "," + place);
        LogDaily("offer", amount, place);
    }

    public static void LogDaily(string result, int amount, string place)
    {
        Analytics.Instance?.Commit(Analytics.New("daily").Set("r", result).Set("reward", amount).Set("x", place));
    }
}
