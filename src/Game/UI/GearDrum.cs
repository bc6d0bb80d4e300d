/*
 * Rolls a strip of gear labels behind a clipped window and paints the housing around it. Set only
 * records the wanted gear; Tick, scheduled by the constructor, eases the shown position toward it,
 * and Apply turns that position into the column's offset and the labels' opacity. The labels are
 * child elements moved by style, so a roll asks for no repaint here, while Flash goes through
 * Draw, which paints the bezel and its glow.
 */
using System.Globalization;
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;

namespace Tarnhollow.UI;

/// <summary>
/// The engaged gear as an odometer drum: a column of labels ("N", 1, 2, …) rolls behind a dark window so
/// the current gear sits in it, its neighbours fading out.
/// </summary>
public sealed class GearDrum : RideWidget
{
    public static readonly Color Amber = new(1, 0.72f, 0.2f, 1);
    public static readonly Color Neutral = new(0.35f, 1, 0.45f, 1);
    public static readonly Color Bezel = new(0.12f, 0.12f, 0.13f, 1);
    public static readonly Color BezelLight = new(0.30f, 0.31f, 0.33f, 1);
    public static readonly Color Paper = new(0.06f, 0.06f, 0.07f, 1);

    readonly VisualElement window;
    readonly VisualElement column;
    /// <summary>
    /// Indexed by gear, with "N" at 0, so its length is one more than the gear count.
    /// </summary>
    readonly Label[] digits;
    readonly float cell;
    /// <summary>
    /// Position in gears, fractional during a roll: 1.5 is halfway between 1 and 2.
    /// </summary>
    float shown;
    int target;
    float flash;

    internal VisualElement Window => window;
    internal VisualElement Column => column;
    internal IReadOnlyList<Label> Digits => digits;
    internal float Shown => shown;
    internal int Target => target;

    public GearDrum(int gears, float cellHeight, float fontSize) : base("gear-drum")
    {
        // A negative count leaves "N" alone, so the array has at least one entry and the clamp in
        // Set keeps a valid range.
        gears = Math.Max(0, gears);
        PickingMode = PickingMode.Ignore;
        Style.Width = 0.92f * cellHeight;
        Style.Height = cellHeight;
        cell = cellHeight;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);

        window = new VisualElement("drum-window") { PickingMode = PickingMode.Ignore };
        var ws = window.Style;
        ws.Position = Position.Absolute;
        ws.Left = ws.Right = 0.1f * cell;
        ws.Top = ws.Bottom = 0.08f * cell;
        ws.Overflow = Overflow.Hidden;
        ws.BackgroundColor = Paper;
        Add(window);

        column = new VisualElement("drum-column") { PickingMode = PickingMode.Ignore };
        column.Style.Position = Position.Absolute;
        column.Style.Left = column.Style.Right = 0;
        // Cancels the window's top inset, so a label one full cell high lines up with the drum and
        // not with the shorter window.
        column.Style.Top = -0.08f * cell;
        window.Add(column);

        digits = new Label[gears + 1];
        for (int i = 0; i <= gears; i++)
        {
            var l = Ui.Label(i == 0 ? "N" : i.ToString(CultureInfo.InvariantCulture), fontSize, i == 0 ? Neutral : Amber, bold: true);
            var s = l.Style;
            s.Height = cell;
            s.Width = Length.Percent(100);
            s.TextAlign = TextAnchor.MiddleCenter;
            s.SetMargin(0);
            s.SetPadding(0);
            s.Translate = new Vector2(0, 0.02f * cell);
            l.PickingMode = PickingMode.Ignore;
            column.Add(l);
            digits[i] = l;
        }
        Schedule.Execute(Tick).Every(16);
    }

    /// <summary>The gear to roll to; 0 is neutral.</summary>
    public void Set(int gear) => target = Math.Clamp(gear, 0, digits.Length - 1);

    public float Flash
    {
        get => flash;
        set { if (TakeFlash(ref flash, value)) Repaint(); }
    }

    internal void Tick()
    {
        if (MathF.Abs(shown - target) < 0.002f)
        {
            // At rest the styles are left untouched.
            if (shown == target) return;
            shown = target;
        }
        else
        {
            // Covers 28% of the remaining way per tick: from 1 to 2 it goes 1.28, 1.48, 1.63. The
            // steps only shrink, so the snap below is what ends the roll.
            shown += (target - shown) * 0.28f;
            if (MathF.Abs(shown - target) < 0.002f) shown = target;
        }
        Apply();
    }

    void Apply()
    {
        // With a cell of 100 and gear 2 the top is -208; the window's 8 and the label's own 200
        // bring that label to 0.
        column.Style.Top = -0.08f * cell - shown * cell;
        for (int i = 0; i < digits.Length; i++)
            digits[i].Style.Opacity = Math.Clamp(1.1f - 0.9f * MathF.Abs(i - shown), 0f, 1f);
    }

    internal void Draw(Painter2D p, Rect r)
    {
        float w = r.Width, h = r.Height;
        if (w < 8) return;
        float rad = 0.14f * w;
        if (flash > 0.01f)
        {
            // Widest and faintest first: margins of 0.18, 0.12 and 0.06 of the width overlap, so
            // the glow thickens toward the bezel, which is painted over it.
            for (int k = 1; k <= 3; k++)
            {
                float b = 0.06f * (4 - k) * w;
                p.FillColor = Ui.Accent.WithAlpha(flash * 0.09f * k);
                RoundRect(p, new Rect(r.X - b, r.Y - b, w + 2 * b, h + 2 * b), rad + b);
                p.Fill();
            }
        }
        p.FillColor = Bezel;
        RoundRect(p, r, rad);
        p.Fill();
        p.StrokeColor = Color.Lerp(BezelLight, ControlsTour.FlashGlow, flash);
        p.LineWidth = 1.5f + 2 * flash;
        // Inset by half the resting line width of 1.5, which keeps the unlit outline inside the
        // drum.
        RoundRect(p, new Rect(r.X + 0.75f, r.Y + 0.75f, w - 1.5f, h - 1.5f), rad);
        p.Stroke();
        p.FillColor = new Color(0, 0, 0, 0.55f);
        Band(p, r.X + 0.1f * w, r.Y + 0.08f * h, r.X + 0.9f * w, r.Y + 0.2f * h);
        Band(p, r.X + 0.1f * w, r.Y + 0.8f * h, r.X + 0.9f * w, r.Y + 0.92f * h);
    }

    static void Band(Painter2D p, float x0, float y0, float x1, float y1)
    {
        Span<Vector2> q = [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];
        FillPath(p, q);
    }
}
