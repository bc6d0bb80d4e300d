using Silk.NET.OpenGL;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Engine.Rendering.Gl;

/// <summary>
/// Draws the UI raster over the 3D frame at full window size. Only the regions the painter changed are
/// uploaded (a whole 1280×720 upload costs a quarter of a frame on a software renderer); the texture holds
/// premultiplied RGBA, blended with (1, 1 − source alpha). Elements with a live render texture get it
/// drawn as a quad under the raster, straight from the GPU (the raster leaves a hole there).
/// </summary>
public sealed unsafe class GlOverlay : IDisposable
{
    const string VertexSource = """
        #version 330 core
        out vec2 uv;
        void main() {
            vec2 p = vec2((gl_VertexID == 1) ? 3.0 : -1.0, (gl_VertexID == 2) ? 3.0 : -1.0);
            uv = vec2(p.x * 0.5 + 0.5, 0.5 - p.y * 0.5);
            gl_Position = vec4(p, 0.0, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330 core
        in vec2 uv;
        uniform sampler2D ui;
        out vec4 color;
        void main() { color = texture(ui, uv); }
        """;

    const string LiveVertexSource = """
        #version 330 core
        uniform vec4 uvRect;
        out vec2 uv;
        void main() {
            vec2 p = vec2((gl_VertexID & 1) != 0 ? 1.0 : 0.0, (gl_VertexID & 2) != 0 ? 1.0 : 0.0);
            uv = uvRect.xy + p * uvRect.zw;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    const string LiveFragmentSource = """
        #version 330 core
        in vec2 uv;
        uniform sampler2D live;
        out vec4 color;
        void main() { color = vec4(texture(live, uv).rgb, 1.0); }
        """;

    readonly GL gl;
    readonly PanelPainter painter;
    // two textures taken in turn: see OverlayUploads
    readonly uint[] textures = new uint[2];
    readonly OverlayUploads uploads = new();
    uint program, vao, liveProgram;
    int liveUvRect = -1, liveSampler = -1;
    int texW, texH, texGeneration = -1;
    long uploadedSerial = -1;

    readonly OverlayTiles tiles = new();

    /// <summary>Pixels uploaded by the last Draw (for measurements).</summary>
    public long LastUploadedPixels { get; private set; }

    public GlOverlay(GlDevice device, PanelPainter painter)
    {
        gl = device.Gl;
        this.painter = painter;
        program = Link(VertexSource, FragmentSource);
        liveProgram = Link(LiveVertexSource, LiveFragmentSource);
        liveUvRect = gl.GetUniformLocation(liveProgram, "uvRect");
        liveSampler = gl.GetUniformLocation(liveProgram, "live");
        vao = gl.GenVertexArray();
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i] = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, textures[i]);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
            gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
        }
        gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    uint Compile(ShaderType type, string src)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, src);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0) throw new InvalidOperationException("UI overlay shader: " + gl.GetShaderInfoLog(s));
        return s;
    }

    uint Link(string vertex, string fragment)
    {
        uint vs = Compile(ShaderType.VertexShader, vertex), fs = Compile(ShaderType.FragmentShader, fragment);
        uint p = gl.CreateProgram();
        gl.AttachShader(p, vs);
        gl.AttachShader(p, fs);
        gl.LinkProgram(p);
        gl.GetProgram(p, ProgramPropertyARB.LinkStatus, out int ok);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        if (ok == 0) throw new InvalidOperationException("UI overlay program: " + gl.GetProgramInfoLog(p));
        return p;
    }

    void Upload()
    {
        LastUploadedPixels = 0;
        nint px = painter.Pixels;
        if (px == 0) return;
        int w = painter.Width, h = painter.Height, stride = painter.RowBytes / 4;
        if (texW != w || texH != h)
        {
            foreach (var t in textures)
            {
                gl.BindTexture(TextureTarget.Texture2D, t);
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)w, (uint)h, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
            }
            uploads.Forget();
            texW = w; texH = h;
        }
        var dirty = painter.Dirty;
        int next = uploads.Next(painter.PaintSerial, painter.Generation, dirty);
        gl.BindTexture(TextureTarget.Texture2D, textures[next]);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 4);
        gl.PixelStore(PixelStoreParameter.UnpackRowLength, stride);
        if (uploads.Whole)
        {
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, (void*)px);
            LastUploadedPixels = (long)w * h;
        }
        else
        {
            var rects = uploads.Rects;
            for (int i = 0; i < rects.Count; i++)
            {
                var r = rects[i];
                var at = (byte*)px + r.Y * painter.RowBytes + r.X * 4;
                gl.TexSubImage2D(TextureTarget.Texture2D, 0, r.X, r.Y, (uint)r.Width, (uint)r.Height, PixelFormat.Rgba, PixelType.UnsignedByte, at);
                LastUploadedPixels += r.Area;
            }
        }
        gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
        var raster = new ReadOnlySpan<uint>((void*)px, stride * h);
        if (uploads.Consecutive)
            for (int i = 0; i < dirty.Count; i++)
            {
                var r = dirty[i];
                if (!r.IsEmpty) tiles.Scan(raster, stride, r.X, r.Y, r.Width, r.Height);
            }
        else
        {
            tiles.Resize(w, h);
            tiles.Scan(raster, stride, 0, 0, w, h);
        }
        texGeneration = painter.Generation;
        uploadedSerial = painter.PaintSerial;
    }

    /// <summary>Uploads what changed and draws the UI over whatever the default framebuffer holds.</summary>
    public void Draw(int windowWidth, int windowHeight)
    {
        try
        {
            painter.Finish(); // painted aside while the 3D draws went out
            if (painter.PaintSerial != uploadedSerial || texGeneration != painter.Generation)
            {
                // a software rasteriser writes the texture only after the 3D frame is drawn, whichever
                // texture it is: waited for apart, the upload's own cost shows in its counter
                if (GlRenderer.Current is { Software: true } r) r.WaitForRaster();
                long t = Core.FrameCounters.Start();
                Upload();
                Core.FrameCounters.Stop(Core.FrameCounters.UiUploadCounter, t);
            }
            if (texW == 0) return;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)windowWidth, (uint)windowHeight);
            bool depth = gl.IsEnabled(EnableCap.DepthTest), cull = gl.IsEnabled(EnableCap.CullFace), blend = gl.IsEnabled(EnableCap.Blend);
            bool scissor = gl.IsEnabled(EnableCap.ScissorTest);
            gl.Disable(EnableCap.DepthTest);
            gl.Disable(EnableCap.CullFace);
            gl.Disable(EnableCap.ScissorTest);
            DrawLive(windowWidth, windowHeight);
            gl.Enable(EnableCap.Blend);
            gl.BlendFuncSeparate(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
            gl.UseProgram(program);
            gl.ActiveTexture(TextureUnit.Texture0);
            gl.BindTexture(TextureTarget.Texture2D, textures[uploads.Current]);
            gl.Uniform1(gl.GetUniformLocation(program, "ui"), 0);
            gl.BindVertexArray(vao);
            // blend only where the raster has something: a full-window blend is a whole extra layer of pixels
            gl.Enable(EnableCap.ScissorTest);
            float sx = windowWidth / (float)texW, sy = windowHeight / (float)texH;
            foreach (var run in tiles.Runs())
            {
                int x0 = (int)MathF.Floor(run.X * sx), x1 = (int)MathF.Ceiling((run.X + run.Width) * sx);
                int top = (int)MathF.Floor(run.Y * sy), bottom = (int)MathF.Ceiling((run.Y + run.Height) * sy);
                gl.Scissor(x0, windowHeight - bottom, (uint)(x1 - x0), (uint)(bottom - top));
                gl.DrawArrays(Silk.NET.OpenGL.PrimitiveType.Triangles, 0, 3);
            }
            gl.Disable(EnableCap.ScissorTest);
            gl.BindVertexArray(0);
            gl.UseProgram(0);
            gl.BindTexture(TextureTarget.Texture2D, 0);
            if (!blend) gl.Disable(EnableCap.Blend);
            if (depth) gl.Enable(EnableCap.DepthTest);
            if (cull) gl.Enable(EnableCap.CullFace);
            if (scissor) gl.Enable(EnableCap.ScissorTest);
        }
        catch (Exception e) { Log.Exception("Ui", e); }
    }

    void DrawLive(int windowWidth, int windowHeight)
    {
        var quads = painter.LiveQuads(windowWidth, windowHeight);
        if (quads.Count == 0) return;
        gl.Disable(EnableCap.Blend);
        gl.UseProgram(liveProgram);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.Uniform1(liveSampler, 0);
        gl.BindVertexArray(vao);
        foreach (var q in quads)
        {
            if (q.Texture.Gpu is not GlTarget target || target.Color == 0) continue;
            gl.Viewport(q.X, q.Y, (uint)q.W, (uint)q.H);
            gl.BindTexture(TextureTarget.Texture2D, target.Color);
            gl.Uniform4(liveUvRect, q.U, q.V, q.UW, q.VH);
            gl.DrawArrays(Silk.NET.OpenGL.PrimitiveType.TriangleStrip, 0, 4);
        }
        gl.Viewport(0, 0, (uint)windowWidth, (uint)windowHeight);
    }

    public void Dispose()
    {
        if (liveProgram != 0) gl.DeleteProgram(liveProgram);
        liveProgram = 0;
        foreach (var t in textures) if (t != 0) gl.DeleteTexture(t);
        Array.Clear(textures);
        if (vao != 0) gl.DeleteVertexArray(vao);
        if (program != 0) gl.DeleteProgram(program);
        vao = program = 0;
    }
}

/// <summary>
/// Which of two textures the next upload writes, and what: writing into the texture the last frame
/// drew makes the software rasteriser finish that frame first (about 10 ms of the main thread a
/// frame), so uploads alternate, and the spare texture, one paint behind, also takes the regions
/// the previous paint changed.
/// </summary>
public sealed class OverlayUploads
{
    readonly long[] serials = [-1, -1];
    readonly int[] generations = [-1, -1];
    readonly List<Ui.PixelRect> previousDirty = new(), rects = new();
    long uploadedSerial = -1, previousFrom = -1;
    int uploadedGeneration = -1;

    /// <summary>The texture written last, the one to draw.</summary>
    public int Current { get; private set; }
    /// <summary>The paint followed the previous upload's paint: its dirty regions are all that changed.</summary>
    public bool Consecutive { get; private set; }
    /// <summary>The whole raster must go up.</summary>
    public bool Whole { get; private set; }
    /// <summary>The regions to upload when not whole.</summary>
    public IReadOnlyList<Ui.PixelRect> Rects => rects;

    /// <summary>Both textures lost their contents (reallocated).</summary>
    public void Forget()
    {
        serials[0] = serials[1] = -1;
        generations[0] = generations[1] = -1;
    }

    /// <summary>Plans the upload of paint `serial` whose changes since the previous paint are `dirty`; returns the texture to write.</summary>
    public int Next(long serial, int generation, IReadOnlyList<Ui.PixelRect> dirty)
    {
        int next = 1 - Current;
        Consecutive = uploadedGeneration == generation && serial == uploadedSerial + 1;
        long has = generations[next] == generation ? serials[next] : -1;
        rects.Clear();
        Whole = false;
        if (Consecutive && has >= 0 && has == uploadedSerial) Add(rects, dirty);
        else if (Consecutive && has >= 0 && has == previousFrom)
        {
            Add(rects, previousDirty);
            Add(rects, dirty);
        }
        else Whole = true;
        previousDirty.Clear();
        Add(previousDirty, dirty);
        previousFrom = Consecutive ? uploadedSerial : -1;
        generations[next] = generation;
        serials[next] = serial;
        Current = next;
        uploadedSerial = serial;
        uploadedGeneration = generation;
        return next;
    }

    static void Add(List<Ui.PixelRect> to, IReadOnlyList<Ui.PixelRect> from)
    {
        for (int i = 0; i < from.Count; i++)
            if (!from[i].IsEmpty) to.Add(from[i]);
    }
}

/// <summary>
/// Which 64-pixel tiles of the UI raster hold any non-transparent pixel, kept up to date from the
/// uploaded regions, and the rows of neighbouring occupied tiles to blend.
/// </summary>
public sealed class OverlayTiles
{
    public const int Size = 64;
    bool[] occupied = [];
    int width, height, cols, rows;
    readonly List<Run> runs = new();

    /// <summary>Occupied tiles side by side in one row, in raster pixels.</summary>
    public readonly record struct Run(int X, int Y, int Width, int Height);

    public int Columns => cols;
    public int Rows => rows;
    public bool IsOccupied(int col, int row) => occupied[row * cols + col];

    /// <summary>A raster of this size, every tile empty until scanned.</summary>
    public void Resize(int w, int h)
    {
        width = w; height = h;
        cols = (w + Size - 1) / Size; rows = (h + Size - 1) / Size;
        if (occupied.Length != cols * rows) occupied = new bool[cols * rows];
        else Array.Clear(occupied);
    }

    /// <summary>Looks again at every tile the rectangle touches; stride is in pixels.</summary>
    public void Scan(ReadOnlySpan<uint> pixels, int stride, int x, int y, int w, int h)
    {
        if (cols == 0) return;
        int c0 = Math.Max(0, x / Size), c1 = Math.Min(cols - 1, (x + w - 1) / Size);
        int r0 = Math.Max(0, y / Size), r1 = Math.Min(rows - 1, (y + h - 1) / Size);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                occupied[r * cols + c] = Any(pixels, stride, c * Size, r * Size, Math.Min(Size, width - c * Size), Math.Min(Size, height - r * Size));
    }

    static bool Any(ReadOnlySpan<uint> pixels, int stride, int x, int y, int w, int h)
    {
        for (int j = 0; j < h; j++)
            if (pixels.Slice((y + j) * stride + x, w).IndexOfAnyExcept(0u) >= 0) return true;
        return false;
    }

    /// <summary>Runs of occupied tiles along each row, in raster pixels (top row first), clipped to the raster.</summary>
    public List<Run> Runs()
    {
        runs.Clear();
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < cols)
            {
                if (!occupied[r * cols + c]) { c++; continue; }
                int start = c;
                while (c < cols && occupied[r * cols + c]) c++;
                int px = start * Size, py = r * Size;
                runs.Add(new Run(px, py, Math.Min(c * Size, width) - px, Math.Min(py + Size, height) - py));
            }
        }
        return runs;
    }
}
