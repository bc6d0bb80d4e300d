// The lit surface with a recolour: the hue turned from _NativeHue by _HueShift (none when
// _NativeHue is negative), saturation and value scaled, and _Tint for colourless schemes. With
// any of _TintA/B/C's alpha above 0 the vertex colours are a region mask (red, green, blue) that
// those tints paint, not albedo. _FlashColor's alpha is a highlight strength. With _TrueColor's
// alpha above 0 the recoloured surface takes that colour itself, keeping only its map's and vertex
// colours' light and dark, so a scheme shows the colour its swatch promises under any light.
#pragma th queue Geometry
#pragma th keywords _NORMALMAP _MRMAP _OCCLUSIONMAP _FPHIDE
#include "Tarnhollow/Common"

uniform vec4 _BaseColor; // 1 1 1 1
uniform sampler2D _BaseMap; // white
uniform vec4 _BaseMap_ST; // 1 1 0 0
uniform float _Smoothness; // 0.2
uniform float _Metallic; // 0
uniform vec4 _EmissionColor; // 0 0 0 0
uniform float _VertexColors; // 1
uniform float _Cutoff; // 0
uniform sampler2D _BumpMap; // bump
uniform float _BumpScale; // 1
uniform sampler2D _MetallicRoughnessMap; // white
uniform sampler2D _OcclusionMap; // white
uniform float _OcclusionStrength; // 1
uniform float _NativeHue; // -1
uniform float _HueShift; // 0
uniform float _TargetHue; // 0
uniform float _Saturation; // 1
uniform float _Value; // 1
uniform vec4 _Tint; // 1 1 1 1
uniform vec4 _TrueColor; // 0 0 0 0
uniform vec4 _TintA; // 0 0 0 0
uniform vec4 _TintB; // 0 0 0 0
uniform vec4 _TintC; // 0 0 0 0
uniform vec4 _FlashColor; // 0 0 0 0
// set by a camera that sits inside the rider's head: drop what its mask marks hidden
uniform float _TH_FPHide; // 0
uniform float _TH_FPArmCut; // 0

#include "Tarnhollow/LitVertex"

#ifdef FRAGMENT
vec3 rgb2hsv(vec3 c)
{
    vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-10)), d / (q.x + 1e-10), q.x);
}

vec3 hsv2rgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * clamp(p - 1.0, 0.0, 1.0);
}

vec3 recolour(vec3 rgb, vec3 detail)
{
    if (_TrueColor.a > 0.0) return _TrueColor.rgb * clamp(max(max(detail.r, detail.g), detail.b), 0.0, 1.0);
    vec3 hsv = rgb2hsv(rgb);
    if (_NativeHue >= 0.0) hsv.x = fract(hsv.x + _HueShift / 360.0);
    hsv.y = clamp(hsv.y * _Saturation, 0.0, 1.0);
    hsv.z *= _Value;
    vec3 c = hsv2rgb(hsv);
    // colourless schemes (white, black) take the swatch's cast, never its darkness
    if (_NativeHue < 0.0) c *= _Tint.rgb / max(max(_Tint.r, _Tint.g), max(_Tint.b, 1e-4));
    return c;
}

void main()
{
#ifdef _FPHIDE
    // x: share on visible bones; y: 0 at the elbow to 1 at the wrist, 2 off the forearm
    if (_TH_FPHide > 0.5 && (v_Mask.x < 0.5 || v_Mask.y < _TH_FPArmCut)) discard;
#endif
    vec4 tex = texture(_BaseMap, v_UV);
    vec4 base = _BaseColor * tex;
    vec3 rgb;
    bool masked = _TintA.a > 0.0 || _TintB.a > 0.0 || _TintC.a > 0.0;
    if (masked)
    {
        // the mask picks a region; the tint keeps some of the surface's own light and dark
        float shade = clamp(dot(base.rgb, vec3(0.299, 0.587, 0.114)) * 1.6 + 0.35, 0.5, 1.35);
        rgb = base.rgb;
        rgb = mix(rgb, _TintA.rgb * shade, clamp(v_Color.r * _TintA.a, 0.0, 1.0));
        rgb = mix(rgb, _TintB.rgb * shade, clamp(v_Color.g * _TintB.a, 0.0, 1.0));
        rgb = mix(rgb, _TintC.rgb * shade, clamp(v_Color.b * _TintC.a, 0.0, 1.0));
    }
    else
    {
        vec3 vc = mix(vec3(1.0), v_Color.rgb, _VertexColors);
        rgb = recolour(base.rgb * vc, tex.rgb * vc);
    }
#ifdef TH_CUTOUT
    if (base.a < _Cutoff) discard;
#endif
#ifdef TH_SHADOW_PASS
    th_FragColor = vec4(1.0);
#else
    float smoothness = _Smoothness;
    float metallic = _Metallic;
#ifdef _MRMAP
    vec4 mr = texture(_MetallicRoughnessMap, v_UV);
    smoothness *= 1.0 - mr.g;
    metallic *= mr.b;
#endif
#ifdef _OCCLUSIONMAP
    rgb *= mix(1.0, texture(_OcclusionMap, v_UV).r, _OcclusionStrength);
#endif
    vec3 n = normalize(v_Normal);
#ifdef _NORMALMAP
    vec3 t = normalize(v_Tangent.xyz - n * dot(n, v_Tangent.xyz));
    vec3 b = cross(n, t) * v_Tangent.w;
    vec3 tn = texture(_BumpMap, v_UV).xyz * 2.0 - 1.0;
    tn.xy *= _BumpScale;
    n = normalize(t * tn.x + b * tn.y + n * tn.z);
#endif
    if (!gl_FrontFacing) n = -n;
    float sh = dot(n, th_SunDir) > 0.0 ? th_Shadow(v_World, v_Depth, n) * th_CookieAt(v_World) : 1.0;
    vec3 col = th_Lighting(rgb, n, v_World, sh, smoothness, metallic) + _EmissionColor.rgb;
    // the highlight: towards the flash colour and brighter, by its strength
    float f = clamp(_FlashColor.a, 0.0, 1.0);
    col = mix(col, _FlashColor.rgb * 1.2, 0.55 * f) * (1.0 + 0.6 * f);
    th_FragColor = vec4(th_ApplyFog(col, v_World), base.a);
#endif
}
#endif
