using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SkiaSharp;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui.Skia;

/// <summary>
/// Paints a panel into a Skia raster (RGBA, premultiplied, top row first) at the panel's pixel size.
/// Only the regions that changed since the last paint are cleared and painted again; Dirty lists them
/// for whoever uploads the pixels.
/// </summary>
public sealed class PanelPainter : IDisposable
{
    readonly List<Rect> dirtyPanel = new();
    readonly List<PixelRect> dirty = new();
    readonly ConditionalWeakTable<Painter2D, PictureCache> pictures = new();
    readonly ConditionalWeakTable<UiImage, ImageCache> images = new();
    SKBitmap? bitmap;
    SKSurface? surface;
    Rect clipPanel;

    // reused for every element: a paint allocates a managed wrapper and a native object
    readonly SKPaint fill = new(), layerPaint = new(), textPaint = new(), shadowPaint = new();
    readonly SKRoundRect outerRound = new(), innerRound = new();
    readonly SKPoint[] radii = new SKPoint[4];
    readonly NativePath path = new();
    readonly SKPictureRecorder recorder = new();
    readonly Dictionary<float, SKMaskFilter> blurs = new();
    SKColorFilter? tintFilter;
    Color tintOf;

    // the raster is painted on a thread of its own between BeginPaint and Finish
    Thread? worker;
    readonly SemaphoreSlim go = new(0), done = new(0);
    bool pending, stopping;
    Exception? failure;

    // a painter drawn anew every paint is replayed straight onto the canvas; a picture pays off once it holds still
    sealed class PictureCache { public int Version = -1; public SKPicture? Picture; public bool Steady; }
    sealed class ImageCache { public int Version = -1; public SKImage? Image; }

    public Panel Panel { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The regions painted by the last Paint, in pixels.</summary>
    public IReadOnlyList<PixelRect> Dirty => dirty;
    /// <summary>Bumped on every reallocation of the raster (the uploader must send it whole).</summary>
    public int Generation { get; private set; }
    /// <summary>Pixels painted by the last Paint (for measurements).</summary>
    public long LastPaintedPixels { get; private set; }
    /// <summary>Counts the paints that changed pixels; an uploader that missed one sends everything.</summary>
    public long PaintSerial { get; private set; }

    public PanelPainter(Panel panel) => Panel = panel;

    /// <summary>The raster's first pixel; RowBytes apart per row.</summary>
    public nint Pixels { get { Finish(); return bitmap?.GetPixels() ?? 0; } }
    public int RowBytes => bitmap?.RowBytes ?? 0;

    /// <summary>A copy of the raster as straight-alpha RGBA (screenshots, tests).</summary>
    public byte[] ReadPixels()
    {
        Finish();
        if (bitmap == null) return [];
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var data = new byte[Width * Height * 4];
        unsafe
        {
            fixed (byte* p = data) bitmap.PeekPixels().ReadPixels(info, (nint)p, Width * 4, 0, 0);
        }
        return data;
    }

    void Ensure()
    {
        int w = Panel.PixelWidth, h = Panel.PixelHeight;
        if (bitmap != null && w == Width && h == Height) return;
        surface?.Dispose();
        bitmap?.Dispose();
        Width = w; Height = h;
        bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        surface = SKSurface.Create(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes);
        Generation++;
    }

    /// <summary>Paints what changed; false when nothing did.</summary>
    public bool Paint()
    {
        Finish();
        if (!Prepare()) return false;
        Rasterise();
        return true;
    }

    /// <summary>
    /// Takes what changed from the panel here, then paints it on the painter's own thread; Finish (or
    /// anything that reads the pixels) waits for it. Nothing may change the panel's elements in between.
    /// </summary>
    public bool BeginPaint()
    {
        Finish();
        if (!Prepare()) return false;
        if (worker == null)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "UI paint" };
            worker.Start();
        }
        pending = true;
        go.Release();
        return true;
    }

    /// <summary>Waits for the paint BeginPaint started; the pixels are whole afterwards.</summary>
    public void Finish()
    {
        if (!pending) return;
        long t = FrameCounters.Start();
        done.Wait();
        FrameCounters.Stop(FrameCounters.UiPaintCounter, t);
        pending = false;
        if (failure is { } e) { failure = null; Log.Exception("Ui", e); }
    }

    void Work()
    {
        while (true)
        {
            go.Wait();
            if (stopping) return;
            try { Rasterise(); }
            catch (Exception e) { failure = e; }
            done.Release();
        }
    }

    // main thread: the raster's size and the regions to paint; the panel's dirty state is consumed here
    bool Prepare()
    {
        dirty.Clear();
        LastPaintedPixels = 0;
        bool resized = bitmap == null || Panel.PixelWidth != Width || Panel.PixelHeight != Height;
        Ensure();
        dirtyPanel.Clear();
        Panel.CollectDirty(dirtyPanel, out bool full);
        if (full || resized) dirty.Add(new PixelRect(0, 0, Width, Height));
        else Merge();
        if (dirty.Count == 0) return false;
        foreach (var r in dirty) LastPaintedPixels += r.Area;
        PaintSerial++;
        return true;
    }

    // reads the elements' painted state only; writes nothing but the raster and the painter's caches
    void Rasterise()
    {
        var canvas = surface!.Canvas;
        float scale = Panel.Scale;
        foreach (var r in dirty)
        {
            canvas.Save();
            canvas.ClipRect(new SKRect(r.X, r.Y, r.XMax, r.YMax));
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            clipPanel = new Rect(r.X / scale, r.Y / scale, r.Width / scale, r.Height / scale);
            PaintTree(canvas, Panel.Root, 1f);
            canvas.Restore();
        }
        canvas.Flush();
    }

    void Merge()
    {
        float scale = Panel.Scale;
        foreach (var r in dirtyPanel)
        {
            var p = PixelRect.Cover(r.Inflate(1f / scale), scale, Width, Height);
            if (!p.IsEmpty) dirty.Add(p);
        }
        bool merged = true;
        while (merged && dirty.Count > 1)
        {
            merged = false;
            for (int i = 0; i < dirty.Count && !merged; i++)
                for (int j = i + 1; j < dirty.Count; j++)
                {
                    if (!dirty[i].Touches(dirty[j])) continue;
                    dirty[i] = dirty[i].Union(dirty[j]);
                    dirty.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        long area = 0;
        foreach (var r in dirty) area += r.Area;
        if (dirty.Count > 12 || area > (long)Width * Height * 6 / 10)
        {
            var all = dirty[0];
            foreach (var r in dirty) all = all.Union(r);
            dirty.Clear();
            dirty.Add(all);
        }
    }

    void PaintTree(SKCanvas c, VisualElement e, float parentOpacity)
    {
        var s = e.Style;
        if (s.Display == DisplayStyle.None || s.Visibility == Visibility.Hidden) return;
        float own = e.PaintOpacity;
        float op = parentOpacity * own;
        if (op <= 0.001f || !e.paintedTree.Overlaps(clipPanel)) return;
        c.Save();
        var m = e.LocalTransform;
        c.Concat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
        bool layer = own < 0.999f;
        if (layer)
        {
            var lp = layerPaint;
            lp.Reset();
            lp.Color = SKColors.White.WithAlpha((byte)(own * 255 + 0.5f));
            // bounded by what the subtree paints: an unbounded layer is the size of the whole clip,
            // and a list of dimmed cards would blend that many full screens
            var area = e.paintedTree.Intersect(clipPanel).Inflate(1f);
            if (!area.IsEmpty && Matrix3x2.Invert(e.paintedMatrix, out var toLocal))
            {
                var b = area.Transform(toLocal);
                c.SaveLayer(new SKRect(b.X, b.Y, b.XMax, b.YMax), lp);
            }
            else c.SaveLayer(lp);
        }
        if (e.paintedSelf.Overlaps(clipPanel)) PaintSelf(c, e);
        var kids = e.Children;
        if (kids.Count > 0)
        {
            if (s.Overflow == Overflow.Hidden)
            {
                var inner = InnerRound(e, innerRound, radii);
                if (inner.Type == SKRoundRectType.Rect) c.ClipRect(inner.Rect);
                else c.ClipRoundRect(inner, SKClipOperation.Intersect, true);
            }
            for (int i = 0; i < kids.Count; i++) PaintTree(c, kids[i], op);
        }
        if (layer) c.Restore();
        c.Restore();
    }

    static SKColor ToSk(Color col)
    {
        var (r, g, b, a) = col.ToBytes();
        return new SKColor(r, g, b, a);
    }

    static SKRoundRect OuterRound(VisualElement e, SKRoundRect rr, SKPoint[] radii)
    {
        var s = e.Style;
        var r = new SKRect(0, 0, e.Layout.Width, e.Layout.Height);
        if (!s.HasRadius) { rr.SetRect(r); return rr; }
        radii[0] = new SKPoint(s.BorderTopLeftRadius, s.BorderTopLeftRadius);
        radii[1] = new SKPoint(s.BorderTopRightRadius, s.BorderTopRightRadius);
        radii[2] = new SKPoint(s.BorderBottomRightRadius, s.BorderBottomRightRadius);
        radii[3] = new SKPoint(s.BorderBottomLeftRadius, s.BorderBottomLeftRadius);
        rr.SetRectRadii(r, radii);
        return rr;
    }

    static SKRoundRect InnerRound(VisualElement e, SKRoundRect rr, SKPoint[] radii)
    {
        var s = e.Style;
        float l = s.BorderLeftWidth, t = s.BorderTopWidth, rgt = s.BorderRightWidth, b = s.BorderBottomWidth;
        var r = new SKRect(l, t, MathF.Max(l, e.Layout.Width - rgt), MathF.Max(t, e.Layout.Height - b));
        if (!s.HasRadius) { rr.SetRect(r); return rr; }
        static SKPoint P(float rad, float a, float bb) => new(MathF.Max(0, rad - a), MathF.Max(0, rad - bb));
        radii[0] = P(s.BorderTopLeftRadius, l, t);
        radii[1] = P(s.BorderTopRightRadius, rgt, t);
        radii[2] = P(s.BorderBottomRightRadius, rgt, b);
        radii[3] = P(s.BorderBottomLeftRadius, l, b);
        rr.SetRectRadii(r, radii);
        return rr;
    }

    void PaintSelf(SKCanvas c, VisualElement e)
    {
        var s = e.Style;
        float w = e.Layout.Width, h = e.Layout.Height;
        if (w > 0 && h > 0 && e.LiveTexture != null)
        {
            // a hole down to the GL overlay's quad, also through the ancestors' backgrounds
            var hole = OuterRound(e, outerRound, radii);
            var clear = Fresh(fill, s.HasRadius);
            clear.BlendMode = SKBlendMode.Clear;
            c.DrawRoundRect(hole, clear);
        }
        else if (w > 0 && h > 0 && (s.BackgroundColor.A > 0 || s.BackgroundImage != null || s.HasBorder))
        {
            var outer = OuterRound(e, outerRound, radii);
            if (s.BackgroundColor.A > 0)
            {
                var p = Fresh(fill, s.HasRadius);
                p.Color = ToSk(s.BackgroundColor);
                c.DrawRoundRect(outer, p);
            }
            if (s.BackgroundImage is { } img) PaintImage(c, e, img, outer);
            if (e.HasPressLook && e.EnabledInHierarchy && (e.IsPressed || e.IsHovered) && s.BackgroundColor.A > 0)
            {
                var hl = Fresh(fill, s.HasRadius);
                hl.Color = SKColors.White.WithAlpha(e.IsPressed ? (byte)46 : (byte)22);
                c.DrawRoundRect(outer, hl);
            }
            if (s.HasBorder) PaintBorder(c, e, outer);
        }
        if (e.recorded is { IsEmpty: false } painter) PaintPainter(c, painter);
        if (e is TextElement te) PaintText(c, te);
    }

    static SKPaint Fresh(SKPaint p, bool antialias)
    {
        p.Reset();
        p.IsAntialias = antialias;
        return p;
    }

    void PaintImage(SKCanvas c, VisualElement e, UiImage img, SKRoundRect clip)
    {
        var s = e.Style;
        if (IsStrip(img, s))
        {
            PaintStrip(c, e, img, clip);
            return;
        }
        var image = ImageOf(img);
        if (image == null) return;
        float w = e.Layout.Width, h = e.Layout.Height;
        var dest = new SKRect(0, 0, w, h);
        var src = new SKRect(0, 0, img.Width, img.Height);
        float ia = (float)img.Width / img.Height, ea = w / h;
        switch (s.BackgroundScaleMode)
        {
            case ScaleMode.ScaleToFit:
                if (ia > ea) { float hh = w / ia; dest = new SKRect(0, (h - hh) * 0.5f, w, (h + hh) * 0.5f); }
                else { float ww = h * ia; dest = new SKRect((w - ww) * 0.5f, 0, (w + ww) * 0.5f, h); }
                break;
            case ScaleMode.ScaleAndCrop:
                if (ia > ea) { float sw = img.Height * ea; src = new SKRect((img.Width - sw) * 0.5f, 0, (img.Width + sw) * 0.5f, img.Height); }
                else { float sh = img.Width / ea; src = new SKRect(0, (img.Height - sh) * 0.5f, img.Width, (img.Height + sh) * 0.5f); }
                break;
        }
        c.Save();
        if (clip.Type != SKRoundRectType.Rect) c.ClipRoundRect(clip, SKClipOperation.Intersect, true);
        var p = Fresh(fill, true);
        if (s.BackgroundImageTint != Color.White) p.ColorFilter = TintFilter(s.BackgroundImageTint);
        var sampling = img.Bilinear ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None) : new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None);
        c.DrawImage(image, src, dest, sampling, p);
        c.Restore();
    }

    SKColorFilter TintFilter(Color tint)
    {
        if (tintFilter == null || tint != tintOf)
        {
            tintFilter?.Dispose();
            tintFilter = SKColorFilter.CreateBlendMode(ToSk(tint), SKBlendMode.Modulate);
            tintOf = tint;
        }
        return tintFilter;
    }

    // a one-pixel strip stretched over an element is a gradient; drawn as one, the raster back end
    // shades a full-screen shade several times faster than by sampling the scaled strip
    static bool IsStrip(UiImage img, Style s) =>
        s.BackgroundScaleMode == ScaleMode.StretchToFill && img.Bilinear && s.BackgroundImageTint == Color.White
        && (img.Width == 1) != (img.Height == 1) && img.Pixels.Length >= img.Width * img.Height * 4;

    // neighbouring strip pixels differ by at most two levels in every channel
    static bool Gentle(byte[] px, int n)
    {
        for (int i = 1; i < n; i++)
            for (int ch = 0; ch < 4; ch++)
                if (Math.Abs(px[i * 4 + ch] - px[(i - 1) * 4 + ch]) > 2) return false;
        return true;
    }

    // every pixel strictly between a and b lies within one step of the straight ramp from a to b
    static bool OnRamp(byte[] px, int a, int b)
    {
        for (int i = a + 1; i < b; i++)
        {
            float t = (float)(i - a) / (b - a);
            for (int ch = 0; ch < 4; ch++)
                if (MathF.Abs(px[i * 4 + ch] - (px[a * 4 + ch] + t * (px[b * 4 + ch] - px[a * 4 + ch]))) > 1f) return false;
        }
        return true;
    }

    void PaintStrip(SKCanvas c, VisualElement e, UiImage img, SKRoundRect clip)
    {
        float w = e.Layout.Width, h = e.Layout.Height;
        bool vertical = img.Width == 1;
        int n = vertical ? img.Height : img.Width;
        // only the stops a straight ramp between neighbours would miss: a linear shade keeps two,
        // and two stops take the raster back end's fast path
        var px = img.Pixels;
        if (Gentle(px, n))
        {
            // steps too small to see as bands: solid bands blend without any per-pixel shading
            var band = Fresh(fill, false);
            c.Save();
            if (clip.Type != SKRoundRectType.Rect) c.ClipRoundRect(clip, SKClipOperation.Intersect, true);
            float size = (vertical ? h : w) / n;
            for (int i = 0; i < n; i++)
            {
                band.Color = new SKColor(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
                float a0 = MathF.Round(i * size), a1 = MathF.Round((i + 1) * size);
                c.DrawRect(vertical ? new SKRect(0, a0, w, a1) : new SKRect(a0, 0, a1, h), band);
            }
            c.Restore();
            return;
        }
        var keep = new List<int> { 0 };
        for (int a = 0, j = 2; j <= n; j++)
            if (j == n || !OnRamp(px, a, j)) { a = j - 1; keep.Add(a); }
        if (keep[^1] != n - 1) keep.Add(n - 1);
        var colors = new SKColor[keep.Count];
        var stops = new float[keep.Count];
        for (int k = 0; k < keep.Count; k++)
        {
            int i = keep[k];
            colors[k] = new SKColor(px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]);
            // end stops at the very edges (half a strip pixel off its sampled centres) keep the fast path
            stops[k] = n > 1 ? (float)i / (n - 1) : 0f;
        }
        var end = vertical ? new SKPoint(0, h) : new SKPoint(w, 0);
        using var shader = colors.Length == 1
            ? SKShader.CreateColor(colors[0])
            : SKShader.CreateLinearGradient(new SKPoint(0, 0), end, colors, stops, SKShaderTileMode.Clamp);
        var p = Fresh(fill, false);
        p.Shader = shader;
        c.Save();
        if (clip.Type != SKRoundRectType.Rect) c.ClipRoundRect(clip, SKClipOperation.Intersect, true);
        c.DrawRect(new SKRect(0, 0, w, h), p);
        c.Restore();
        p.Shader = null;
    }

    SKImage? ImageOf(UiImage img)
    {
        var cache = images.GetOrCreateValue(img);
        if (cache.Version == img.Version && cache.Image != null) return cache.Image;
        cache.Image?.Dispose();
        var info = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        cache.Image = SKImage.FromPixelCopy(info, img.Pixels, img.Width * 4);
        cache.Version = img.Version;
        return cache.Image;
    }

    void PaintBorder(SKCanvas c, VisualElement e, SKRoundRect outer)
    {
        var s = e.Style;
        var inner = InnerRound(e, innerRound, radii);
        Span<Color> cols = [s.BorderLeftColor, s.BorderTopColor, s.BorderRightColor, s.BorderBottomColor];
        Span<float> widths = [s.BorderLeftWidth, s.BorderTopWidth, s.BorderRightWidth, s.BorderBottomWidth];
        Color? same = null;
        bool uniform = true;
        for (int i = 0; i < 4; i++)
        {
            if (widths[i] <= 0) continue;
            if (same == null) same = cols[i];
            else if (same != cols[i]) uniform = false;
        }
        var p = Fresh(fill, true);
        if (uniform && same is { } col)
        {
            if (col.A <= 0) return;
            p.Color = ToSk(col);
            c.DrawRoundRectDifference(outer, inner, p);
            return;
        }
        // each side in its own colour: clip to the side's trapezoid, corners split on the diagonal
        float w = e.Layout.Width, h = e.Layout.Height, l = widths[0], t = widths[1], r = widths[2], b = widths[3];
        const float ext = 1f;
        Span<SKPoint> sides =
        [
            new(-ext, -ext), new(l, t), new(l, h - b), new(-ext, h + ext),
            new(-ext, -ext), new(w + ext, -ext), new(w - r, t), new(l, t),
            new(w + ext, -ext), new(w + ext, h + ext), new(w - r, h - b), new(w - r, t),
            new(-ext, h + ext), new(l, h - b), new(w - r, h - b), new(w + ext, h + ext),
        ];
        for (int i = 0; i < 4; i++)
        {
            if (widths[i] <= 0 || cols[i].A <= 0) continue;
            path.Begin(SKPathFillType.Winding);
            path.Poly(sides.Slice(i * 4, 4), true);
            c.Save();
            path.Clip(c, SKClipOperation.Intersect, true);
            p.Color = ToSk(cols[i]);
            c.DrawRoundRectDifference(outer, inner, p);
            c.Restore();
        }
    }

    void PaintPainter(SKCanvas c, Painter2D painter)
    {
        var cache = pictures.GetOrCreateValue(painter);
        if (cache.Version != painter.Version)
        {
            cache.Picture?.Dispose();
            cache.Picture = null;
            cache.Steady = cache.Version == -1;
            cache.Version = painter.Version;
            if (!cache.Steady) { Replay(c, painter); return; }
        }
        else if (cache.Picture == null && !cache.Steady)
        {
            // the second paint of the same drawing: record it from now on
            cache.Steady = true;
        }
        if (cache.Picture == null)
        {
            var b = painter.Bounds.Inflate(2);
            var rc = recorder.BeginRecording(new SKRect(b.X, b.Y, b.XMax, b.YMax));
            Replay(rc, painter);
            cache.Picture = recorder.EndRecording();
        }
        c.DrawPicture(cache.Picture);
    }

    void Replay(SKCanvas c, Painter2D painter)
    {
        var paint = Fresh(fill, true);
        var pts = MemoryMarshal.Cast<Vector2, SKPoint>(CollectionsMarshal.AsSpan(painter.points));
        foreach (var op in painter.ops)
        {
            path.Begin(op.Rule == FillRule.EvenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding);
            for (int sI = op.FirstSub; sI < op.FirstSub + op.SubCount; sI++)
            {
                var sp = painter.opSubs[sI];
                if (sp.Count == 0) continue;
                path.Poly(pts.Slice(sp.Start, sp.Count), sp.Closed || op.Kind == Painter2D.OpKind.Fill);
            }
            paint.Color = ToSk(op.Color);
            if (op.Kind == Painter2D.OpKind.Fill)
            {
                paint.Style = SKPaintStyle.Fill;
            }
            else
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = op.Width;
                paint.StrokeCap = op.Cap == LineCap.Round ? SKStrokeCap.Round : SKStrokeCap.Butt;
                paint.StrokeJoin = op.Join switch { LineJoin.Round => SKStrokeJoin.Round, LineJoin.Bevel => SKStrokeJoin.Bevel, _ => SKStrokeJoin.Miter };
                paint.StrokeMiter = op.MiterLimit;
            }
            path.Draw(c, paint);
        }
    }

    void PaintText(SKCanvas c, TextElement te)
    {
        if (te.ShownText.Length == 0) return;
        if (te.PaintedBlock is not SkiaTextBlock block) return;
        var rs = te.ResolvedText;
        var color = te.TextColor;
        if (color.A <= 0) return;
        var paint = Fresh(textPaint, true);
        paint.Color = ToSk(color);
        SKPaint? shadow = null;
        if (rs.Shadow is { } sh && sh.Color.A > 0)
        {
            shadow = Fresh(shadowPaint, true);
            shadow.Color = ToSk(sh.Color);
            if (sh.Blur > 0) shadow.MaskFilter = BlurOf(sh.Blur * 0.5f);
        }
        for (int i = 0; i < block.Lines.Count; i++)
        {
            var blob = block.BlobOf(i);
            if (blob == null) continue;
            var o = te.LineOrigin(block, i);
            float y = o.Y + block.Baseline(i);
            if (shadow != null) c.DrawText(blob, o.X + rs.Shadow!.Value.Offset.X, y + rs.Shadow.Value.Offset.Y, shadow);
            c.DrawText(blob, o.X, y, paint);
        }
    }

    SKMaskFilter BlurOf(float sigma)
    {
        if (!blurs.TryGetValue(sigma, out var f)) blurs[sigma] = f = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return f;
    }

    /// <summary>Where a live texture lands: the window viewport (x, y from the bottom, w, h) and the texture's uv rect (x, y, w, h).</summary>
    public readonly record struct LiveQuad(Rendering.RenderTexture Texture, int X, int Y, int W, int H, float U, float V, float UW, float VH);

    readonly List<LiveQuad> live = new();

    /// <summary>The shown elements' live textures as window quads, in paint order; the list is reused.</summary>
    public IReadOnlyList<LiveQuad> LiveQuads(int windowWidth, int windowHeight)
    {
        live.Clear();
        CollectLive(Panel.Root, windowWidth, windowHeight);
        return live;
    }

    void CollectLive(VisualElement e, int windowWidth, int windowHeight)
    {
        var s = e.Style;
        if (s.Display == DisplayStyle.None || s.Visibility == Visibility.Hidden) return;
        if (e.LiveTexture is { } rt)
        {
            var q = Place(rt, e.WorldBound, Panel.Width, Panel.Height, windowWidth, windowHeight, s.BackgroundScaleMode);
            if (q.W > 0 && q.H > 0) live.Add(q);
        }
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) CollectLive(kids[i], windowWidth, windowHeight);
    }

    /// <summary>
    /// The quad of an element whose bound is in panel units, on a panel of the given size drawn over a
    /// window; the texture (rows bottom first) scaled as the mode says. Empty (W or H 0) when nothing shows.
    /// </summary>
    public static LiveQuad Place(Rendering.RenderTexture texture, Rect bound, float panelWidth, float panelHeight, int windowWidth, int windowHeight, ScaleMode mode)
    {
        int texWidth = texture.Width, texHeight = texture.Height;
        if (panelWidth <= 0 || panelHeight <= 0 || bound.Width <= 0 || bound.Height <= 0 || texWidth <= 0 || texHeight <= 0) return default;
        float sx = windowWidth / panelWidth, sy = windowHeight / panelHeight;
        float x0 = bound.X * sx, y0 = bound.Y * sy, w = bound.Width * sx, h = bound.Height * sy;
        float u = 0, v = 0, uw = 1, vh = 1;
        float ta = (float)texWidth / texHeight, ea = w / h;
        if (mode == ScaleMode.ScaleAndCrop)
        {
            if (ta > ea) { uw = ea / ta; u = (1 - uw) * 0.5f; }
            else { vh = ta / ea; v = (1 - vh) * 0.5f; }
        }
        else if (mode == ScaleMode.ScaleToFit)
        {
            if (ta > ea) { float hh = w / ta; y0 += (h - hh) * 0.5f; h = hh; }
            else { float ww = h * ta; x0 += (w - ww) * 0.5f; w = ww; }
        }
        int ix = (int)MathF.Round(x0), iw = (int)MathF.Round(x0 + w) - ix;
        int top = (int)MathF.Round(y0), ih = (int)MathF.Round(y0 + h) - top;
        if (iw <= 0 || ih <= 0) return default;
        return new LiveQuad(texture, ix, windowHeight - top - ih, iw, ih, u, v, uw, vh);
    }

    public void Dispose()
    {
        Finish();
        if (worker != null)
        {
            stopping = true;
            go.Release();
            worker.Join();
            worker = null;
        }
        surface?.Dispose();
        bitmap?.Dispose();
        surface = null;
        bitmap = null;
        path.Dispose();
        foreach (var b in blurs.Values) b.Dispose();
        blurs.Clear();
        tintFilter?.Dispose();
        tintFilter = null;
    }
}
