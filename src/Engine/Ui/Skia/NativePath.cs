/*
 * Builds polygon outlines in a single native Skia builder, then paints them or clips a canvas with
 * them. A shape starts with Begin, gains one contour per Poly call, and is consumed by either Draw
 * or Clip. Both detach the finished path from the builder and delete it, so the next shape needs
 * its own Begin and Poly calls.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tarnhollow.Engine.Ui.Skia;

/// <summary>
/// One reusable path builder, drawn and clipped through Skia's C calls: the wrapper hands out a new
/// managed path (or builder) for every shape, which is garbage on every HUD frame.
/// </summary>
sealed class NativePath : IDisposable
{
    nint builder = sk_pathbuilder_new();

    public void Begin(SKPathFillType fill)
    {
        sk_pathbuilder_reset(builder);
        sk_pathbuilder_set_filltype(builder, fill);
    }

    /// <summary>
    /// Each call adds a separate contour, so several calls before one Draw form holes or overlaps
    /// by the fill rule given to Begin. An empty span adds nothing.
    /// </summary>
    public void Poly(ReadOnlySpan<SKPoint> points, bool close)
    {
        if (points.Length == 0) return;
        sk_pathbuilder_move_to(builder, points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) sk_pathbuilder_line_to(builder, points[i].X, points[i].Y);
        if (close) sk_pathbuilder_close(builder);
    }

    public void Draw(SKCanvas canvas, SKPaint paint)
    {
        nint path = sk_pathbuilder_detach_path(builder);
        sk_canvas_draw_path(canvas.Handle, path, paint.Handle);
        sk_path_delete(path);
        // Only raw handles reach the native call, so the wrappers must stay reachable until it
        // returns, or a finalizer could free them mid-draw.
        GC.KeepAlive(canvas);
        GC.KeepAlive(paint);
    }

    /// <summary>
    /// The clip lasts until the canvas is restored, so callers wrap it in Save and Restore.
    /// </summary>
    public void Clip(SKCanvas canvas, SKClipOperation op, bool antialias)
    {
        nint path = sk_pathbuilder_detach_path(builder);
        // The flag goes over as one byte because a C# bool would marshal as four by default.
        sk_canvas_clip_path_with_operation(canvas.Handle, path, op, antialias ? (byte)1 : (byte)0);
        sk_path_delete(path);
        GC.KeepAlive(canvas);
    }

    public void Dispose()
    {
        if (builder != 0) sk_pathbuilder_delete(builder);
        // Zeroing the handle makes a second Dispose do nothing.
        builder = 0;
    }

    const string Lib = "libSkiaSharp";
    [DllImport(Lib, ExactSpelling = true)] static extern nint sk_pathbuilder_new();
    [DllImport(Lib, ExactSpelling = true)] static extern void sk_pathbuilder_delete(nint builder);
    [DllImport(Lib, ExactSpelling = true)] static extern void sk_pathbuilder_reset(nint builder);
    [DllImport(Lib, ExactSpelling = true)] static extern void sk_pathbuilder_set_filltype(nint builder, SKPathFillType fill);
    [DllImport(Lib, ExactSpelling = true)] static extern void sk_pathbuilder_move_to(nint builder, float x, float y);
    [DllImport(Lib, ExactSpelling = true)] static extern void sk_pathbuilder_line_to(nint builder, float x, float y);
    [DllImport(Lib, ExactSpelling = true)] static extern void sk_pathbuilder_close(nint builder);
    [DllImport(Lib, ExactSpelling = true)] static extern nint sk_pathbuilder_detach_path(nint builder);
    [DllImport(Lib, ExactSpelling = true)] static extern void sk_path_delete(nint path);
    [DllImport(Lib, ExactSpelling = true)] static extern void sk_canvas_draw_path(nint canvas, nint path, nint paint);
    [DllImport(Lib, ExactSpelling = true)] static extern void sk_canvas_clip_path_with_operation(nint canvas, nint path, SKClipOperation op, byte antialias);
}
