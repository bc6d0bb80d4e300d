// One flare glint: a soft circle or polygon added over the picture, dimmed by what covers the light.
#pragma th zwrite off
#pragma th ztest Always
#pragma th cull off
#pragma th noshadows
#pragma th blend One One
#include "Tarnhollow/Common"

uniform vec4 _Rect; // 0 0 0.1 0.1   centre x, y and half size in clip units
uniform vec4 _Tint; // 1 1 1 1
uniform vec4 _Shape; // 0 6 0 0   polygon, sides, rotation (radians)
uniform vec4 _Occlusion; // 0 0 0.1 0   light x, y, radius, on
uniform sampler2D _DepthTex; // white

#ifdef VERTEX
out vec2 v_Local;
out float v_Visible;
void main()
{
    v_Local = th_UV0.xy * 2.0 - 1.0;
    float c = cos(_Shape.z), s = sin(_Shape.z);
    vec2 p = vec2(c * v_Local.x - s * v_Local.y, s * v_Local.x + c * v_Local.y) * _Rect.zw;
    v_Visible = 1.0;
    if (_Occlusion.w > 0.5)
    {
        // share of sky among a few depth samples around the light
        vec2 at = _Occlusion.xy * 0.5 + 0.5;
        float r = _Occlusion.z * 0.5, seen = 0.0;
        for (int i = 0; i < 8; i++)
        {
            float a = float(i) * 0.785398;
            seen += textureLod(_DepthTex, at + vec2(cos(a), sin(a)) * r * (0.5 + 0.5 * float(i & 1)), 0.0).r >= 0.9999 ? 1.0 : 0.0;
        }
        v_Visible = seen / 8.0;
    }
    gl_Position = vec4(_Rect.xy + p, 0.0, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 v_Local;
in float v_Visible;
void main()
{
    float d = length(v_Local);
    if (_Shape.x > 0.5)
    {
        // distance to a regular polygon's edge
        float n = max(_Shape.y, 3.0);
        float a = atan(v_Local.y, v_Local.x);
        float seg = 6.2831853 / n;
        d = cos(floor(0.5 + a / seg) * seg - a) * d / cos(seg * 0.5);
    }
    float glow = clamp(1.0 - d, 0.0, 1.0);
    glow *= glow;
    th_FragColor = vec4(_Tint.rgb * glow * v_Visible, 1.0);
}
#endif
