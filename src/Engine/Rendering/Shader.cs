using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Engine.Rendering;

public enum PropertyType { Float, Int, Vector, Matrix, Texture, FloatArray, VectorArray }

/// <summary>One uniform a shader declares for its materials, with the value a fresh material holds.</summary>
public sealed record ShaderProperty(string Name, PropertyType Type, object? Default, int ArrayLength = 0);

public enum BlendFactor { Zero, One, SrcAlpha, OneMinusSrcAlpha, DstColor, OneMinusDstColor, SrcColor, OneMinusSrcColor, DstAlpha, OneMinusDstAlpha }
public enum CompareFunction { Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }
public enum CullMode { Off, Front, Back }

public static class RenderQueue
{
    public const int Background = 1000, Geometry = 2000, AlphaTest = 2450, GeometryLast = 2500, Transparent = 3000, Overlay = 4000;
}

/// <summary>
/// A GLSL 330 program by name ("Tarnhollow/Lit"): one source with VERTEX and FRAGMENT sections.
/// Its own uniforms (not th_ built-ins, not _TH_ globals) are the material properties; a trailing
/// comment gives the default ("uniform vec4 _BaseColor; // 1 1 1 1", "uniform sampler2D _BaseMap; // white").
/// "#pragma th ..." lines give the render state defaults and the keywords it compiles for.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// GLSL text by name, registered or read from an assembly; included text is kept here too.
    /// </summary>
    static readonly Dictionary<string, string> sources = new(StringComparer.Ordinal);
    static readonly List<Assembly> assemblies = new() { typeof(Shader).Assembly };
    /// <summary>
    /// Guards the three collections above. The constructor reads sources while expanding includes,
    /// so it too must run with this held.
    /// </summary>
    static readonly object gate = new();

    public string Name { get; }
    /// <summary>Source with includes expanded.</summary>
    public string Source { get; }
    public IReadOnlyList<ShaderProperty> Properties { get; }
    public int RenderQueue { get; }
    public BlendFactor SrcBlend { get; }
    public BlendFactor DstBlend { get; }
    public bool ZWrite { get; }
    public CompareFunction ZTest { get; }
    public CullMode Cull { get; }
    /// <summary>Keywords the shader compiles variants for; others are left out of its variant key.</summary>
    public IReadOnlySet<string> Keywords { get; }
    /// <summary>Whether it draws in the sun's shadow pass.</summary>
    public bool CastsShadows { get; }
    /// <summary>The frame breakdown's group its draws count under ("#pragma th profile foliage"); null by queue.</summary>
    public string? ProfileGroup { get; }

    readonly Dictionary<string, ShaderProperty> props;

    Shader(string name, string source)
    {
        Name = name;
        Source = ExpandIncludes(source, name, 0);
        var list = new List<ShaderProperty>();
        var kw = new HashSet<string>(StringComparer.Ordinal);
        int queue = Rendering.RenderQueue.Geometry;
        BlendFactor src = BlendFactor.One, dst = BlendFactor.Zero;
        bool zwrite = true, shadows = true;
        string? group = null;
        var ztest = CompareFunction.LessEqual;
        var cull = CullMode.Back;
        // render state comes from the shader's own text; properties also from what it includes
        var own = new HashSet<string>(source.Split('\n').Select(l => l.Trim()), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in Source.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("#pragma th ", StringComparison.Ordinal))
            {
                if (!own.Contains(line)) continue;
                var parts = line[11..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) continue;
                switch (parts[0])
                {
                    case "queue": queue = ParseQueue(parts.ElementAtOrDefault(1)); break;
                    case "blend":
                        if (parts.Length >= 3) { src = Enum.Parse<BlendFactor>(parts[1], true); dst = Enum.Parse<BlendFactor>(parts[2], true); }
                        else { src = BlendFactor.One; dst = BlendFactor.Zero; }
                        break;
                    // Only the exact lower-case word off stops depth writes; anything else, or
                    // nothing, leaves them on.
                    case "zwrite": zwrite = parts.ElementAtOrDefault(1) != "off"; break;
                    case "ztest": ztest = Enum.Parse<CompareFunction>(parts[1], true); break;
                    case "cull": cull = Enum.Parse<CullMode>(parts[1], true); break;
                    // Keywords add up over several lines, while for the other settings a later
                    // line replaces an earlier one.
                    case "keywords": foreach (var k in parts.Skip(1)) kw.Add(k); break;
                    case "noshadows": shadows = false; break;
                    case "profile": group = parts.ElementAtOrDefault(1); break;
                }
                continue;
            }
            var m = UniformLine.Match(line);
            if (!m.Success) continue;
            string type = m.Groups[1].Value, pname = m.Groups[2].Value;
            if (pname.StartsWith("th_", StringComparison.Ordinal) || pname.StartsWith(GlobalShaderValues.Prefix, StringComparison.Ordinal)) continue;
            // The vertex and fragment sections may declare the same uniform. The first declaration
            // wins, default included, and the names stay unique for the dictionary built below.
            if (!seen.Add(pname)) continue;
            int len = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : 0;
            string def = m.Groups[4].Success ? m.Groups[4].Value.Trim() : "";
            list.Add(MakeProperty(name, pname, type, len, def));
        }
        Properties = list;
        props = list.ToDictionary(p => p.Name, StringComparer.Ordinal);
        RenderQueue = queue; SrcBlend = src; DstBlend = dst; ZWrite = zwrite; ZTest = ztest; Cull = cull;
        Keywords = kw;
        CastsShadows = shadows;
        ProfileGroup = group;
    }

    /// <summary>
    /// Groups: type, name, array length, text after the slashes. The line must hold one plain
    /// declaration and nothing else: a precision word or a second name after a comma keeps it from
    /// matching, and it then gives no property.
    /// </summary>
    static readonly Regex UniformLine = new(@"^uniform\s+(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*;\s*(?://(.*))?$", RegexOptions.Compiled);
    static readonly Regex IncludeLine = new(@"^\s*#include\s+""([^""]+)""\s*$", RegexOptions.Compiled | RegexOptions.Multiline);

    /// <summary>
    /// Names are matched by exact case. Other text must be a whole number, such as 2460, or
    /// int.Parse throws.
    /// </summary>
    static int ParseQueue(string? v) => v switch
    {
        null => Rendering.RenderQueue.Geometry,
        "Background" => Rendering.RenderQueue.Background,
        "Geometry" => Rendering.RenderQueue.Geometry,
        "AlphaTest" => Rendering.RenderQueue.AlphaTest,
        "Transparent" => Rendering.RenderQueue.Transparent,
        "Overlay" => Rendering.RenderQueue.Overlay,
        _ => int.Parse(v, CultureInfo.InvariantCulture),
    };

    static ShaderProperty MakeProperty(string shader, string name, string type, int len, string def)
    {
        // Words that aren't numbers are dropped before counting, so "tint 1 0.5" yields 1 and 0.5
        // as the first two components.
        float[] nums = def.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : float.NaN)
            .Where(f => !float.IsNaN(f)).ToArray();
        // A missing component takes the fallback and a lone number isn't spread: "1" on a vec4
        // gives 1 0 0 0.
        float N(int i, float d) => i < nums.Length ? nums[i] : d;
        // Arrays start at zero whatever the comment says, and vec2 and vec3 elements are held as
        // Vector4.
        if (len > 0)
            return type switch
            {
                "float" => new ShaderProperty(name, PropertyType.FloatArray, new float[len], len),
                "vec4" or "vec3" or "vec2" => new ShaderProperty(name, PropertyType.VectorArray, new Vector4[len], len),
                _ => throw new FormatException($"Shader '{shader}': unsupported array uniform {type} {name}[{len}]"),
            };
        // An int default is cut towards zero, so 1.9 becomes 1. A texture default must be exactly
        // one of the listed words, or white is used.
        return type switch
        {
            "float" => new(name, PropertyType.Float, N(0, 0)),
            "int" or "bool" => new(name, PropertyType.Int, (int)N(0, 0)),
            "vec2" => new(name, PropertyType.Vector, new Vector4(N(0, 0), N(1, 0), 0, 0)),
            "vec3" => new(name, PropertyType.Vector, new Vector4(N(0, 0), N(1, 0), N(2, 0), 0)),
            "vec4" => new(name, PropertyType.Vector, new Vector4(N(0, 0), N(1, 0), N(2, 0), N(3, 0))),
            "mat4" => new(name, PropertyType.Matrix, Matrix4x4.Identity),
            "sampler2D" => new(name, PropertyType.Texture, def is "black" or "white" or "gray" or "grey" or "bump" or "normal" ? def : "white"),
            _ => throw new FormatException($"Shader '{shader}': unsupported uniform type {type} of {name}"),
        };
    }

    static string ExpandIncludes(string source, string from, int depth)
    {
        // The shader itself is depth 0, so eight nested levels pass and the ninth throws. This
        // also ends an include that names itself, which would otherwise recurse without end.
        if (depth > 8) throw new FormatException($"Shader '{from}': includes nest too deep");
        return IncludeLine.Replace(source, m =>
        {
            var inc = m.Groups[1].Value;
            // Include names are looked up just as shader names are, not relative to the including
            // text.
            var text = SourceOf(inc) ?? throw new FormatException($"Shader '{from}': include \"{inc}\" not found");
            return ExpandIncludes(text, inc, depth + 1);
        });
    }

    public bool HasProperty(string name) => props.ContainsKey(name);
    public ShaderProperty? FindProperty(string name) => props.TryGetValue(name, out var p) ? p : null;

    /// <summary>Registers GLSL source under a name (for shaders of other assemblies); replaces an earlier one.</summary>
    public static Shader Register(string name, string source)
    {
        lock (gate)
        {
            sources[name] = source;
            var s = new Shader(name, source);
            // Only the table entry changes: a Shader handed out earlier, or one that included the
            // old text, keeps what it was built with. Parse errors go to the caller, unlike in
            // Find.
            byName[name] = s;
            return s;
        }
    }

    /// <summary>Makes an assembly's embedded resources named like shaders ("Tarnhollow/X") findable by Find.</summary>
    public static void AddAssembly(Assembly asm)
    {
        // Assemblies are searched in the order added, so the earliest one holding a name supplies
        // it.
        lock (gate) if (!assemblies.Contains(asm)) assemblies.Add(asm);
    }

    /// <summary>A shader by name, or by built-in resource path; null when neither exists or it fails to parse.</summary>
    public static Shader? Find(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out var s)) return s;
            var src = SourceOf(name);
            if (src == null)
            {
                // Stored under the requested name, so the next Find returns it without loading
                // again.
                if (Resources.Load<Shader>(name) is { } registered) return byName[name] = registered;
                return null;
            }
            try { s = new Shader(name, src); }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                // Covers missing includes, unsupported uniforms, malformed numbers and unknown
                // enum names. The failure isn't remembered, so another Find parses and logs again.
                Log.Error($"[Shader] {name}: {e.Message}");
                return null;
            }
            byName[name] = s;
            return s;
        }
    }

    /// <summary>
    /// Call with the gate held, since it may write to sources. Registered text comes before an
    /// embedded resource of the same name.
    /// </summary>
    static string? SourceOf(string name)
    {
        if (sources.TryGetValue(name, out var src)) return src;
        foreach (var asm in assemblies)
        {
            using var stream = asm.GetManifestResourceStream(name);
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            src = reader.ReadToEnd();
            sources[name] = src;
            return src;
        }
        return null;
    }

    /// <summary>
    /// The key of the compiled variant: the shader name, then the keywords it declares that are on
    /// (sorted), then the renderer's own switches. One program per key.
    /// </summary>
    public string VariantKey(IEnumerable<string> keywords, IEnumerable<string>? internalKeywords = null)
    {
        // Sorting and dropping repeats makes the key independent of the order in which keywords
        // were switched on.
        var on = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in keywords) if (Keywords.Contains(k)) on.Add(k);
        // These aren't checked against Keywords. If the shader declares _A and _B, then _B, _A and
        // _C on, with FOG passed here, give "Name|FOG|_A|_B".
        if (internalKeywords != null) foreach (var k in internalKeywords) on.Add(k);
        return on.Count == 0 ? Name : Name + "|" + string.Join("|", on);
    }

    public override string ToString() => $"Shader '{Name}'";
}
