using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Ui;

/// <summary>Where a live picture comes from (a texture, a render target): its size, a change counter and its pixels.</summary>
public interface IUiImageSource
{
    int Width { get; }
    int Height { get; }
    /// <summary>Changes whenever the pixels do.</summary>
    int Version { get; }
    /// <summary>Writes 8-bit RGBA, straight alpha, top row first, Width × Height × 4 bytes.</summary>
    void CopyPixels(byte[] rgba);
}

/// <summary>
/// A picture the UI can show: 8-bit RGBA pixels, straight alpha, top row first. Either its owner writes the
/// pixels and calls MarkChanged, or it follows a source (a texture, a render target) and re-reads it when the
/// source's version moves.
/// </summary>
public sealed class UiImage
{
    readonly IUiImageSource? source;
    int seenSourceVersion = int.MinValue;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    /// <summary>Changes whenever the pixels do; the painter re-reads them then.</summary>
    public int Version { get; private set; }
    public bool Bilinear { get; set; } = true;

    public UiImage(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        Width = width; Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel count does not match the size", nameof(rgba));
    }

    public UiImage(IUiImageSource source)
    {
        this.source = source;
        Width = Math.Max(1, source.Width);
        Height = Math.Max(1, source.Height);
        Pixels = new byte[Width * Height * 4];
        Sync();
    }

    /// <summary>Call after writing Pixels.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Re-reads the source when it changed; the painter calls it before each paint.</summary>
    public void Sync()
    {
        if (source == null || source.Version == seenSourceVersion) return;
        seenSourceVersion = source.Version;
        int w = Math.Max(1, source.Width), h = Math.Max(1, source.Height);
        if (w != Width || h != Height) { Width = w; Height = h; Pixels = new byte[w * h * 4]; }
        try { source.CopyPixels(Pixels); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { Log.Warn($"[Ui] image source: {e.Message}"); }
        Version++;
    }

    /// <summary>Reads the source again even if its version did not move (a render target drawn anew).</summary>
    public void Refresh()
    {
        seenSourceVersion = int.MinValue;
        Sync();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, UiImage> ofTexture = new();

    /// <summary>Shows a texture, following its changes (Apply bumps its version).</summary>
    public static UiImage FromTexture(Texture2D texture) => new(new TextureSource(texture)) { Bilinear = texture.Filter != FilterMode.Point };

    /// <summary>A texture as a style image: one image per texture, made on first use.</summary>
    public static implicit operator UiImage(Texture2D texture) => ofTexture.GetValue(texture, FromTexture);

    /// <summary>
    /// Shows what cameras draw into a render texture. Reading it back costs a GPU round trip, so it is
    /// re-read only when asked (Refresh), or every frame while live.
    /// </summary>
    public static UiImage FromRenderTexture(RenderTexture target, bool live = false) => new(new RenderTextureSource(target, live));

    sealed class TextureSource(Texture2D t) : IUiImageSource
    {
        public int Width => t.Width;
        public int Height => t.Height;
        public int Version => t.Version;

        public void CopyPixels(byte[] rgba)
        {
            int w = t.Width, h = t.Height, stride = w * 4;
            if (t.RawBytes is { } b)
            {
                for (int y = 0; y < h; y++) Buffer.BlockCopy(b, (h - 1 - y) * stride, rgba, y * stride, stride); // texture rows start at the bottom
                return;
            }
            var f = t.RawFloats!;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < stride; x++)
                    rgba[y * stride + x] = (byte)Math.Clamp((int)(f[(h - 1 - y) * stride + x] * 255f + 0.5f), 0, 255);
        }
    }

    sealed class RenderTextureSource(RenderTexture rt, bool live) : IUiImageSource
    {
        public int Width => rt.Width;
        public int Height => rt.Height;
        public int Version => live ? (int)Time.FrameCount ^ rt.Version << 20 : rt.Version;

        public void CopyPixels(byte[] rgba)
        {
            if (rgba.Length >= rt.Width * rt.Height * 4) { rt.ReadPixels(rgba); return; }
            var top = rt.ReadPixels();
            Buffer.BlockCopy(top, 0, rgba, 0, rgba.Length);
        }
    }
}
