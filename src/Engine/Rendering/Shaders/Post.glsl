// The camera's final grading, camera-motion blur and fast approximate anti-aliasing, over a copy of its picture.
#pragma th zwrite off
#pragma th ztest Always
#pragma th cull off
#pragma th noshadows
#pragma th keywords _MOTION_BLUR _FXAA
#include "Tarnhollow/FullScreen"

uniform sampler2D _MainTex; // white
uniform sampler2D _DepthTex; // white
uniform vec4 _Grade; // 1 1 1 0   exposure scale, contrast scale, saturation scale
uniform vec4 _Filter; // 1 1 1 1   colour filter × white balance
uniform mat4 _PrevViewProj;
uniform vec4 _Blur; // 0 0.05 0 0   intensity, clamp
uniform vec4 _Texel; // 0 0 0 0   1/width, 1/height, width, height

#ifdef FRAGMENT
float th_Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

#ifdef _FXAA
// One pass over the luma of the four neighbours: blur along the edge the contrast shows, kept
// when the wider tap stays inside the local luma range.
vec3 th_Fxaa(vec2 uv)
{
    vec2 px = _Texel.xy;
    vec3 rgbM = texture(_MainTex, uv).rgb;
    float lNW = th_Luma(texture(_MainTex, uv + vec2(-1.0, -1.0) * px).rgb);
    float lNE = th_Luma(texture(_MainTex, uv + vec2(1.0, -1.0) * px).rgb);
    float lSW = th_Luma(texture(_MainTex, uv + vec2(-1.0, 1.0) * px).rgb);
    float lSE = th_Luma(texture(_MainTex, uv + vec2(1.0, 1.0) * px).rgb);
    float lM = th_Luma(rgbM);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < max(0.0312, lMax * 0.125)) return rgbM;
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
    float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * px;
    vec3 a = 0.5 * (texture(_MainTex, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(_MainTex, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(_MainTex, uv - dir * 0.5).rgb + texture(_MainTex, uv + dir * 0.5).rgb);
    float lB = th_Luma(b);
    return lB < lMin || lB > lMax ? a : b;
}
#endif

void main()
{
#ifdef _FXAA
    vec3 c = th_Fxaa(v_UV);
#else
    vec3 c = texture(_MainTex, v_UV).rgb;
#endif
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
