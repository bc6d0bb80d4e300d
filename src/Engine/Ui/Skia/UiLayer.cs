using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui.Skia;

/// <summary>
/// A scene's UI: one panel at the window's size and the painter of its raster, run in the scene's UI phase
/// (after LateUpdate, before the cameras). The window's overlay uploads and draws the raster.
/// </summary>
public sealed class UiLayer : IDisposable
{
    readonly Scene scene;

    public Panel Panel { get; }
    public PanelPainter Painter { get; }
    /// <summary>Runs at the start of each UI frame (input feeds hang here).</summary>
    public event Action? BeforeFrame;
    /// <summary>
    /// Something shows the raster (a window's overlay). Until then only layout, events and the scheduler
    /// run: painting pixels nobody sees was most of a head-less frame.
    /// </summary>
    public bool Shown { get; set; }
    /// <summary>
    /// Paint on the painter's thread while the frame's 3D draws go out; whoever shows the raster calls
    /// Painter.Finish before reading it, in the same frame.
    /// </summary>
    public bool PaintAside { get; set; }
    /// <summary>Milliseconds the last frame's layout and paint took (a paint aside only its start).</summary>
    public double LastFrameMs { get; private set; }

    public UiLayer(Scene scene, int pixelWidth, int pixelHeight, float scale = 1f)
    {
        this.scene = scene;
        Panel = new Panel(pixelWidth, pixelHeight, scale);
        Painter = new PanelPainter(Panel);
        scene.UiPhase += Frame;
    }

    /// <summary>The scene's layer, made at the given size on first use.</summary>
    public static UiLayer Of(Scene scene, int pixelWidth = 1280, int pixelHeight = 720) =>
        scene.GetSystem(s => new UiLayer(s, pixelWidth, pixelHeight));

    public void Frame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Painter.Finish(); // a frame whose raster nobody showed
        try { BeforeFrame?.Invoke(); }
        catch (Exception e) { Log.Exception("Ui", e); }
        Panel.Update();
        if (Shown)
        {
            if (PaintAside) Painter.BeginPaint();
            else Painter.Paint();
        }
        LastFrameMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public void Dispose()
    {
        scene.UiPhase -= Frame;
        Painter.Dispose();
    }
}
