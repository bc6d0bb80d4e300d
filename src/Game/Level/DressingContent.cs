using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Level;

/// <summary>
/// What the course furniture loads by resource path: the tape and flag shader, the world-text
/// shader and font of the record flags, and the ivy leaf, all made in code.
/// </summary>
public static class DressingContent
{
    public const string Tape = "Tarnhollow/Tape";
    public const int LeafSize = 64;

    static readonly object gate = new();
    static bool shaderRegistered;

    public static void Register()
    {
        lock (gate)
        {
            if (!shaderRegistered) Shader.Register(Tape, TapeSource);
            shaderRegistered = true;
        }
        Resources.Register("Shaders/Tape", () => Shader.Find(Tape));
        Resources.Register("Shaders/WorldText", () => Shader.Find(WorldText.ShaderName));
        Resources.Register("Fonts/Inter-Medium", () => WorldText.DefaultFont);
        Resources.Register("Textures/Forest/ivy_leaf", IvyLeaf);
    }

    /// <summary>A five-lobed dark green leaf with lighter veins on transparent ground, its stalk at the bottom middle.</summary>
    public static Texture2D IvyLeaf()
    {
        var t = new Texture2D(LeafSize, LeafSize) { Name = "ivy_leaf", Wrap = WrapMode.Clamp, Filter = FilterMode.Trilinear };
        var px = t.RawBytes!;
        for (int y = 0; y < LeafSize; y++)
            for (int x = 0; x < LeafSize; x++)
            {
                var c = LeafPixel((x + 0.5f) / LeafSize, (y + 0.5f) / LeafSize);
                var (r, g, b, a) = c.ToBytes();
                int i = (y * LeafSize + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        t.Apply();
        return t;
    }

    /// <summary>The leaf at (u, v), v up from the stalk: lobes pointing up, up-left, up-right, and out to both sides.</summary>
    public static Color LeafPixel(float u, float v)
    {
        float x = (u - 0.5f) * 2f, y = v * 2f - 0.55f; // the blade's centre a little above the stalk
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(x, y); // 0 straight up, ±π/2 to the sides
        // five lobes at 0, ±0.9 and ±1.75 rad, shrinking away from the top
        float lobe = 0f;
        foreach (var (at, reach) in LobeAngles)
        {
            float d = (a - at) / 0.42f;
            lobe = MathF.Max(lobe, reach * MathF.Exp(-d * d));
        }
        float edge = 0.42f + 0.5f * lobe;
        bool stalk = MathF.Abs(x) < 0.045f && v < 0.3f;
        if (r > edge && !stalk) return new Color(0f, 0f, 0f, 0f);
        // veins from the blade's centre to each lobe's tip
        float vein = 1f;
        foreach (var (at, _) in LobeAngles)
        {
            float off = MathF.Abs(MathF.Sin(a - at)) * r;
            if (MathF.Cos(a - at) > 0f) vein = MathF.Min(vein, off);
        }
        float shade = 0.85f + 0.15f * (1f - r / MathF.Max(edge, 0.01f));
        // painted mid-green: the ivy material's tint darkens it by half again, and a dark leaf
        // under that tint came out near black on the shaded forest floor
        var leaf = new Color(0.44f, 0.66f, 0.32f, 1f) * shade;
        if (stalk || vein < 0.025f) leaf = new Color(0.72f, 0.86f, 0.56f, 1f);
        return leaf with { A = 1f };
    }

    static readonly (float At, float Reach)[] LobeAngles = [(0f, 1f), (-0.9f, 0.8f), (0.9f, 0.8f), (-1.75f, 0.55f), (1.75f, 0.55f)];

    const string TapeSource = """
// Tape, banners and flag cloth: stripes of two colours along u (and rows along v when asked);
// in flag mode one colour and a cloth that waves more the farther from the pole.
#pragma th queue Geometry
#pragma th cull off
#include "Tarnhollow/Common"

uniform vec4 _ColorA; // 1 0.42 0.05 1
uniform vec4 _ColorB; // 0.95 0.95 0.92 1
uniform float _Stripes; // 6
uniform float _Rows; // 1
uniform float _Mode; // 0
uniform float _Sway; // 0.12
uniform float _Smoothness; // 0.2

#ifdef VERTEX
out vec3 v_World;
out vec3 v_Normal;
out vec2 v_UV;
out float v_Depth;
void main()
{
    mat4 model = TH_MODEL;
    vec4 w = model * vec4(th_Position, 1.0);
    float t = th_Time.x;
    float phase = dot(w.xz, vec2(0.37, 0.53));
    // a flag is held at the pole (u = 0); tape at both stakes
    float free = _Mode > 0.5 ? th_UV0.x : sin(3.14159 * th_UV0.x);
    float wave = sin(6.0 * th_UV0.x - 3.1 * t + phase) * 0.6 + sin(2.3 * t + phase) * 0.4;
    vec3 n = normalize(TH_NORMAL_MATRIX(model) * th_Normal);
    w.xyz += n * wave * free * _Sway * 0.4;
    v_World = w.xyz;
    v_Normal = n;
    v_UV = th_UV0.xy;
    v_Depth = (th_View * w).z;
    gl_Position = th_ViewProj * w;
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec3 v_Normal;
in vec2 v_UV;
in float v_Depth;
void main()
{
#ifdef TH_SHADOW_PASS
    th_FragColor = vec4(1.0);
#else
    float cell = floor(v_UV.x * _Stripes) + floor(clamp(v_UV.y, 0.0, 0.999) * max(_Rows, 1.0));
    vec3 albedo = _Mode > 0.5 || mod(cell, 2.0) < 0.5 ? _ColorA.rgb : _ColorB.rgb;
    vec3 n = normalize(v_Normal);
    if (!gl_FrontFacing) n = -n;
    float sh = dot(n, th_SunDir) > 0.0 ? th_Shadow(v_World, v_Depth, n) : 1.0;
    vec3 col = th_Lighting(albedo, n, v_World, sh, _Smoothness, 0.0);
    th_FragColor = vec4(th_ApplyFog(col, v_World), 1.0);
#endif
}
#endif
""";
}
