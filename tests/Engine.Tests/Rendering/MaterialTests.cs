/*
 * Checks how materials hold values, keywords and render state, and how textures store, load and
 * sample pixels. Material tests mostly register the Custom shader source, build materials from it
 * by name and compare values or VariantKey strings. Texture tests go through Texture2D and Png,
 * with NoisePng and Claiming preparing valid and damaged files. Shaders, global keywords and the
 * log sink are static state, so a test that changes them can affect what runs after it.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

public class MaterialTests : RenderFixture
{
    const string Custom = """
        #pragma th queue Transparent
        #pragma th keywords _FANCY _EXTRA
        #include "Tarnhollow/Common"
        uniform vec4 _Tint; // 0.5 0.25 1 1
        uniform float _Amount; // 2.5
        uniform sampler2D _Mask; // black
        uniform vec4 _Points[8];
        uniform float _TH_Wetness;
        #ifdef VERTEX
        void main() { gl_Position = th_ViewProj * th_Model * vec4(th_Position, 1.0); }
        #endif
        #ifdef FRAGMENT
        void main() { th_FragColor = _Tint; }
        #endif
        """;

    [Fact]
    public void Values_set_again_in_place_never_reach_another_material()
    {
        Shader.Register("Tests/Custom", Custom);
        var a = new Material("Tests/Custom");
        var b = new Material("Tests/Custom");
        // Taken before any value is set, so it must go on holding the shader's defaults.
        var copy = a.Copy();
        a.SetVector("_Tint", new Vector4(1, 2, 3, 4));
        a.SetFloat("_Amount", 7f);
        // The second set of each value finds a slot already filled. If that slot were shared with
        // the shader defaults or a copy, overwriting it would show up in b, in copy or in the new
        // material below.
        a.SetVector("_Tint", new Vector4(5, 6, 7, 8));
        a.SetFloat("_Amount", 9f);
        Assert.Equal(new Vector4(5, 6, 7, 8), a.GetVector("_Tint"));
        Assert.Equal(9f, a.GetFloat("_Amount"));
        Assert.Equal(new Vector4(0.5f, 0.25f, 1, 1), b.GetVector("_Tint"));
        Assert.Equal(new Vector4(0.5f, 0.25f, 1, 1), copy.GetVector("_Tint"));
        Assert.Equal(2.5f, new Material("Tests/Custom").GetFloat("_Amount"));
        // The same check in the other direction: a copy taken after the sets keeps 5, 6, 7, 8 when
        // the source is overwritten.
        var later = a.Copy();
        a.SetVector("_Tint", Vector4.Zero);
        Assert.Equal(new Vector4(5, 6, 7, 8), later.GetVector("_Tint"));
    }

    [Fact]
    public void HasProperty_answers_from_the_declarations_and_fresh_materials_hold_the_defaults()
    {
        Shader.Register("Tests/Custom", Custom);
        var m = new Material("Tests/Custom");
        Assert.True(m.HasProperty("_Tint"));
        Assert.True(m.HasProperty("_Points"));
        Assert.False(m.HasProperty("_TH_Wetness")); // globals are not material properties
        Assert.False(m.HasProperty("th_Model"));
        Assert.False(m.HasProperty("_Missing"));
        m.SetFloat("_Missing", 1); // kept, but not a declared property
        Assert.False(m.HasProperty("_Missing"));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), m.GetColor("_Tint"));
        Assert.Equal(2.5f, m.GetFloat("_Amount"));
        // Nobody has set the array, so its length comes from the declaration _Points[8].
        Assert.Equal(8, m.GetVectorArray("_Points")!.Length);
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);

        var lit = new Material("Tarnhollow/Lit");
        Assert.True(lit.HasProperty("_BaseColor") && lit.HasProperty("_BaseMap") && lit.HasProperty("_Smoothness") && lit.HasProperty("_BumpMap"));
        var bumpy = lit.Copy();
        // Lit declares this keyword, so turning it on selects another variant; an undeclared one
        // would leave the key alone.
        bumpy.EnableKeyword("_NORMALMAP");
        Assert.NotEqual(lit.VariantKey(), bumpy.VariantKey());
        Assert.Equal(Color.White, lit.Color);
    }

    [Fact]
    public void A_copied_material_is_independent_of_its_source()
    {
        var a = new Material("Tarnhollow/Lit") { Name = "A" };
        a.Color = new Color(1, 0, 0);
        a.SetVectorArray("_Unused", [Vector4.One]);
        a.EnableKeyword("K1");
        var b = a.Copy();
        b.Color = new Color(0, 0, 1);
        // Writes into the array that b returns. If Copy had taken over the reference instead of
        // the contents, a's element would turn to zero as well.
        b.GetVectorArray("_Unused")![0] = Vector4.Zero;
        b.EnableKeyword("K2");
        b.RenderQueue = 2100;
        b.Name = "B";
        Assert.Equal(new Color(1, 0, 0), a.Color);
        Assert.Equal(Vector4.One, a.GetVectorArray("_Unused")![0]);
        Assert.False(a.IsKeywordEnabled("K2"));
        // K1 was enabled before the copy and travels with it; K2 came later and stays with b.
        Assert.True(b.IsKeywordEnabled("K1"));
        Assert.Equal(RenderQueue.Geometry, a.RenderQueue);
        Assert.Equal("A", a.Name);
    }

    [Fact]
    public void Keyword_sets_choose_variants_by_the_declared_keywords()
    {
        Shader.Register("Tests/Custom", Custom);
        var plain = new Material("Tests/Custom");
        var fancy = new Material("Tests/Custom");
        fancy.EnableKeyword("_FANCY");
        var undeclared = new Material("Tests/Custom");
        undeclared.EnableKeyword("_NOT_DECLARED");

        Assert.NotEqual(plain.VariantKey(), fancy.VariantKey());
        Assert.Equal(plain.VariantKey(), undeclared.VariantKey());
        // The argument adds keywords for this one lookup without enabling them on the material.
        Assert.NotEqual(plain.VariantKey(), plain.VariantKey(["INSTANCING"]));

        // a global keyword joins every material's own
        GlobalShaderValues.EnableKeyword("_EXTRA");
        Assert.Equal("Tests/Custom|_EXTRA|_FANCY", fancy.VariantKey());
        fancy.DisableKeyword("_FANCY");
        Assert.Equal("Tests/Custom|_EXTRA", fancy.VariantKey());
    }

    [Fact]
    public void A_missing_shader_logs_and_falls_back_to_unlit()
    {
        var lines = new List<string>();
        // The sink is static, so the old one is put back in finally; otherwise a failed assert
        // would leave later log lines going into this list.
        var old = Log.Sink;
        Log.Sink = (_, l) => lines.Add(l);
        try
        {
            var m = new Material("Tarnhollow/NoSuchShader");
            Assert.Equal("Tarnhollow/Unlit", m.Shader.Name);
            Assert.Contains(lines, l => l.Contains("[Material]") && l.Contains("NoSuchShader"));
        }
        finally { Log.Sink = old; }
    }

    [Fact]
    public void Built_in_shaders_parse_with_their_render_state()
    {
        var t = new Material("Tarnhollow/UnlitTransparent");
        Assert.True(t.IsTransparent);
        Assert.False(t.ZWrite);
        Assert.Equal(BlendFactor.SrcAlpha, t.SrcBlend);
        Assert.True(t.HasProperty("_BaseColor")); // from the included unlit body
        var p = new Material("Tarnhollow/Particles");
        Assert.Equal(CullMode.Off, p.Cull);
        Assert.False(p.CastsShadows);
        Assert.True(p.HasProperty("_SoftParticlesEnabled") && p.HasProperty("_SoftParticleFadeParams"));
        var soft = p.Copy();
        soft.EnableKeyword("_SOFTPARTICLES_ON");
        Assert.NotEqual(p.VariantKey(), soft.VariantKey());
        Assert.NotNull(Shader.Find("Tarnhollow/Sky"));
    }

    [Fact]
    public void Changing_the_shader_keeps_shared_values()
    {
        var m = new Material("Tarnhollow/Lit");
        m.Color = new Color(0, 1, 0);
        // Values are kept by name across the change, while HasProperty answers from the new
        // shader's declarations, which is why _Smoothness is gone.
        m.Shader = Shader.Find("Tarnhollow/Unlit")!;
        Assert.Equal(new Color(0, 1, 0), m.Color);
        Assert.False(m.HasProperty("_Smoothness"));
    }

    [Fact]
    public void A_kept_variant_goes_stale_exactly_when_a_keyword_set_changes()
    {
        // the renderer keeps a material's program until one of these stamps moves
        Shader.Register("Tests/Custom", Custom);
        var m = new Material("Tests/Custom");
        int own = m.KeywordVersion, global = GlobalShaderValues.KeywordVersion;
        m.EnableKeyword("_FANCY");
        // Arguments are evaluated left to right: the old stamp is passed first, then the
        // assignment stores the new one for the next comparison.
        Assert.NotEqual(own, own = m.KeywordVersion);
        // Enabling a keyword that is on and clearing one that is off change nothing, so the stamp
        // must stay and the kept program remain valid.
        m.EnableKeyword("_FANCY");
        m.SetKeyword("_EXTRA", false);
        Assert.Equal(own, m.KeywordVersion);
        // No keyword changes here, but another shader means another program, so the stamp has to
        // move.
        m.Shader = Shader.Find("Tarnhollow/Unlit")!;
        Assert.NotEqual(own, m.KeywordVersion);
        GlobalShaderValues.EnableKeyword("_TEST_GLOBAL");
        Assert.NotEqual(global, global = GlobalShaderValues.KeywordVersion);
        // Disabling must move the global stamp too, and it takes the keyword out of the shared set
        // again.
        GlobalShaderValues.DisableKeyword("_TEST_GLOBAL");
        Assert.NotEqual(global, GlobalShaderValues.KeywordVersion);
    }
}

public class TextureTests : RenderFixture
{
    [Fact]
    public void Png_round_trip_keeps_pixels_and_rows_run_from_the_bottom()
    {
        var t = new Texture2D(3, 2, TextureFormat.Rgba8, mipMaps: false);
        t.SetPixel(0, 0, new Color(1, 0, 0));      // bottom-left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f)); // top-right
        t.Apply();
        var png = t.EncodeToPng();
        using (var bmp = SkiaSharp.SKBitmap.Decode(png))
        {
            // SKBitmap counts rows from the top, so y = 1 of two rows is the texture's row 0.
            Assert.Equal(new SkiaSharp.SKColor(255, 0, 0, 255), bmp.GetPixel(0, 1)); // images list the top row first
        }
        var back = Texture2D.LoadImage(png)!;
        Assert.Equal(3, back.Width);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(0, 0));
        // Alpha 0.5 becomes 127.5 in a byte and is rounded up to 128.
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)back.GetPixel(2, 1));
        Assert.Null(Texture2D.LoadImage([1, 2, 3]));
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each call, so BadImages can take the length from one
    /// call and cut another. Noise hardly compresses, so half the file really lacks pixel data.
    /// </summary>
    static byte[] NoisePng()
    {
        var t = new Texture2D(64, 64, TextureFormat.Rgba8, mipMaps: false);
        new Random(1).NextBytes(t.RawBytes!);
        return t.EncodeToPng();
    }

    /// <summary>The PNG with its header claiming another size (and the header's checksum to match).</summary>
    static byte[] Claiming(byte[] png, uint w, uint h)
    {
        // Works on a clone, so the caller's PNG stays valid.
        var b = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), h);
        uint c = 0xFFFFFFFF;
        // CRC-32 over the 17 bytes from offset 12: the header chunk's four type bytes and 13 data
        // bytes. It must run after width and height are written, since it covers them. Without a
        // matching checksum a decoder could reject the file for that reason and the size would go
        // untested.
        foreach (var x in b.AsSpan(12, 17)) { c ^= x; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), ~c);
        return b;
    }

    /// <summary>
    /// 40000×40000 would need 6.4 billion bytes at four per pixel, while 20000×8 is a mere 160,000
    /// pixels and tests a single overlong side.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", [] },
        { "cut in half", NoisePng()[..(NoisePng().Length / 2)] },
        { "claims 40000×40000", Claiming(NoisePng(), 40000, 40000) },
        { "claims 20000×8", Claiming(NoisePng(), 20000, 8) },
    };

    [Theory, MemberData(nameof(BadImages))]
    public void Images_that_are_cut_off_or_too_large_are_refused(string what, byte[] data)
    {
        Assert.True(Texture2D.LoadImage(data) == null, what);
        // A good image must still load, so refusing everything would not pass.
        Assert.NotNull(Texture2D.LoadImage(NoisePng()));
    }

    /// <summary>
    /// 2×2 needs 16 bytes and gets 4; 0×4 has no pixels at all, so no buffer can suit it.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 2)]   // a quarter of the pixels
    [InlineData(16, 0, 4)]
    public void Encoding_refuses_pixels_that_do_not_fill_the_size(int bytes, int w, int h)
    {
        Assert.Throws<ArgumentException>(() => Png.Encode(new byte[bytes], w, h));
    }

    [Theory]
    [InlineData(65536, 16384)] // width × height × 4 wraps to 0
    [InlineData(16385, 1)]
    public void Textures_past_the_largest_size_are_refused(int w, int h)
    {
        // 65536 × 16384 × 4 is 2^32, so a size check on the 32-bit product would see 0 and pass.
        // The sides have to be checked first, in the constructor and in Resize alike.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(w, h));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(1, 1).Resize(w, h));
    }

    [Theory]
    [InlineData(WrapMode.Repeat, -0.25f, 1f)]
    [InlineData(WrapMode.Clamp, -0.25f, 0f)]
    public void Bilinear_samples_wrap_or_clamp(WrapMode wrap, float u, float expectedRed)
    {
        // Two texels have their centres at u = 0.25 and 0.75. Repeat carries -0.25 to 0.75, the
        // middle of the red texel; Clamp stops at the left edge, which is black.
        var t = new Texture2D(2, 1, TextureFormat.RgbaFloat, mipMaps: false) { Wrap = wrap };
        t.SetPixel(0, 0, new Color(0, 0, 0));
        t.SetPixel(1, 0, new Color(1, 0, 0));
        Assert.Equal(expectedRed, t.GetPixelBilinear(u, 0.5f).R, 3);
    }
}

public class LoadedMaterialTests
{
    [Fact]
    public void LiveMaterialsAreListedAndCopiesWithThem()
    {
        var m = new Material("Tarnhollow/Particles") { Name = "Listed" };
        var copy = m.Copy();
        // Both materials are still referenced here. The asserts use Contains because materials
        // made by other tests may be in the list too.
        var loaded = Material.Loaded();
        Assert.Contains(m, loaded);
        Assert.Contains(copy, loaded);
    }
}
