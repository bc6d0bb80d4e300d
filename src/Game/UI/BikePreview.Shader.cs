/*
 * Holds the GLSL for the studio's backdrop, floor and glow quads and registers it under
 * BikePreview.ShaderPath. BikePreview.Build has to call Register before it looks that path up, and
 * then gives each quad its own material with its own _Mode.
 */
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.UI;

/// <summary>
/// The garage studio's one shader, three looks by "_Mode": 0 the satin floor that fades at its edges and
/// lets the mirrored bike show through by "_Reflect", 1 the near-black backdrop, 2 the additive glow.
/// </summary>
public static class StudioShaders
{
    static readonly object gate = new();
    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            // Read and set under the lock, so repeated or concurrent calls register the source
            // once.
            if (registered) return;
            Shader.Register(BikePreview.ShaderPath, Source);
            registered = true;
        }
    }

    /// <summary>
    /// _Mode is a float, so the looks are split at 0.5 and 1.5 rather than by equality. The glow
    /// multiplies its colour by its alpha because Build blends it One to One. On the floor, alpha
    /// is 0 from r = 0.55 outwards; at the centre, a _Reflect of 0.24 leaves 0.76.
    /// </summary>
    const string Source = """
// The garage studio: floor (0), backdrop (1), glow (2).
#pragma th queue Transparent
#pragma th blend SrcAlpha OneMinusSrcAlpha
#pragma th zwrite off
#pragma th cull Off
#pragma th noshadows
#include "Tarnhollow/Common"

uniform float _Mode; // 0
uniform float _ZTest; // 4
uniform float _Reflect; // 0
uniform float _SrcBlend; // 5
uniform float _DstBlend; // 10
uniform vec4 _Color; // 1 1 1 1

#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = th_UV0.xy;
    gl_Position = th_ViewProj * (TH_MODEL * vec4(th_Position, 1.0));
}
#endif

#ifdef FRAGMENT
in vec2 v_UV;
void main()
{
    vec2 c = v_UV * 2.0 - 1.0;
    if (_Mode > 1.5)
    {
        // a soft round glow, added to what is behind
        float r = length(c);
        float a = _Color.a * pow(clamp(1.0 - r, 0.0, 1.0), 2.2);
        th_FragColor = vec4(_Color.rgb * a, a);
        return;
    }
    if (_Mode > 0.5)
    {
        // lighter towards the floor line, darker in the corners
        float g = smoothstep(-0.75, 0.35, -c.y * 0.5 + 0.1);
        vec3 col = mix(vec3(0.010, 0.011, 0.015), vec3(0.050, 0.054, 0.066), g);
        float vig = 1.0 - 0.6 * clamp(dot(c * vec2(0.55, 0.9), c * vec2(0.55, 0.9)), 0.0, 1.0);
        th_FragColor = vec4(col * vig, 1.0);
        return;
    }
    // satin floor: a soft pool of light under the bike, fading out at the edges
    float r = length(c);
    float pool = exp(-r * r * 60.0);
    vec3 floorCol = vec3(0.030, 0.032, 0.038) + vec3(0.10, 0.10, 0.11) * pool;
    float edge = 1.0 - smoothstep(0.12, 0.55, r);
    float a = edge * (1.0 - _Reflect * (0.4 + 0.6 * pool));
    th_FragColor = vec4(floorCol, a);
}
#endif
""";
}
