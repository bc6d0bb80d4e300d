using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

/// <summary>
/// The injury X-ray's shaders: a see-through blue shell over the rider, glowing procedural bones,
/// the lit skeleton model drawn over everything (a depth pass first so bones show through the
/// body and sort among themselves), and the vignette with its opening flash.
/// </summary>
public static class XRayShaders
{
    public const string Shell = "Tarnhollow/XRayShell", Bone = "Tarnhollow/XRayBone", Vignette = "Tarnhollow/XRayVignette",
        DepthClear = "Tarnhollow/XRayDepthClear", BoneLit = "Tarnhollow/XRayBoneLit";

    static readonly object gate = new();
    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            // The flag is set only after all five registrations, so if one throws, the next call
            // tries them again.
            if (registered) return;
            Shader.Register(Shell, ShellSource);
            Shader.Register(Bone, BoneSource);
            Shader.Register(Vignette, VignetteSource);
            Shader.Register(DepthClear, DepthClearSource);
            Shader.Register(BoneLit, BoneLitSource);
            registered = true;
        }
    }

    /// <summary>
    /// The three outputs must match FragmentHead's inputs in name and type, or the stages will not
    /// link.
    /// </summary>
    const string Lit = """
#include "Tarnhollow/Common"
#ifdef VERTEX
out vec3 v_World;
out vec3 v_Normal;
out vec2 v_UV;
void main()
{
    vec4 w = TH_MODEL * vec4(th_Position, 1.0);
    v_World = w.xyz;
    v_Normal = TH_NORMAL_MATRIX(TH_MODEL) * th_Normal;
    v_UV = th_UV0.xy;
    gl_Position = th_ViewProj * w;
}
#endif
""";

    // the lit fragment's inputs, the normal and the direction to the camera
    const string FragmentHead = """
#ifdef FRAGMENT
in vec3 v_World;
in vec3 v_Normal;
in vec2 v_UV;
void main()
{
    vec3 n = normalize(v_Normal);
    vec3 v = normalize(th_CameraPos - v_World);
""";

    /// <summary>
    /// The added line breaks matter: a raw string ends without one, and the #include opening Lit
    /// would vanish into the uniform's trailing comment. Opacity runs from 0.3 of _Color.a face-on
    /// to 0.9 at the outline. Depth is not written, so the shell cannot hide bones drawn after it.
    /// </summary>
    const string ShellSource = """
// Translucent blue fresnel: thin where the body faces the camera, bright along its outline.
#pragma th queue 3000
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th cull back
#pragma th noshadows
uniform vec4 _Color; // 0.45 0.8 1 1
""" + "\n" + Lit + "\n" + FragmentHead + """
    float f = pow(1.0 - abs(dot(n, v)), 2.0);
    // deep blue face-on, pale along the outline
    vec3 c = mix(_Color.rgb * vec3(0.25, 0.5, 0.9), _Color.rgb * 1.15, f);
    th_FragColor = vec4(c, _Color.a * (0.3 + 0.6 * f));
}
#endif
""";

    /// <summary>
    /// Additive blending makes overlapping bones sum, whatever their order. The colour factor is
    /// 0.55 + 0.45 = 1 face-on, and at the outline 0.55 + 0.6 = 1.15 with _Glow at 1.
    /// </summary>
    const string BoneSource = """
// Additive glowing bone: a core that brightens toward the outline with _Glow.
#pragma th queue 3010
#pragma th blend SrcAlpha One
#pragma th zwrite off
#pragma th noshadows
uniform vec4 _Color; // 0.62 0.78 0.9 0.6
uniform float _Glow; // 1
""" + "\n" + Lit + "\n" + FragmentHead + """
    float face = abs(dot(n, v));
    float rim = pow(1.0 - face, 1.5);
    vec3 c = _Color.rgb * (0.55 + 0.45 * face + _Glow * 0.6 * rim);
    th_FragColor = vec4(c, _Color.a);
}
#endif
""";

    /// <summary>
    /// Scaling p.x by width over height keeps the vignette round on a wide screen. The centre has
    /// edge 0 and gets no darkening; elsewhere it is capped at 0.92. The 1e-4 prevents a division
    /// by zero where flash and dark are both 0.
    /// </summary>
    const string VignetteSource = """
// Full-view quad: darkened edges tinted blue-black and a white flash at the start.
#pragma th queue 4000
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th ztest Always
#pragma th cull off
#pragma th noshadows
uniform float _Flash; // 0
uniform float _Dark; // 0
#include "Tarnhollow/Common"
#ifdef VERTEX
void main()
{
    gl_Position = th_ViewProj * (TH_MODEL * vec4(th_Position, 1.0));
}
#endif
#ifdef FRAGMENT
void main()
{
    vec2 p = gl_FragCoord.xy * th_ScreenSize.zw - 0.5;
    p.x *= th_ScreenSize.x * th_ScreenSize.w;
    float edge = smoothstep(0.25, 0.85, length(p) * 1.25);
    float dark = clamp(_Dark * (0.35 + 0.65 * edge) * edge * 1.6, 0.0, 0.92);
    float flash = clamp(_Flash, 0.0, 1.0) * 0.85;
    vec3 c = mix(vec3(0.0, 0.02, 0.05), vec3(0.9, 0.97, 1.0), flash / max(flash + dark, 1e-4));
    th_FragColor = vec4(c, clamp(flash + dark * (1.0 - flash), 0.0, 1.0));
}
#endif
""";

    /// <summary>
    /// Blend Zero One keeps the existing colour, so the fragment's output is ignored. The position
    /// is computed as in Lit, so the lit pass lands on the same depth.
    /// </summary>
    const string DepthClearSource = """
// Writes the bone's own depth over whatever was nearer and no colour, so the lit bone after it
// draws through the body and the bike while still sorting against the other bones.
#pragma th queue 3020
#pragma th blend Zero One
#pragma th zwrite on
#pragma th ztest Always
#pragma th noshadows
#include "Tarnhollow/Common"
#ifdef VERTEX
void main()
{
    gl_Position = th_ViewProj * (TH_MODEL * vec4(th_Position, 1.0));
}
#endif
#ifdef FRAGMENT
void main() { th_FragColor = vec4(0.0); }
#endif
""";

    /// <summary>
    /// Normals facing away from the camera are flipped before lighting. Albedo is scaled by 0.45
    /// away from the sun and 1.0 facing it, before 0.3 of the ambient is added.
    /// </summary>
    const string BoneLitSource = """
// Lit bone: albedo under the sun and ambient, an emission and a cool rim.
#pragma th queue 3021
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite on
#pragma th noshadows
uniform vec4 _Color; // 1 0.97 0.9 1
uniform sampler2D _BaseMap; // white
uniform vec4 _Emission; // 0 0 0 1
uniform float _Rim; // 0.5
""" + "\n" + Lit + "\n" + FragmentHead + """
    if (dot(n, v) < 0.0) n = -n;
    vec3 albedo = _Color.rgb * texture(_BaseMap, v_UV).rgb;
    float sun = max(dot(n, th_SunDir), 0.0);
    vec3 lit = albedo * (0.45 + 0.55 * sun + th_Ambient * 0.3);
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * _Rim;
    vec3 c = lit + _Emission.rgb + vec3(0.55, 0.8, 1.0) * rim;
    th_FragColor = vec4(c, _Color.a);
}
#endif
""";
}
