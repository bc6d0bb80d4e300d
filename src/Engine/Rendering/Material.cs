using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>Typed values by property name: the store under materials and per-renderer overrides.</summary>
public class PropertyValues
{
    internal readonly Dictionary<string, object?> values = new(StringComparer.Ordinal);

    // a value set again under the same name is written into its box: no allocation per frame
    public void SetFloat(string name, float v)
    {
        if (values.TryGetValue(name, out var o) && o is float) Unsafe.Unbox<float>(o) = v;
        else values[name] = v;
    }
    public void SetInt(string name, int v) => values[name] = v;
    public void SetVector(string name, Vector4 v)
    {
        if (values.TryGetValue(name, out var o) && o is Vector4) Unsafe.Unbox<Vector4>(o) = v;
        else values[name] = v;
    }

    public void SetColor(string name, Color c) => SetVector(name, c.ToVector4());
    public void SetMatrix(string name, Matrix4x4 m) => values[name] = m;
    public void SetTexture(string name, Texture? t) => values[name] = t;
    public void SetFloatArray(string name, float[] v) => values[name] = (float[])v.Clone();
    public void SetVectorArray(string name, Vector4[] v) => values[name] = (Vector4[])v.Clone();
    public void SetVectorArray(string name, IReadOnlyList<Vector4> v) => values[name] = v.ToArray();

    public bool Has(string name) => values.ContainsKey(name);
    public void Clear() => values.Clear();
    public bool Remove(string name) => values.Remove(name);
    internal bool TryGet(string name, out object? v) => values.TryGetValue(name, out v);

    /// <summary>A vector or colour value held under a name.</summary>
    public bool TryGetVector(string name, out Vector4 v)
    {
        if (values.TryGetValue(name, out var o) && o is Vector4 x) { v = x; return true; }
        v = default;
        return false;
    }
}

/// <summary>Overrides of material values for one renderer slot.</summary>
public sealed class PropertyBlock : PropertyValues
{
    public bool IsEmpty => values.Count == 0;
}

/// <summary>
/// A shader with values for its declared properties, a keyword set and render state.
/// HasProperty answers from the shader's declarations; a fresh material holds the declared defaults.
/// </summary>
public sealed class Material : PropertyValues
{
    Shader shader;
    readonly SortedSet<string> keywords = new(StringComparer.Ordinal);
    int renderQueue = -1;

    public string Name { get; set; }
    public BlendFactor SrcBlend { get; set; }
    public BlendFactor DstBlend { get; set; }
    public bool ZWrite { get; set; }
    public CompareFunction ZTest { get; set; }
    public CullMode Cull { get; set; }
    /// <summary>Whether it draws in the shadow pass (the shader's choice unless changed).</summary>
    public bool CastsShadows { get; set; }

    /// <summary>Material of the named shader ("Tarnhollow/Lit") or of a built-in resource path; a missing shader logs and falls back to the unlit one.</summary>
    public Material(string shaderNameOrPath) : this(ResolveShader(shaderNameOrPath)) { }

    public Material(Shader shader)
    {
        this.shader = shader;
        Name = shader.Name;
        ApplyShaderDefaults();
        foreach (var p in shader.Properties) values[p.Name] = CopyValue(p.Default);
        Track(this);
    }

    static readonly List<WeakReference<Material>> loaded = new();
    static int compactAt = 256;

    static void Track(Material m)
    {
        lock (loaded)
        {
            if (loaded.Count >= compactAt)
            {
                loaded.RemoveAll(static w => !w.TryGetTarget(out _));
                compactAt = Math.Max(256, loaded.Count * 2);
            }
            loaded.Add(new WeakReference<Material>(m));
        }
    }

    /// <summary>Every material still alive, oldest first (a settings change walks them; not for a frame's path).</summary>
    public static List<Material> Loaded()
    {
        var list = new List<Material>();
        lock (loaded)
            foreach (var w in loaded)
                if (w.TryGetTarget(out var m)) list.Add(m);
        return list;
    }

    /// <summary>An independent copy: values, keywords and render state.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        foreach (var kv in source.values) values[kv.Key] = CopyValue(kv.Value);
        foreach (var k in source.keywords) keywords.Add(k);
        renderQueue = source.renderQueue;
        SrcBlend = source.SrcBlend; DstBlend = source.DstBlend; ZWrite = source.ZWrite; ZTest = source.ZTest; Cull = source.Cull;
        CastsShadows = source.CastsShadows;
        Track(this);
    }

    public Material Copy() => new(this);

    static Shader ResolveShader(string name)
    {
        var s = Shader.Find(name);
        if (s != null) return s;
        Log.Warn($"[Material] shader '{name}' not found; using Tarnhollow/Unlit");
        return Shader.Find("Tarnhollow/Unlit") ?? throw new InvalidOperationException("the built-in shaders are missing");
    }

    // boxes are written in place, so every holder gets boxes of its own
    static object? CopyValue(object? v) => v switch
    {
        float f => f,
        int i => i,
        Vector4 x => x,
        Matrix4x4 mx => mx,
        float[] f => f.Clone(),
        Vector4[] a => a.Clone(),
        string => null, // texture defaults are resolved at draw time
        _ => v,
    };

    void ApplyShaderDefaults()
    {
        SrcBlend = shader.SrcBlend; DstBlend = shader.DstBlend; ZWrite = shader.ZWrite; ZTest = shader.ZTest; Cull = shader.Cull;
        CastsShadows = shader.CastsShadows;
    }

    /// <summary>Changing the shader keeps the values of properties the new one also declares.</summary>
    public Shader Shader
    {
        get => shader;
        set
        {
            if (value == shader) return;
            var old = new Dictionary<string, object?>(values);
            values.Clear();
            shader = value;
            KeywordVersion++;
            ApplyShaderDefaults();
            foreach (var p in shader.Properties)
                values[p.Name] = old.TryGetValue(p.Name, out var v) ? v : CopyValue(p.Default);
        }
    }

    public bool HasProperty(string name) => shader.HasProperty(name);

    /// <summary>The shader's queue unless set; −1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader.RenderQueue;
        set => renderQueue = value < 0 ? -1 : value;
    }

    public bool IsTransparent => RenderQueue > Rendering.RenderQueue.GeometryLast;

    public void EnableKeyword(string k) { if (keywords.Add(k)) KeywordVersion++; }
    public void DisableKeyword(string k) { if (keywords.Remove(k)) KeywordVersion++; }
    public void SetKeyword(string k, bool on) { if (on) EnableKeyword(k); else DisableKeyword(k); }

    /// <summary>Moves when this material's keywords or shader change: the renderer keeps its chosen programs until then.</summary>
    internal int KeywordVersion { get; private set; }

    /// <summary>The renderer's chosen program per switch combination, with the versions it was chosen at.</summary>
    internal (object? Program, object? Renderer, int Own, int Global)[]? VariantCache;
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>The variant this material draws with, given the global keywords and the renderer's switches.</summary>
    public string VariantKey(IEnumerable<string>? internalKeywords = null) =>
        shader.VariantKey(keywords.Concat(GlobalShaderValues.Keywords), internalKeywords);

    public float GetFloat(string name) => values.TryGetValue(name, out var v) ? v switch { float f => f, int i => i, _ => 0f } : 0f;
    public int GetInt(string name) => values.TryGetValue(name, out var v) ? v switch { int i => i, float f => (int)f, _ => 0 } : 0;
    public Vector4 GetVector(string name) => values.TryGetValue(name, out var v) && v is Vector4 x ? x : Vector4.Zero;
    public Color GetColor(string name) => GetVector(name).ToColor();
    public Matrix4x4 GetMatrix(string name) => values.TryGetValue(name, out var v) && v is Matrix4x4 m ? m : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => values.TryGetValue(name, out var v) ? v as Texture : null;
    public float[]? GetFloatArray(string name) => values.TryGetValue(name, out var v) ? v as float[] : null;
    public Vector4[]? GetVectorArray(string name) => values.TryGetValue(name, out var v) ? v as Vector4[] : null;

    string MainColorName => shader.HasProperty("_BaseColor") ? "_BaseColor" : "_Color";
    string MainTextureName => shader.HasProperty("_BaseMap") ? "_BaseMap" : "_MainTex";

    /// <summary>The main colour (_BaseColor, else _Color).</summary>
    public Color Color { get => GetColor(MainColorName); set => SetColor(MainColorName, value); }
    /// <summary>The main texture (_BaseMap, else _MainTex).</summary>
    public Texture? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }

    public override string ToString() => $"Material '{Name}' ({shader.Name})";
}
