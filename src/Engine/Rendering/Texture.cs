using SkiaSharp;

using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Repeat, Clamp, Mirror }
public enum TextureFormat { Rgba8, RgbaFloat, RgbaHalf }

/// <summary>Something a material can sample.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "Texture";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;
    /// <summary>1 = off; the backend clamps to what the device allows.</summary>
    public int AnisoLevel { get; set; } = 1;
    /// <summary>Bumped on every change the backend must see.</summary>
    public int Version { get; protected set; }
    internal object? Gpu;

    protected void Touch() => Version++;

    /// <summary>Frees the GPU copy now; it is made again on next use.</summary>
    public void Release()
    {
        if (Gpu != null) GpuRelease.Enqueue(Gpu);
        Gpu = null;
    }
}

/// <summary>GPU objects given up by released meshes and textures, deleted by the backend at its next frame.</summary>
public static class GpuRelease
{
    static readonly System.Collections.Concurrent.ConcurrentQueue<object> queue = new();
    internal static void Enqueue(object gpu) => queue.Enqueue(gpu);
    internal static bool TryTake(out object? gpu) => queue.TryDequeue(out gpu);
    /// <summary>Objects waiting for deletion.</summary>
    public static int Pending => queue.Count;
}

/// <summary>Pixels in RGBA8 or float RGBA, row 0 at the bottom (as GL samples them).</summary>
public sealed class Texture2D : Texture
{
    int width, height;
    byte[]? bytes;
    float[]? floats;

    public TextureFormat Format { get; }
    public bool MipMaps { get; }
    public override int Width => width;
    public override int Height => height;

    /// <summary>The longest side a texture may have (what GL devices commonly take; the pixel count stays within an array).</summary>
    public const int MaxSize = 16384;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba8, bool mipMaps = true)
    {
        CheckSize(width, height);
        this.width = width; this.height = height;
        Format = format;
        MipMaps = mipMaps;
        if (format == TextureFormat.Rgba8) bytes = new byte[width * height * 4];
        else floats = new float[width * height * 4];
        Filter = mipMaps ? FilterMode.Trilinear : FilterMode.Bilinear;
    }

    /// <summary>The raw RGBA8 pixels (null for float textures); call Apply after changing them.</summary>
    public byte[]? RawBytes => bytes;
    public float[]? RawFloats => floats;

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        if (bytes != null)
        {
            Color32 b = c;
            bytes[i] = b.R; bytes[i + 1] = b.G; bytes[i + 2] = b.B; bytes[i + 3] = b.A;
        }
        else { floats![i] = c.R; floats[i + 1] = c.G; floats[i + 2] = c.B; floats[i + 3] = c.A; }
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        if (bytes != null) return new Color32(bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]);
        return new Color(floats![i], floats[i + 1], floats[i + 2], floats[i + 3]);
    }

    /// <summary>Bilinear sample at normalised coordinates, wrapping or clamping as the texture does.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * width - 0.5f, y = v * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color P(int px, int py) => GetPixel(WrapCoord(px, width), WrapCoord(py, height));
        var a = Color.Lerp(P(x0, y0), P(x0 + 1, y0), fx);
        var b = Color.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    int WrapCoord(int c, int n) => Wrap switch
    {
        WrapMode.Clamp => Math.Clamp(c, 0, n - 1),
        WrapMode.Mirror => MirrorCoord(c, n),
        _ => ((c % n) + n) % n,
    };

    static int MirrorCoord(int c, int n)
    {
        int m = ((c % (2 * n)) + 2 * n) % (2 * n);
        return m >= n ? 2 * n - 1 - m : m;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {colors.Length}");
        for (int i = 0; i < colors.Length; i++) SetPixel(i % width, i / width, colors[i]);
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {colors.Length}");
        for (int i = 0; i < colors.Length; i++) SetPixel(i % width, i / width, colors[i]);
    }

    public Color[] GetPixels()
    {
        var r = new Color[width * height];
        for (int i = 0; i < r.Length; i++) r[i] = GetPixel(i % width, i / width);
        return r;
    }

    static void CheckSize(int w, int h)
    {
        if (w < 1 || h < 1) throw new ArgumentOutOfRangeException(nameof(w), "a texture is at least 1×1");
        // beyond it width × height × 4 overflows and the pixel array comes out the wrong size
        if (w > MaxSize || h > MaxSize) throw new ArgumentOutOfRangeException(nameof(w), $"a texture is at most {MaxSize}×{MaxSize}, not {w}×{h}");
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {width}×{height}");
        return (y * width + x) * 4;
    }

    /// <summary>Hands the pixels to the GPU on next use.</summary>
    public void Apply() => Touch();

    public void Resize(int w, int h)
    {
        CheckSize(w, h);
        width = w; height = h;
        if (bytes != null) bytes = new byte[w * h * 4]; else floats = new float[w * h * 4];
        Touch();
    }

    /// <summary>
    /// Decodes a PNG (or any image Skia reads); null, with a warning, when the bytes are not a whole
    /// image or it is larger than MaxSize on a side.
    /// </summary>
    public static Texture2D? LoadImage(byte[] data, bool mipMaps = true)
    {
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec == null) { Log.Warn("[Texture] not an image"); return null; }
        int w = codec.Info.Width, h = codec.Info.Height;
        // a few bytes can claim any size: refuse before allocating it
        if (w < 1 || h < 1 || w > MaxSize || h > MaxSize) { Log.Warn($"[Texture] image of {w}×{h} refused: at most {MaxSize}×{MaxSize}"); return null; }
        // straight alpha, as the pixels were painted
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var src = new SKBitmap(info);
        var result = codec.GetPixels(info, src.GetPixels());
        // a cut-off file decodes only its first rows: that is no image to show
        if (result != SKCodecResult.Success) { Log.Warn($"[Texture] image of {w}×{h} not decoded: {result}"); return null; }
        var t = new Texture2D(src.Width, src.Height, TextureFormat.Rgba8, mipMaps);
        var px = src.GetPixelSpan();
        int stride = src.RowBytes;
        // images store the top row first; textures the bottom row
        for (int y = 0; y < src.Height; y++)
            px.Slice((src.Height - 1 - y) * stride, src.Width * 4).CopyTo(t.bytes.AsSpan(y * src.Width * 4));
        t.Touch();
        return t;
    }

    /// <summary>PNG bytes of an RGBA8 texture (top row first, as images are).</summary>
    public byte[] EncodeToPng()
    {
        var top = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                Color32 c = GetPixel(x, y);
                int i = ((height - 1 - y) * width + x) * 4;
                top[i] = c.R; top[i + 1] = c.G; top[i + 2] = c.B; top[i + 3] = c.A;
            }
        return Png.Encode(top, width, height);
    }

    static Texture2D? white, black, gray, normal;
    public static Texture2D White => white ??= Solid(Color.White, "white");
    public static Texture2D Black => black ??= Solid(new Color(0, 0, 0, 0), "black");
    public static Texture2D Gray => gray ??= Solid(new Color(0.5f, 0.5f, 0.5f, 0.5f), "gray");
    /// <summary>A flat tangent-space normal.</summary>
    public static Texture2D FlatNormal => normal ??= Solid(new Color(0.5f, 0.5f, 1f, 1f), "bump");

    static Texture2D Solid(Color c, string name)
    {
        var t = new Texture2D(1, 1, TextureFormat.Rgba8, false) { Name = name, Filter = FilterMode.Point };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    internal static Texture2D Default(string? name) => name switch
    {
        "black" => Black,
        "gray" or "grey" => Gray,
        "bump" or "normal" => FlatNormal,
        _ => White,
    };
}

/// <summary>Encoding of RGBA8 pixels, top row first.</summary>
public static class Png
{
    public static unsafe byte[] Encode(byte[] rgba, int width, int height)
    {
        // Skia reads width × height × 4 bytes through the pointer, whatever the array holds
        if (width < 1 || height < 1 || (long)width * height * 4 > rgba.Length)
            throw new ArgumentException($"{rgba.Length} bytes do not hold {width}×{height} RGBA pixels", nameof(rgba));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = rgba)
        {
            using var pix = new SKPixmap(info, (nint)p, width * 4);
            using var data = pix.Encode(SKEncodedImageFormat.Png, 100) ?? throw new IOException("PNG encoding failed");
            return data.ToArray();
        }
    }
}

/// <summary>
/// An off-screen image cameras draw into: colour (RGBA8, or half floats for HDR) and an optional
/// depth buffer, with 1, 2 or 4 samples. Read back through the GL backend.
/// </summary>
public sealed class RenderTexture : Texture
{
    int width, height;

    public override int Width => width;
    public override int Height => height;
    public bool HasDepth { get; }
    public bool Hdr { get; }
    public int Samples { get; }
    /// <summary>The depth buffer as something materials can sample (needs HasDepth).</summary>
    public Texture? DepthTexture { get; }

    /// <summary>Set by the GL backend: reads the resolved colour back, top row first.</summary>
    internal static Action<RenderTexture, byte[]>? Readback;

    public RenderTexture(int width, int height, bool depth = true, bool hdr = false, int samples = 1)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a render texture is at least 1×1");
        if (samples is not (1 or 2 or 4)) throw new ArgumentOutOfRangeException(nameof(samples), "samples are 1, 2 or 4");
        this.width = width; this.height = height;
        HasDepth = depth;
        Hdr = hdr;
        Samples = samples;
        Wrap = WrapMode.Clamp;
        if (depth) DepthTexture = new RenderTextureDepth(this);
    }

    public void Resize(int w, int h)
    {
        if (w < 1 || h < 1) throw new ArgumentOutOfRangeException(nameof(w), "a render texture is at least 1×1");
        if (w == width && h == height) return;
        width = w; height = h;
        Touch();
    }

    /// <summary>RGBA8 pixels, top row first; needs the GL backend.</summary>
    public byte[] ReadPixels()
    {
        var top = new byte[width * height * 4];
        ReadPixels(top);
        return top;
    }

    /// <summary>RGBA8 pixels, top row first, into the caller's buffer of Width × Height × 4 bytes: no new arrays per read.</summary>
    public void ReadPixels(byte[] into)
    {
        if (Readback == null) throw new InvalidOperationException("reading a render texture needs the GL renderer");
        if (into.Length < width * height * 4) throw new ArgumentException("the buffer is smaller than the picture", nameof(into));
        Readback(this, into);
    }

    /// <summary>Copies the image into a new Texture2D.</summary>
    public Texture2D ToTexture2D()
    {
        var top = ReadPixels();
        var t = new Texture2D(width, height, TextureFormat.Rgba8, false);
        for (int y = 0; y < height; y++) Buffer.BlockCopy(top, (height - 1 - y) * width * 4, t.RawBytes!, y * width * 4, width * 4);
        t.Apply();
        return t;
    }

    public void SavePng(string path) => File.WriteAllBytes(path, Png.Encode(ReadPixels(), width, height));
}

/// <summary>The depth half of a render texture, bound as a texture.</summary>
public sealed class RenderTextureDepth : Texture
{
    public RenderTexture Owner { get; }
    internal RenderTextureDepth(RenderTexture owner) { Owner = owner; Name = "depth"; Filter = FilterMode.Point; Wrap = WrapMode.Clamp; }
    public override int Width => Owner.Width;
    public override int Height => Owner.Height;
}
