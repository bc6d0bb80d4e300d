using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Desktop;

/// <summary>--ui-gallery bones: the injury card's X-ray of every body part, large and small, and the drawn fallback.</summary>
static class BoneGallery
{
    public static void Build(Panel panel)
    {
        Ui.Scale = 1f;
        var root = panel.Root;
        Ui.Gradient(root, new Color(0.16f, 0.18f, 0.22f, 1), new Color(0.05f, 0.06f, 0.07f, 1));
        root.Style.SetPadding(10);
        var large = Ui.Row();
        var small = Ui.Row();
        foreach (var part in Enum.GetValues<BodyPart>())
        {
            large.Add(Cell(new BoneView(part, 148, 188), part.ToString()));
            small.Add(Cell(new BoneView(part, 84, 108), ""));
        }
        root.Add(large);
        root.Add(small);
        var drawn = Ui.Row();
        // a part without a picture: the stick skeleton with the collarbone lit
        drawn.Add(Cell(new BoneView((BodyPart)8, 168, 214), "no picture"));
        drawn.Add(Cell(new BoneView(BodyPart.Ribs, 168, 214), "Ribs · 168 × 214"));
        root.Add(drawn);
    }

    static VisualElement Cell(VisualElement view, string title)
    {
        var c = Ui.Box();
        c.Style.SetMargin(4);
        if (title.Length > 0) c.Add(Ui.Label(title, 13, Ui.Muted));
        c.Add(view);
        return c;
    }
}
