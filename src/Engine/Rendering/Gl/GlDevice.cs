/*
 * Wraps the GL context for the host: it loads the entry points, starts each frame on the window's
 * framebuffer and saves the result as a PNG. BeginFrame records the size that ReadPixels and
 * SaveScreenshot use later, so it must run before them.
 */
using Silk.NET.OpenGL;

namespace Tarnhollow.Engine.Rendering.Gl;

/// <summary>The GL context's entry points, and the few whole-frame operations the host needs.</summary>
public sealed class GlDevice
{
    public GL Gl { get; }
    public string Renderer { get; }
    public string Version { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// The context must be current on this thread, because the strings are queried at once.
    /// </summary>
    public GlDevice(Func<string, nint> getProc)
    {
        Gl = GL.GetApi(getProc);
        Renderer = Gl.GetStringS(StringName.Renderer) ?? "";
        Version = Gl.GetStringS(StringName.Version) ?? "";
    }

    public void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        Gl.Viewport(0, 0, (uint)width, (uint)height);
        Gl.ClearColor(0.46f, 0.62f, 0.80f, 1f);
        Gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
    }

    /// <summary>Reads the default framebuffer as RGBA, top row first.</summary>
    public unsafe byte[] ReadPixels()
    {
        int w = Width, h = Height;
        var raw = new byte[w * h * 4];
        Gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        // Rows are packed without padding, as the stride below expects.
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = raw) Gl.ReadPixels(0, 0, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        // GL rows start at the bottom
        var flipped = new byte[raw.Length];
        int stride = w * 4;
        // With h = 720, output row 0 comes from raw row 719.
        for (int y = 0; y < h; y++) System.Buffer.BlockCopy(raw, (h - 1 - y) * stride, flipped, y * stride, stride);
        return flipped;
    }

    public void SaveScreenshot(string path)
    {
        var px = ReadPixels();
        WritePng(path, px, Width, Height);
    }

    /// <summary>
    /// Overwrites the alpha bytes in the caller's own array, so pass a copy if they still matter.
    /// Creates the target folder when needed and replaces an existing file.
    /// </summary>
    public static void WritePng(string path, byte[] rgba, int width, int height)
    {
        // the window's alpha means nothing: write the picture opaque
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var png = Png.Encode(rgba, width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, png);
    }
}
