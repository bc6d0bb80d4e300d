using System.Numerics;
using SkiaSharp;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// One line of text standing in the world: laid out and painted by the UI's text engine into a
/// texture of its own (fallback faces and all), drawn on a quad centred on the object. Sizes follow
/// the font size: one pixel of the layout is characterSize × 0.1 metres. The texture and the quad
/// go with the object.
/// </summary>
public sealed class WorldText : Component
{
    public const string ShaderName = "Tarnhollow/WorldText";
    /// <summary>The size text is laid out at.</summary>
    public const float FontSize = 96f;
    // painted at half the layout size: plenty for text metres tall, a quarter of the pixels
    const float RasterScale = 0.5f;
    const int Pad = 4;

    /// <summary>The medium text face, with Cyrillic and CJK fallbacks for any nickname.</summary>
    public static Font DefaultFont { get; } = Font.FromFamily("Inter", 500,
        Font.FromFamily("Noto Sans", 500), Font.FromFamily("Noto Sans CJK SC", 500), Font.FromFamily("Noto Sans CJK JP", 500),
        Font.FromFamily("Noto Sans CJK KR", 500), Font.FromFamily("DejaVu Sans", 500));

    public string Text { get; private set; } = "";
    /// <summary>The sum of the advances, in metres before any scale of the object.</summary>
    public float Width { get; private set; }
    /// <summary>The line's height, in metres.</summary>
    public float Height { get; private set; }
    public Texture2D? Texture { get; private set; }
    public Mesh? Quad { get; private set; }

    /// <summary>A child "name" of parent showing text in the colour; the material should be of the world-text shader.</summary>
    public static WorldText Create(SceneObject parent, string name, string text, Font font, float characterSize, Color color, Material material)
    {
        var o = new SceneObject(name, parent, parent.Scene);
        var w = o.AddComponent<WorldText>();
        w.Build(text ?? "", font, characterSize, color, material);
        return w;
    }

    /// <summary>The advances of the text at the font size, in layout pixels.</summary>
    public static float Advances(string text, Font font)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        using var block = TextEngine.Current.Layout(text, Style(font, Color.Black), float.PositiveInfinity, false);
        return block.Width;
    }

    static ResolvedText Style(Font font, Color color) =>
        ResolvedText.Default with { Font = font, FontSize = FontSize, Color = color, WhiteSpace = WhiteSpace.NoWrap };

    void Build(string text, Font font, float characterSize, Color color, Material material)
    {
        Text = text;
        float metre = characterSize * 0.1f;
        using var block = TextEngine.Current.Layout(text, Style(font, color), float.PositiveInfinity, false);
        Width = block.Width * metre;
        Height = block.Height * metre;
        if (text.Length == 0 || block.Width <= 0f) return;

        int pw = Math.Clamp((int)MathF.Ceiling(block.Width * RasterScale) + 2 * Pad, 1, Texture2D.MaxSize);
        int ph = Math.Clamp((int)MathF.Ceiling(block.Height * RasterScale) + 2 * Pad, 1, Texture2D.MaxSize);
        var texture = new Texture2D(pw, ph) { Name = "WorldText", Wrap = WrapMode.Clamp };
        Paint(block, texture);
        Texture = texture;

        // the quad covers the painted pixels, padding included, centred on the object
        float qw = pw / RasterScale * metre / 2f, qh = ph / RasterScale * metre / 2f;
        var mesh = new Mesh("WorldText")
        {
            Vertices = [new(-qw, -qh, 0f), new(qw, -qh, 0f), new(-qw, qh, 0f), new(qw, qh, 0f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        mesh.SetUv(0, new Vector2[] { new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f) });
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        Quad = mesh;
        var r = SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.ShadowMode = ShadowMode.Off;
        var props = new PropertyBlock();
        props.SetTexture("_BaseMap", texture);
        props.SetColor("_BaseColor", color);
        r.SetPropertyBlock(props);
    }

    /// <summary>White glyphs with their coverage as alpha; texture rows run bottom up.</summary>
    static void Paint(TextBlock block, Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(Pad, Pad);
            canvas.Scale(RasterScale);
            if (block is SkiaTextBlock sb)
            {
                using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
                for (int i = 0; i < sb.Lines.Count; i++)
                {
                    var blob = sb.BlobOf(i);
                    if (blob != null) canvas.DrawText(blob, 0f, sb.LineTop(i) + sb.Baseline(i), paint);
                }
            }
        }
        var src = bitmap.Bytes;
        var dst = texture.RawBytes!;
        int row = w * 4;
        for (int y = 0; y < h; y++) Array.Copy(src, (h - 1 - y) * row, dst, y * row, row);
        // every texel white: the shader reads only the alpha, and filtering never darkens the edges
        for (int i = 0; i < dst.Length; i += 4) { dst[i] = dst[i + 1] = dst[i + 2] = 255; }
        texture.Apply();
    }

    protected override void OnDestroy()
    {
        Texture?.Release();
        Quad?.Release();
        Texture = null;
        Quad = null;
    }
}
