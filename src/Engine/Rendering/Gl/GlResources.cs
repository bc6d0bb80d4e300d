/*
 * Uploads meshes, shader variants, textures and render targets to OpenGL and keeps the resulting
 * GL names in small wrapper objects. Meshes, textures and render textures carry their wrapper in a
 * Gpu slot: Ensure or For compares the stored version with the asset's and uploads or rebuilds
 * only when they differ. Mesh and texture uploads report their size to one shared byte total.
 * Shader programs are built once per call, with uniform locations looked up in advance. The code
 * changes GL bindings as it goes, so it needs a current context, and callers must bind what they
 * need afterwards.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering.Gl;

/// <summary>A mesh's vertex array: one interleaved buffer and one 32-bit index buffer.</summary>
/// <summary>Bytes of buffers and textures uploaded and not yet deleted.</summary>
internal static class GlMemory
{
    public static long Bytes;

    /// <summary>
    /// Adds only the difference, so uploading the same object again does not count it twice: with
    /// held at 400 and now at 1000, the total grows by 600. Passing 0 takes the object out of the
    /// total.
    /// </summary>
    public static void Replace(ref long held, long now)
    {
        Bytes += now - held;
        held = now;
    }
}

internal sealed class GlMesh
{
    public uint Vao, Vbo, Ebo;
    /// <summary>
    /// What this mesh last added to GlMemory.Bytes; Replace needs it to work out the next
    /// difference.
    /// </summary>
    public long HeldBytes;
    public int Version = -1;
    /// <summary>
    /// Both are in indices, not bytes. A byte offset into the index buffer is SubStart times 4.
    /// </summary>
    public int[] SubStart = Array.Empty<int>(), SubCount = Array.Empty<int>();
    public int VertexCount;
    public BufferUsageARB Usage;
    /// <summary>
    /// Shared by all meshes and grown but never shrunk, so two uploads must not run at once. Past
    /// the part just written it holds leftovers of earlier meshes.
    /// </summary>
    static float[] scratch = new float[4096];
    static uint[] scratchIdx = new uint[4096];

    /// <summary>
    /// Returns the mesh's GL copy, uploading if there is none or the version moved. A mesh that is
    /// no longer readable keeps its existing copy even when the version differs.
    /// </summary>
    public static unsafe GlMesh Ensure(GL gl, Mesh mesh)
    {
        var g = mesh.Gpu as GlMesh;
        if (g != null && (g.Version == mesh.Version || !mesh.IsReadable)) return g;
        if (g == null)
        {
            g = new GlMesh { Vao = gl.GenVertexArray(), Vbo = gl.GenBuffer(), Ebo = gl.GenBuffer() };
            mesh.Gpu = g;
        }
        g.Upload(gl, mesh);
        // Must follow Upload, which reads the CPU arrays.
        if (mesh.FreeAfterUpload) mesh.FreeCpuCopy();
        return g;
    }

    /// <summary>
    /// Packs the vertex streams into one interleaved array, sends it with matching attribute
    /// pointers, then joins all submesh indices into one index buffer. The write order in the
    /// vertex loop and the order of the Attr calls must stay the same.
    /// </summary>
    unsafe void Upload(GL gl, Mesh m)
    {
        Version = m.Version;
        var pos = m.Vertices;
        int n = pos.Length;
        VertexCount = n;
        // An optional stream counts only if it has one entry per vertex; otherwise it is left out
        // of the layout, since the loop below reads each stream at the same index.
        var nrm = m.Normals is { } nn && nn.Length == n ? nn : null;
        var tan = m.Tangents is { } tt && tt.Length == n ? tt : null;
        var col = m.Colors is { } cc && cc.Length == n ? cc : null;
        var col32 = m.Colors32 is { } c3 && c3.Length == n ? c3 : null;
        var uvs = new Vector4[]?[Mesh.UvChannels];
        var dims = new int[Mesh.UvChannels];
        for (int c = 0; c < Mesh.UvChannels; c++)
        {
            var u = m.GetUv(c);
            // The loop below writes at least two and at most four floats for a channel while the
            // stride grows by this dimension, so it has to lie between 2 and 4.
            if (u != null && u.Length == n) { uvs[c] = u; dims[c] = m.UvDimension(c); }
        }
        // layout in floats: position, normal, tangent, colour (4 bytes as one float slot or 4 floats), uvs
        int stride = 3 + (nrm != null ? 3 : 0) + (tan != null ? 4 : 0) + (col != null ? 4 : col32 != null ? 1 : 0);
        // Position, normal, byte colour and one two-component uv give 3 + 3 + 1 + 2 = 9 floats, or
        // 36 bytes per vertex.
        for (int c = 0; c < Mesh.UvChannels; c++) if (uvs[c] != null) stride += dims[c];
        // one scratch buffer for every upload: dynamic meshes upload every frame
        int floats = Math.Max(1, n * stride);
        // Grows to at least double, so a slowly growing mesh does not allocate on each upload:
        // needing 5000 with 4096 in hand gives 8192.
        if (scratch.Length < floats) scratch = new float[Math.Max(floats, scratch.Length * 2)];
        var data = scratch;
        // A byte view of the same memory, used to put four colour bytes in one float slot. It has
        // to be taken after scratch may have been replaced.
        var bytes = MemoryMarshal.AsBytes(data.AsSpan());
        for (int i = 0; i < n; i++)
        {
            int o = i * stride;
            data[o++] = pos[i].X; data[o++] = pos[i].Y; data[o++] = pos[i].Z;
            if (nrm != null) { data[o++] = nrm[i].X; data[o++] = nrm[i].Y; data[o++] = nrm[i].Z; }
            if (tan != null) { data[o++] = tan[i].X; data[o++] = tan[i].Y; data[o++] = tan[i].Z; data[o++] = tan[i].W; }
            if (col != null) { data[o++] = col[i].R; data[o++] = col[i].G; data[o++] = col[i].B; data[o++] = col[i].A; }
            else if (col32 != null)
            {
                // Float slot to byte offset: slot 6 starts at byte 24, and the colour fills bytes
                // 24 to 27.
                int b = o * 4;
                bytes[b] = col32[i].R; bytes[b + 1] = col32[i].G; bytes[b + 2] = col32[i].B; bytes[b + 3] = col32[i].A;
                o++;
            }
            for (int c = 0; c < Mesh.UvChannels; c++)
            {
                var u = uvs[c];
                if (u == null) continue;
                data[o++] = u[i].X; data[o++] = u[i].Y;
                if (dims[c] > 2) data[o++] = u[i].Z;
                if (dims[c] > 3) data[o++] = u[i].W;
            }
        }
        Usage = m.Dynamic ? BufferUsageARB.StreamDraw : BufferUsageARB.StaticDraw;
        // Bound first because the vertex array records the attribute pointers and the index buffer
        // binding set below.
        gl.BindVertexArray(Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, Vbo);
        // Sends only the filled part, as scratch is usually longer than the mesh needs.
        gl.BufferData<float>(BufferTargetARB.ArrayBuffer, data.AsSpan(0, Math.Max(1, n * stride)), Usage);
        uint s = (uint)(stride * 4);
        int off = 0;
        // Points one attribute at the running offset, then moves past it. The last argument is the
        // float slots taken, which differs from size for byte colours: four components in one
        // slot.
        void Attr(uint loc, int size, VertexAttribPointerType type, bool norm, int floats)
        {
            gl.EnableVertexAttribArray(loc);
            gl.VertexAttribPointer(loc, size, type, norm, s, (void*)(off * 4));
            off += floats;
        }
        // The vertex array is reused between uploads, so a stream the mesh has since lost would
        // otherwise stay enabled with an outdated pointer.
        for (uint l = 0; l < 8; l++) gl.DisableVertexAttribArray(l);
        Attr(0, 3, VertexAttribPointerType.Float, false, 3);
        if (nrm != null) Attr(1, 3, VertexAttribPointerType.Float, false, 3);
        if (tan != null) Attr(2, 4, VertexAttribPointerType.Float, false, 4);
        // Both colour forms use location 3, so shaders need not know which was sent; normalised
        // bytes arrive as 0 to 1, with 255 read as 1.0.
        if (col != null) Attr(3, 4, VertexAttribPointerType.Float, false, 4);
        else if (col32 != null) Attr(3, 4, VertexAttribPointerType.UnsignedByte, true, 1);
        // Locations are fixed per channel, so channel 2 stays at location 6 even when channel 1 is
        // absent.
        for (int c = 0; c < Mesh.UvChannels; c++) if (uvs[c] != null) Attr((uint)(4 + c), dims[c], VertexAttribPointerType.Float, false, dims[c]);

        int subs = m.SubMeshCount;
        if (SubStart.Length != subs) { SubStart = new int[subs]; SubCount = new int[subs]; }
        int total = 0;
        // The total is needed before copying, so the scratch array is large enough for all
        // submeshes.
        for (int i = 0; i < subs; i++) total += m.GetTriangles(i).Length;
        if (scratchIdx.Length < Math.Max(1, total)) scratchIdx = new uint[Math.Max(Math.Max(1, total), scratchIdx.Length * 2)];
        var idx = scratchIdx;
        int at = 0;
        for (int i = 0; i < subs; i++)
        {
            var t = m.GetTriangles(i);
            SubStart[i] = at;
            // The draw count is kept apart from the list length: the next start moves on by the
            // full list, so drawing fewer indices leaves later submeshes in place.
            SubCount[i] = m.GetDrawCount(i);
            // An index at or above the vertex count becomes 0 instead of reaching past the vertex
            // buffer: with 3 vertices, index 7 turns into 0.
            for (int k = 0; k < t.Length; k++) idx[at + k] = (uint)(t[k] < n ? t[k] : 0);
            at += t.Length;
        }
        // Bound while the vertex array is still bound, so that array remembers it and a draw needs
        // to bind only Vao.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, Ebo);
        gl.BufferData<uint>(BufferTargetARB.ElementArrayBuffer, idx.AsSpan(0, Math.Max(1, total)), Usage);
        // Unbound so that a later index buffer binding does not replace the one stored in this
        // vertex array.
        gl.BindVertexArray(0);
        // Floats and indices are four bytes each: 100 vertices of 9 floats with 300 indices count
        // as 4 × (900 + 300) = 4800 bytes.
        GlMemory.Replace(ref HeldBytes, 4L * (Math.Max(1, n * stride) + Math.Max(1, total)));
    }
}

/// <summary>A linked program of one shader variant, with its active uniforms.</summary>
internal sealed class GlProgram
{
    public sealed class Uniform
    {
        public string Name = "";
        public int Location;
        public UniformType Type;
        public int Size;
        /// <summary>
        /// Texture unit given to a sampler when the program is built; stays -1 for other uniforms.
        /// </summary>
        public int Unit = -1;
        public ShaderProperty? Property;
    }

    public uint Id;
    /// <summary>
    /// False when a stage failed to compile or the link failed; the uniform tables are then empty
    /// and the locations below stay -1.
    /// </summary>
    public bool Ok;
    public readonly Dictionary<string, Uniform> ByName = new(StringComparer.Ordinal);
    /// <summary>Uniforms fed from materials, blocks and globals (not th_ built-ins).</summary>
    public readonly List<Uniform> Values = new();
    /// <summary>
    /// A location of -1 means the variant does not use that uniform; GL ignores values set to it,
    /// so callers may set it without checking.
    /// </summary>
    public int Model = -1, NormalMatrix = -1, View = -1, Proj = -1, ViewProj = -1, InvViewProj = -1, CameraPos = -1, Time = -1, ScreenSize = -1,
        SunDir = -1, SunColor = -1, Ambient = -1, FogColor = -1, FogParams = -1, PointCount = -1, PointPos = -1, PointColor = -1,
        ShadowMap = -1, ShadowMatrix = -1, ShadowTiles = -1, CascadeFar = -1, ShadowParams = -1, ShadowFade = -1,
        Cookie = -1, CookieParams = -1, CookieRight = -1, CookieUp = -1, CameraDepth = -1, DepthParams = -1;
    public long CameraStamp = -1;
    /// <summary>
    /// Reserved at the top of units 0 to 15. Other samplers count up from 0, so a variant must have
    /// at most 13 of them to keep clear of these.
    /// </summary>
    public const int ShadowUnit = 15, CookieUnit = 14, DepthUnit = 13;

    /// <summary>
    /// Compiles the shader's single source once per stage, links it and records the active
    /// uniforms. Failure is logged and returned with Ok false rather than thrown. On success the
    /// new program is left current.
    /// </summary>
    public static GlProgram Build(GL gl, Shader shader, IEnumerable<string> keywords, string key)
    {
        var p = new GlProgram();
        var defines = string.Concat(keywords.Select(k => $"#define {k} 1\n"));
        // The version directive has to come first, so the shader source must not carry its own.
        // The line directive restarts numbering, so compile errors point at lines of the source
        // and not of this preamble.
        string Stage(string stage) => "#version 330 core\n" + defines + $"#define {stage} 1\n#line 1\n" + shader.Source;
        uint vs = Compile(gl, ShaderType.VertexShader, Stage("VERTEX"), key, out var vOk);
        uint fs = Compile(gl, ShaderType.FragmentShader, Stage("FRAGMENT"), key, out var fOk);
        p.Id = gl.CreateProgram();
        gl.AttachShader(p.Id, vs);
        gl.AttachShader(p.Id, fs);
        gl.LinkProgram(p.Id);
        gl.GetProgram(p.Id, ProgramPropertyARB.LinkStatus, out int linked);
        // A shader still attached when deleted lives on until its program goes, so both are
        // detached first. The linked program no longer needs them.
        gl.DetachShader(p.Id, vs); gl.DetachShader(p.Id, fs);
        gl.DeleteShader(vs); gl.DeleteShader(fs);
        p.Ok = vOk && fOk && linked != 0;
        if (!p.Ok)
        {
            // Compile has already logged a failed stage, so the link error is reported only when
            // both stages compiled.
            if (vOk && fOk) Log.Error($"[Shader] {key}: link failed: {gl.GetProgramInfoLog(p.Id)}");
            return p;
        }
        gl.GetProgram(p.Id, ProgramPropertyARB.ActiveUniforms, out int count);
        // Setting sampler units below writes to the current program, so it must be this one.
        gl.UseProgram(p.Id);
        int unit = 0;
        for (uint i = 0; i < count; i++)
        {
            string name = gl.GetActiveUniform(p.Id, i, out int size, out UniformType type);
            // GL reports an array as its first element; without the suffix, an array is found
            // under its plain name like any other uniform.
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            var u = new Uniform { Name = name, Location = gl.GetUniformLocation(p.Id, name), Type = type, Size = size, Property = shader.FindProperty(name) };
            // Members of uniform blocks are active but have no location, so they are skipped.
            if (u.Location < 0) continue;
            if (type is UniformType.Sampler2D or UniformType.Sampler2DShadow)
            {
                // The three engine samplers get fixed units, the rest 0, 1, 2 and so on in the
                // order GL lists them. The unit is stored in the program, so setting it once is
                // enough.
                u.Unit = name switch { "th_ShadowMap" => ShadowUnit, "th_Cookie" => CookieUnit, "th_CameraDepth" => DepthUnit, _ => unit++ };
                gl.Uniform1(u.Location, u.Unit);
            }
            p.ByName[name] = u;
            if (!name.StartsWith("th_", StringComparison.Ordinal)) p.Values.Add(u);
        }
        int L(string n) => p.ByName.TryGetValue(n, out var u) ? u.Location : -1;
        p.Model = L("th_Model"); p.NormalMatrix = L("th_NormalMatrix"); p.View = L("th_View"); p.Proj = L("th_Proj");
        p.ViewProj = L("th_ViewProj"); p.InvViewProj = L("th_InvViewProj"); p.CameraPos = L("th_CameraPos"); p.Time = L("th_Time");
        p.ScreenSize = L("th_ScreenSize"); p.SunDir = L("th_SunDir"); p.SunColor = L("th_SunColor"); p.Ambient = L("th_Ambient");
        p.FogColor = L("th_FogColor"); p.FogParams = L("th_FogParams"); p.PointCount = L("th_PointCount"); p.PointPos = L("th_PointPos");
        p.PointColor = L("th_PointColor"); p.ShadowMap = L("th_ShadowMap"); p.ShadowMatrix = L("th_ShadowMatrix"); p.ShadowTiles = L("th_ShadowTiles");
        p.CascadeFar = L("th_CascadeFar"); p.ShadowParams = L("th_ShadowParams"); p.ShadowFade = L("th_ShadowFade");
        p.Cookie = L("th_Cookie"); p.CookieParams = L("th_CookieParams"); p.CookieRight = L("th_CookieRight"); p.CookieUp = L("th_CookieUp");
        p.CameraDepth = L("th_CameraDepth"); p.DepthParams = L("th_DepthParams");
        return p;
    }

    /// <summary>
    /// Returns the shader object even when compilation fails, so Build can attach and delete both
    /// stages along one path.
    /// </summary>
    static uint Compile(GL gl, ShaderType type, string src, string key, out bool ok)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, src);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int status);
        ok = status != 0;
        if (!ok) Log.Error($"[Shader] {key} ({(type == ShaderType.VertexShader ? "vertex" : "fragment")}): {gl.GetShaderInfoLog(s).Trim()}");
        return s;
    }
}

/// <summary>A texture object for a Texture2D.</summary>
internal sealed class GlTexture
{
    public uint Id;
    public int Version = -1;
    public long HeldBytes;
    /// <summary>The quality's anisotropy cap the sampling was set with.</summary>
    public int AnisotropyCap;

    /// <summary>
    /// Returns the GL name of an up-to-date texture. If nothing changed it binds nothing, and
    /// otherwise leaves the texture bound to the active unit, so callers must do their own binding.
    /// </summary>
    public static unsafe uint Ensure(GL gl, Texture2D t, int mipLimit, int anisotropyCap = 16)
    {
        var g = t.Gpu as GlTexture;
        if (g != null && g.Version == t.Version)
        {
            // A changed cap affects sampling only, so the parameter is set again without uploading
            // the pixels.
            if (g.AnisotropyCap != anisotropyCap)
            {
                gl.BindTexture(TextureTarget.Texture2D, g.Id);
                Anisotropy(gl, t, g.AnisotropyCap = anisotropyCap);
            }
            return g.Id;
        }
        if (g == null) { g = new GlTexture { Id = gl.GenTexture() }; t.Gpu = g; }
        g.Version = t.Version;
        g.AnisotropyCap = anisotropyCap;
        gl.BindTexture(TextureTarget.Texture2D, g.Id);
        // Rows are read as tightly packed, without padding to GL's default of four bytes.
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        // Byte pixels win over float pixels. Floats go up as 32-bit values either way; for the
        // half format the driver converts them to 16-bit storage.
        if (t.RawBytes is { } b)
            fixed (byte* p = b) gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)t.Width, (uint)t.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        else
            fixed (float* p = t.RawFloats) gl.TexImage2D(TextureTarget.Texture2D, 0, t.Format == TextureFormat.RgbaHalf ? InternalFormat.Rgba16f : InternalFormat.Rgba32f, (uint)t.Width, (uint)t.Height, 0, PixelFormat.Rgba, PixelType.Float, p);
        // Built from level 0, so it has to follow the upload.
        if (t.MipMaps) gl.GenerateMipmap(TextureTarget.Texture2D);
        long texel = t.RawBytes != null ? 4 : t.Format == TextureFormat.RgbaHalf ? 8 : 16;
        long bytes = (long)t.Width * t.Height * texel;
        // A full mip chain adds about a third: 1024 × 1024 at 4 bytes is 4194304, counted as
        // 5592405.
        GlMemory.Replace(ref g.HeldBytes, t.MipMaps ? bytes * 4 / 3 : bytes);
        // Sampling starts at this level, so a limit of 1 makes a 1024-texel texture look like 512.
        // The larger level stays allocated and counted.
        if (t.MipMaps && mipLimit > 0) gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureBaseLevel, mipLimit);
        Sampling(gl, t, t.MipMaps, anisotropyCap);
        return g.Id;
    }

    /// <summary>Filtering and wrapping of the bound 2D texture.</summary>
    public static void Params(GL gl, TextureMinFilter min, TextureMagFilter mag, TextureWrapMode wrap)
    {
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)wrap);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)wrap);
    }

    /// <summary>
    /// Applies the texture's filter, wrap and anisotropy to whatever 2D texture is bound. Pass mips
    /// as false for a single-level texture: a mipmapping filter would leave it incomplete.
    /// Trilinear then falls back to plain linear.
    /// </summary>
    public static void Sampling(GL gl, Texture t, bool mips, int anisotropyCap = 16)
    {
        var min = t.Filter switch
        {
            FilterMode.Point => mips ? TextureMinFilter.NearestMipmapNearest : TextureMinFilter.Nearest,
            FilterMode.Trilinear when mips => TextureMinFilter.LinearMipmapLinear,
            _ => mips ? TextureMinFilter.LinearMipmapNearest : TextureMinFilter.Linear,
        };
        var mag = t.Filter == FilterMode.Point ? TextureMagFilter.Nearest : TextureMagFilter.Linear;
        var wrap = t.Wrap switch { WrapMode.Clamp => TextureWrapMode.ClampToEdge, WrapMode.Mirror => TextureWrapMode.MirroredRepeat, _ => TextureWrapMode.Repeat };
        Params(gl, min, mag, wrap);
        Anisotropy(gl, t, anisotropyCap);
    }

    /// <summary>The bound texture's anisotropic filtering: what it asks for, within the device's and the quality's limits.</summary>
    static void Anisotropy(GL gl, Texture t, int cap)
    {
        if (GlCaps.MaxAniso <= 1) return;
        // The smallest of the three limits wins: asking for 8 on a device allowing 16 under a cap
        // of 4 gives 4. The result is raised to at least 1 when set.
        float level = MathF.Min(MathF.Min(t.AnisoLevel, GlCaps.MaxAniso), Math.Max(1, cap));
        gl.TexParameter(TextureTarget.Texture2D, (TextureParameterName)0x84FE, Math.Max(1f, level));
    }
}

internal static class GlCaps
{
    /// <summary>
    /// While this is 0 or 1, anisotropy is left untouched on every texture.
    /// </summary>
    public static float MaxAniso;
}

/// <summary>
/// A framebuffer with a colour texture and a depth texture, plus a multisampled twin that
/// resolves into them.
/// </summary>
internal sealed class GlTarget
{
    public uint Fbo, Color, Depth;
    /// <summary>
    /// Zero unless the target was created with more than one sample; MsDepth also needs HasDepth.
    /// </summary>
    public uint MsFbo, MsColor, MsDepth;
    public int Width, Height, Samples;
    public bool Hdr, HasDepth;
    /// <summary>HDR without alpha: the window's own target, whose alpha nobody reads, at half the bytes.</summary>
    public bool PackedHdr;
    public int Version = -1;

    /// <summary>Set once passes have worked on the resolved image: later drawing goes there, and nothing resolves over it.</summary>
    public bool Resolved;
    /// <summary>
    /// Multisampled drawing goes to the twin until Resolved is set, then to the framebuffer that
    /// owns the textures.
    /// </summary>
    public uint DrawFbo => Samples > 1 && !Resolved ? MsFbo : Fbo;

    /// <summary>
    /// Rebuilds when the render texture's version or size changed. The wrapper object is kept, but
    /// its GL names change, so callers should read them afresh instead of storing them.
    /// </summary>
    public static GlTarget For(GL gl, RenderTexture rt)
    {
        var g = rt.Gpu as GlTarget;
        if (g != null && g.Version == rt.Version && g.Width == rt.Width && g.Height == rt.Height) return g;
        g ??= new GlTarget();
        g.Create(gl, rt.Width, rt.Height, rt.Samples, rt.Hdr, rt.HasDepth, rt);
        g.Version = rt.Version;
        rt.Gpu = g;
        return g;
    }

    /// <summary>
    /// For a target without a RenderTexture: it has a depth texture and linear, clamped colour.
    /// PackedHdr is not compared here, so set it before the first call. The Fbo test makes a
    /// deleted target build again at the same size.
    /// </summary>
    public void EnsureSize(GL gl, int w, int h, int samples, bool hdr)
    {
        if (Fbo != 0 && w == Width && h == Height && samples == Samples && hdr == Hdr) return;
        Create(gl, w, h, samples, hdr, true, null);
    }

    /// <summary>
    /// Frees the old objects, then builds the texture framebuffer and, above one sample, its twin.
    /// The framebuffer made last stays bound.
    /// </summary>
    unsafe void Create(GL gl, int w, int h, int samples, bool hdr, bool depth, Texture? sampling)
    {
        Delete(gl);
        Width = w; Height = h; Samples = samples; Hdr = hdr; HasDepth = depth;
        // Per pixel, plain colour takes 4 bytes, packed HDR 4 and half-float HDR 8.
        var colorFormat = !hdr ? InternalFormat.Rgba8 : PackedHdr ? InternalFormat.R11fG11fB10f : InternalFormat.Rgba16f;
        Fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Fbo);
        Color = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, Color);
        // Null data only reserves storage; the contents are undefined until something is drawn or
        // cleared.
        gl.TexImage2D(TextureTarget.Texture2D, 0, colorFormat, (uint)w, (uint)h, 0, PackedHdr && hdr ? PixelFormat.Rgb : PixelFormat.Rgba, hdr ? PixelType.HalfFloat : PixelType.UnsignedByte, null);
        if (sampling != null) GlTexture.Sampling(gl, sampling, false);
        else GlTexture.Params(gl, TextureMinFilter.Linear, TextureMagFilter.Linear, TextureWrapMode.ClampToEdge);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Color, 0);
        if (depth)
        {
            Depth = gl.GenTexture();
            gl.BindTexture(TextureTarget.Texture2D, Depth);
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Depth24Stencil8, (uint)w, (uint)h, 0, PixelFormat.DepthStencil, PixelType.UnsignedInt248, null);
            GlTexture.Params(gl, TextureMinFilter.Nearest, TextureMagFilter.Nearest, TextureWrapMode.ClampToEdge);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, TextureTarget.Texture2D, Depth, 0);
        }
        Check(gl, "target");
        // The twin uses the same size and formats, which the depth copy in Resolve depends on.
        if (samples > 1)
        {
            MsFbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, MsFbo);
            MsColor = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, MsColor);
            gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, colorFormat, (uint)w, (uint)h);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, MsColor);
            if (depth)
            {
                MsDepth = gl.GenRenderbuffer();
                gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, MsDepth);
                gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Depth24Stencil8, (uint)w, (uint)h);
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, MsDepth);
            }
            Check(gl, "multisampled target");
        }
    }

    /// <summary>
    /// Tests the framebuffer currently bound, so it must run before another is bound. An incomplete
    /// one is logged, not thrown.
    /// </summary>
    static void Check(GL gl, string what)
    {
        var st = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (st != GLEnum.FramebufferComplete) Log.Error($"[Render] {what} incomplete: {st}");
    }

    /// <summary>Copies the multisampled image into the textures.</summary>
    public void Resolve(GL gl)
    {
        if (Samples <= 1 || Resolved) return;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, MsFbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, Fbo);
        // Depth is copied only if present, and stencil is not copied. GL allows only nearest
        // filtering when depth is part of the copy. Afterwards the two framebuffers stay bound for
        // reading and drawing.
        var mask = ClearBufferMask.ColorBufferBit | (HasDepth ? ClearBufferMask.DepthBufferBit : 0);
        gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, mask, BlitFramebufferFilter.Nearest);
    }

    public void Delete(GL gl)
    {
        if (Fbo != 0) gl.DeleteFramebuffer(Fbo);
        if (Color != 0) gl.DeleteTexture(Color);
        if (Depth != 0) gl.DeleteTexture(Depth);
        if (MsFbo != 0) gl.DeleteFramebuffer(MsFbo);
        if (MsColor != 0) gl.DeleteRenderbuffer(MsColor);
        if (MsDepth != 0) gl.DeleteRenderbuffer(MsDepth);
        // Zeroing lets Delete run again without effect and tells EnsureSize that nothing exists.
        Fbo = Color = Depth = MsFbo = MsColor = MsDepth = 0;
    }
}
