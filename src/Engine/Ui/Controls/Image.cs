/*
 * Paints the picture as the element's own background and reports its size to layout through
 * Measure, so scale mode and tint live in Style alone.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

/// <summary>Shows a picture, fitted by default; without a set size it takes the picture's own.</summary>
public class Image : VisualElement
{
    UiImage? image;

    public Image()
    {
        PickingMode = PickingMode.Ignore;
        Style.BackgroundScaleMode = ScaleMode.ScaleToFit;
    }

    public UiImage? Source
    {
        get => image;
        set
        {
            if (image == value) return;
            image = value;
            Style.BackgroundImage = value;
            // The new picture may differ in size, so layout has to measure again.
            MarkDirtyLayout();
        }
    }

    public ScaleMode ScaleMode { get => Style.BackgroundScaleMode; set => Style.BackgroundScaleMode = value; }
    public Color TintColor { get => Style.BackgroundImageTint; set => Style.BackgroundImageTint = value; }

    protected internal override bool HasMeasure => image != null;

    protected internal override Vector2 Measure(float widthLimit)
    {
        if (image == null) return Vector2.Zero;
        float w = image.Width, h = image.Height;
        // Only shrinks, keeping proportions: 200×100 under a limit of 50 gives 50×25. A NaN, zero
        // or negative limit leaves the size alone.
        if (!float.IsNaN(widthLimit) && w > widthLimit && widthLimit > 0) { h *= widthLimit / w; w = widthLimit; }
        return new Vector2(w, h);
    }
}
