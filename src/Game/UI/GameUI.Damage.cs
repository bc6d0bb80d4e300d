/*
 * Shows injury and bike damage on the riding display through badges and tinted screen edges, and
 * answers missed shifts with lever kicks and a vibration. The build methods create only what the
 * session's state calls for and leave the other fields null; the update methods skip whatever is
 * null and otherwise set opacities. BuildDamageHud also subscribes to the run's missed-shift
 * event, and UnhookShiftMiss ends that subscription. The edge layers share one generated image and
 * differ in tint.
 */
using Tarnhollow.Common;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the riding HUD's word on a hurt rider and a damaged bike, and the shared edge vignette
public sealed partial class GameUI
{
    static UiImage? vignetteTexture;

    VisualElement? damageBadge, injuredBadge, painFlash, concussionEdges;
    /// <summary>
    /// Starts well in the past, so the damage badge begins at its resting opacity and not as if a
    /// shift had just been missed.
    /// </summary>
    float shiftMissAt = -10f;
    Action<int>? onShiftMiss;
    /// <summary>
    /// The run the handler is attached to, kept so that it can be detached from that very run after
    /// the game has moved on to another.
    /// </summary>
    RunManager? missRun;

    public VisualElement? DamageBadge => damageBadge;
    public VisualElement? InjuredBadge => injuredBadge;
    public VisualElement? PainFlash => painFlash;
    public VisualElement? ConcussionEdges => concussionEdges;

    /// <summary>White with an alpha that is clear in the middle and closes in at the edges; made once.</summary>
    public static UiImage Vignette()
    {
        if (vignetteTexture != null) return vignetteTexture;
        const int n = 128;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to the range -1 to 1 on both axes, with 0 in the middle of
                // the image.
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(u * u + v * v);
                // Clear up to a distance of 0.45 and full from 1.2. Squaring below softens the
                // start: distance 1 gives 0.733, squared 0.538, an alpha of 137; the corners reach
                // 255.
                float a = Math.Clamp((d - 0.45f) / 0.75f, 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * a * 255f);
            }
        return vignetteTexture = new UiImage(n, n, px) { Bilinear = true };
    }

    /// <summary>A full-screen vignette in the tint, invisible until its owner raises the opacity.</summary>
    public static VisualElement VignetteLayer(Color tint)
    {
        var l = Ui.Fill(Ui.Box("vignette"));
        l.Style.BackgroundImage = Vignette();
        l.Style.BackgroundScaleMode = ScaleMode.StretchToFill;
        l.Style.BackgroundImageTint = tint;
        l.Style.Opacity = 0f;
        return l;
    }

    void BuildDamageHud(VisualElement dash)
    {
        damageBadge = null;
        // one handler for the run, whatever the number of builds
        if (missRun != null && onShiftMiss != null) missRun.ShiftMissed -= onShiftMiss;
        // Subscribing comes before the damage check, so missed shifts kick the levers and vibrate
        // on an undamaged bike too.
        missRun = game?.Run;
        onShiftMiss = OnShiftMissed;
        if (missRun != null) missRun.ShiftMissed += onShiftMiss;
        var s = game!.Session;
        if (!s.Data.damage.Active()) return;
        damageBadge = Badge(Icon.Kind.Wrench, 20, Damages.ShortName(s.Data.damage.Part()));
        damageBadge.Name = "damage-badge";
        damageBadge.Style.Opacity = 0.75f;
        dash.Add(damageBadge);
    }

    /// <summary>
    /// Detaches from the remembered run and clears both fields, so a second call does nothing.
    /// </summary>
    void UnhookShiftMiss()
    {
        if (missRun != null && onShiftMiss != null) missRun.ShiftMissed -= onShiftMiss;
        missRun = null;
        onShiftMiss = null;
    }

    /// <summary>Missed shifts the HUD reacted to (tests count them).</summary>
    internal int ShiftMisses { get; private set; }

    /// <summary>
    /// Either lever may be absent. The time noted last is what brightens the damage badge in
    /// UpdateDamageHud.
    /// </summary>
    void OnShiftMissed(int direction)
    {
        ShiftMisses++;
        bigLever?.Kick(direction);
        smallLever?.Kick(direction);
        Haptics.Impact(0.35f);
        shiftMissAt = (float)Time.UnscaledTime;
    }

    /// <summary>
    /// Takes the untranslated text and translates it here, so callers pass the name as it is.
    /// </summary>
    static VisualElement Badge(Icon.Kind icon, float iconSize, string text)
    {
        var row = Ui.Row();
        row.Style.MarginTop = 6;
        row.Add(new Icon(icon, iconSize, Ui.AccentLight));
        var l = Ui.Label(Loc.T(text), 24, Ui.AccentLight, bold: true);
        l.Style.MarginLeft = 6;
        row.Add(l);
        return row;
    }

    void UpdateDamageHud()
    {
        if (damageBadge == null) return;
        damageBadge.Style.Opacity = DamageBadgeOpacity((float)Time.UnscaledTime - shiftMissAt);
    }

    /// <summary>Full after a missed shift, back to 0.75 over half a second.</summary>
    internal static float DamageBadgeOpacity(float sinceMiss)
    {
        // Falls from 1 to 0 in half a second: just after the miss the opacity is 1, after 0.25 s
        // it is 0.875, and from 0.5 s on 0.75.
        float x = 1f - 2f * sinceMiss;
        return x < 0 ? 0.75f : 0.75f + 0.25f * MathF.Min(x, 1f);
    }

    void BuildInjuryHud(VisualElement view, VisualElement dash)
    {
        // Cleared before the early return, so a healthy rider leaves no references to elements of
        // an earlier build.
        injuredBadge = concussionEdges = painFlash = null;
        var s = game!.Session;
        if (!s.Data.injury.Active()) return;
        if (game.RunHandicap.concussion)
        {
            concussionEdges = VignetteLayer(new Color(0.02f, 0.02f, 0.05f, 1f));
            concussionEdges.Name = "concussion-edges";
            view.Add(concussionEdges);
        }
        // Added after the concussion edges, so the red flash is drawn over them.
        painFlash = VignetteLayer(new Color(0.9f, 0.08f, 0.05f, 1f));
        painFlash.Name = "pain-flash";
        view.Add(painFlash);
        injuredBadge = Badge(Icon.Kind.Cross, 18, Injuries.ShortName(s.Data.injury.Part()));
        injuredBadge.Name = "injury-badge";
        dash.Add(injuredBadge);
    }

    void UpdateInjuryHud()
    {
        var bike = game?.Run?.Bike;
        if (bike == null) return;
        float pain = bike.Pain, t = (float)Time.UnscaledTime;
        // Without pain the badge swings between 0.3 and 1; pain lifts the whole wave, and the
        // clamp cuts it off at 1.
        if (injuredBadge != null) injuredBadge.Style.Opacity = Math.Clamp(0.65f + 0.35f * MathF.Sin(4f * t) + 0.3f * pain, 0f, 1f);
        // Squared, so slight pain barely shows: 0.5 gives an opacity of about 0.19, full pain
        // 0.75.
        if (painFlash != null) painFlash.Style.Opacity = Math.Clamp(0.75f * pain * pain, 0f, 1f);
        // Never quite clear: without pain it drifts slowly between 0.37 and 0.53, and pain darkens
        // it further.
        if (concussionEdges != null) concussionEdges.Style.Opacity = Math.Clamp(0.45f + 0.4f * pain + 0.08f * MathF.Sin(1.3f * t), 0f, 1f);
    }
}
