/*
 * Floats nick labels and champion discs over the visible riders of the ghost room. BuildHud
 * creates the layer, UpdateHud runs UpdateGhostLabels while the ride has a bike, and ForgetHud
 * drops the layer again. The three lists run in parallel: one index is one slot, so NewGhostSlot
 * appends to them together. Slots are handed out from 0 to the riders in view, so a slot may serve
 * a different rider on the next update.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Net;
using Tarnhollow.Progression;
using static Tarnhollow.UI.ScreenLook;

namespace Tarnhollow.UI;

// nick labels over the other riders of the ghost room, pooled for the life of one HUD
public sealed partial class GameScreens
{
    VisualElement? ghostLayer;
    readonly List<Label> ghostLabels = new();
    readonly List<VisualElement> ghostIcons = new();
    readonly List<bool> ghostLabelTalking = new();

    void BuildGhostLayer(VisualElement hud)
    {
        ghostLabels.Clear();
        ghostIcons.Clear();
        ghostLabelTalking.Clear();
        ghostLayer = Fill(Box("ghost-layer"));
        hud.Add(ghostLayer);
    }

    void ForgetGhostLayer()
    {
        ghostLayer = null;
        ghostLabels.Clear();
        ghostIcons.Clear();
        ghostLabelTalking.Clear();
    }

    void UpdateGhostLabels()
    {
        var layer = ghostLayer;
        var ghosts = Ghosts.Instance;
        var cam = Tarnhollow.Engine.Rendering.Camera.Main;
        if (layer == null || ghosts == null || cam == null) return;
        int slot = 0;
        var riders = ghosts.Riders;
        for (int i = 0; i < riders.Count; i++)
        {
            var r = riders[i];
            if (!r.Visible) continue;
            var v = cam.WorldToViewportPoint(r.LabelPosition);
            // A depth of 0.5 or less is behind the camera or almost on it; such a rider takes no
            // slot.
            if (v.Z <= 0.5f) continue;
            if (slot == ghostLabels.Count) NewGhostSlot(layer);
            var label = ghostLabels[slot];
            var icon = ghostIcons[slot];
            var nick = r.Nick;
            if (label.Text != nick) label.Text = nick;
            bool talking = r.Talking && !VoiceChat.Muted.Contains(nick);
            // The stored flag tells which colours the slot wears now, so they are rewritten only
            // when that state flips, be it by speech, muting or a new rider in the slot.
            if (talking != ghostLabelTalking[slot])
            {
                ghostLabelTalking[slot] = talking;
                label.Style.BackgroundColor = talking ? Accent : CardFill;
                label.Style.Color = talking ? Dark : Text;
            }
            // The slot is taken even while the layer has no size yet, so the closing loop leaves
            // it alone. The test !(w > 0) also catches NaN.
            slot++;
            float w = layer.Layout.Width, h = layer.Layout.Height;
            if (!(w > 0)) continue;
            // Depth 14 gives scale 1, and from about 23.3 on it stays at 0.6. Opacity is full up
            // to depth 27, 0.5 at 72 and zero from 117.
            float k = Math.Clamp(14f / MathF.Max(v.Z, 1f), 0.6f, 1.2f);
            float opacity = Math.Clamp(1.3f - v.Z / 90f, 0f, 1f);
            float lw = label.Layout.Width, lh = label.Layout.Height;
            label.Style.Scale = new Vector2(k, k);
            label.Style.Opacity = opacity;
            label.Style.Translate = new Vector2(v.X * w - lw * 0.5f, (1f - v.Y) * h - lh);
            label.Style.Visibility = Visibility.Visible;
            if (r.Champion)
            {
                icon.Style.Scale = new Vector2(k, k);
                icon.Style.Opacity = opacity;
                // Keeps a gap of 4k between disc and label. With k = 1 and lw = 100 the disc spans
                // 76 to 54 left of the anchor, and the label begins at 50.
                icon.Style.Translate = new Vector2(v.X * w - k * lw * 0.5f - 11f * (k + 1f) - 4f * k, (1f - v.Y) * h - lh * 0.5f - 11f);
                icon.Style.Visibility = Visibility.Visible;
            }
            else icon.Style.Visibility = Visibility.Hidden;
        }
        for (int j = slot; j < ghostLabels.Count; j++)
        {
            ghostLabels[j].Style.Visibility = Visibility.Hidden;
            ghostIcons[j].Style.Visibility = Visibility.Hidden;
        }
    }

    void NewGhostSlot(VisualElement layer)
    {
        var label = Label("", 18, Text);
        label.Style.Position = Position.Absolute;
        label.Style.Left = label.Style.Top = 0;
        label.Style.BackgroundColor = CardFill;
        label.Style.PaddingLeft = label.Style.PaddingRight = 10;
        label.Style.PaddingTop = 3;
        label.Style.PaddingBottom = 4;
        label.Style.TextAlign = TextAnchor.MiddleCenter;
        label.Style.WhiteSpace = WhiteSpace.NoWrap;
        label.Style.SetBorderRadius(8);
        label.PickingMode = PickingMode.Ignore;
        label.Style.Visibility = Visibility.Hidden;
        // the summit champion's mark: a gold disc beside the nick
        var icon = Box("ghost-champion");
        icon.Style.Position = Position.Absolute;
        icon.Style.Left = icon.Style.Top = 0;
        icon.Style.Width = icon.Style.Height = 22;
        icon.Style.SetBorderRadius(11);
        icon.Style.BackgroundColor = ToColor(Medals.Color(3));
        icon.Style.Visibility = Visibility.Hidden;
        layer.Add(icon);
        layer.Add(label);
        ghostLabels.Add(label);
        ghostIcons.Add(icon);
        // False has to match the CardFill and Text colours set above, or the first comparison
        // would skip a needed repaint.
        ghostLabelTalking.Add(false);
    }
}
