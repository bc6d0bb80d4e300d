// The camera's final grading and camera-motion blur, over a copy of its picture.
#pragma th zwrite off
#pragma th ztest Always
#pragma th cull off
#pragma th noshadows
#pragma th keywords _MOTION_BLUR
#include "Tarnhollow/FullScreen"

uniform sampler2D _MainTex; // white
uniform sampler2D _DepthTex; // white
uniform vec4 _Grade; // 1 1 1 0   exposure scale, contrast scale, saturation scale
uniform vec4 _Filter; // 1 1 1 1   colour filter × white balance
uniform mat4 _PrevViewProj;
uniform vec4 _Blur; // 0 0.05 0 0   intensity, clamp

#ifdef FRAGMENT
void main()
{
    vec3 c = texture(_MainTex, v_UV).rgb;
#ifdef _MOTION_BLUR
    // where this pixel's world point was on screen last frame
    float d = texture(_DepthTex, v_UV).r * 2.0 - 1.0;
    vec4 w = th_InvViewProj * vec4(v_UV * 2.0 - 1.0, d, 1.0);
    w /= w.w;
    vec4 prev = _PrevViewProj * w;
    vec2 prevUV = prev.xy / prev.w * 0.5 + 0.5;
    vec2 v = (v_UV - prevUV) * _Blur.x;
    float len = length(v);
    if (len > _Blur.y) v *= _Blur.y / len;
    c += texture(_MainTex, v_UV - v * 0.33).rgb + texture(_MainTex, v_UV - v * 0.66).rgb + texture(_MainTex, v_UV - v).rgb;
    c *= 0.25;
#endif
    c *= _Grade.x;
    c = (c - 0.5) * _Grade.y + 0.5;
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(luma), c, _Grade.z);
    c *= _Filter.rgb;
    th_FragColor = vec4(max(c, 0.0), 1.0);
}
#endif
