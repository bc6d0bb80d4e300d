// Built-in values and helpers shared by the engine's shaders. Included, not drawn.
#ifndef TH_COMMON
#define TH_COMMON

uniform mat4 th_Model;
uniform mat3 th_NormalMatrix;
uniform mat4 th_View;
uniform mat4 th_Proj;
uniform mat4 th_ViewProj;
uniform mat4 th_InvViewProj;
uniform vec3 th_CameraPos;
uniform vec4 th_Time;        // seconds, delta, unscaled seconds, frame
uniform vec4 th_ScreenSize;  // width, height, 1/width, 1/height of the target
uniform vec3 th_SunDir;      // towards the sun
uniform vec3 th_SunColor;    // colour × intensity; black when the draw's layer is not lit
uniform vec3 th_Ambient;
uniform vec4 th_FogColor;
uniform vec3 th_FogParams;   // start, end, on
uniform int th_PointCount;
uniform vec4 th_PointPos[4];   // xyz, range
uniform vec4 th_PointColor[4];
uniform sampler2DShadow th_ShadowMap;
uniform mat4 th_ShadowMatrix[4];
uniform vec4 th_ShadowTiles[4];  // uv rectangle of each cascade
uniform vec4 th_CascadeFar;      // view depth where each cascade ends
uniform vec4 th_ShadowParams;    // strength, cascade count (0 = none), texel size, soft
uniform vec2 th_ShadowFade;      // view depth where shadows start and finish fading
uniform sampler2D th_Cookie;     // the sun's cookie, tiled across its beam
uniform vec4 th_CookieParams;    // 1 / tile size, offset u, offset v, on
uniform vec3 th_CookieRight;
uniform vec3 th_CookieUp;
uniform sampler2D th_CameraDepth; // the opaque scene's depth, for transparent draws that ask for it
uniform vec4 th_DepthParams;      // near, far, 1 / target width, 1 / target height

#ifdef VERTEX
layout(location = 0) in vec3 th_Position;
layout(location = 1) in vec3 th_Normal;
layout(location = 2) in vec4 th_Tangent;
layout(location = 3) in vec4 th_Color;
layout(location = 4) in vec4 th_UV0;
layout(location = 5) in vec4 th_UV1;
layout(location = 6) in vec4 th_UV2;
layout(location = 7) in vec4 th_UV3;
#ifdef INSTANCING
layout(location = 8) in mat4 th_Instance;
// each instance's inverse transpose, worked out once on the CPU: per vertex it is a 3x3 inverse
layout(location = 12) in mat3 th_InstanceNormal;
#define TH_MODEL th_Instance
#define TH_NORMAL_MATRIX(m) th_InstanceNormal
#else
#define TH_MODEL th_Model
#define TH_NORMAL_MATRIX(m) th_NormalMatrix
#endif
#endif

#ifdef FRAGMENT
out vec4 th_FragColor;

float th_ShadowTap(vec2 uv, float depth, vec4 tile)
{
    return texture(th_ShadowMap, vec3(clamp(uv, tile.xy, tile.zw), depth));
}

// 1 lit, lower in shadow; viewDepth is metres ahead of the camera. The renderer defines TH_SHADOWS,
// TH_COOKIE and TH_POINT_LIGHTS only where a draw has them: a software rasteriser runs both sides of
// every branch, so what is absent is compiled out rather than skipped at run time.
float th_Shadow(vec3 worldPos, float viewDepth, vec3 normal)
{
#ifndef TH_SHADOWS
    return 1.0;
#else
    int count = int(th_ShadowParams.y + 0.5);
    if (count == 0 || viewDepth > th_ShadowFade.y) return 1.0;
    int c = 0;
    for (int i = 0; i < 3; i++) if (i < count - 1 && viewDepth > th_CascadeFar[i]) c = i + 1;
    float texel = th_ShadowParams.z;
    // push the lookup off the surface along its normal, more in the coarser cascades
    vec3 p = worldPos + normal * (0.02 + 0.03 * float(c));
    vec4 sp = th_ShadowMatrix[c] * vec4(p, 1.0);
    sp.xyz /= sp.w;
    if (sp.z >= 1.0) return 1.0;
    float depth = sp.z - 0.0015;
    vec4 tile = th_ShadowTiles[c];
    // soft shadows are their own variant: a software rasteriser would take the four taps and the one alike
#ifdef TH_SOFT_SHADOWS
    // four bilinear compares half a texel apart: a smooth 3×3 texel footprint
    float h = 0.5 * texel;
    float s = 0.25 * (th_ShadowTap(sp.xy + vec2(-h, -h), depth, tile) + th_ShadowTap(sp.xy + vec2(h, -h), depth, tile)
                    + th_ShadowTap(sp.xy + vec2(-h, h), depth, tile) + th_ShadowTap(sp.xy + vec2(h, h), depth, tile));
#else
    float s = th_ShadowTap(sp.xy, depth, tile);
#endif
    float fade = clamp((th_ShadowFade.y - viewDepth) / max(th_ShadowFade.y - th_ShadowFade.x, 0.001), 0.0, 1.0);
    return mix(1.0, s, th_ShadowParams.x * fade);
#endif
}

// metres ahead of the camera of the opaque scene behind this fragment (perspective views)
float th_SceneDepth()
{
    float d = texture(th_CameraDepth, gl_FragCoord.xy * th_DepthParams.zw).r * 2.0 - 1.0;
    float n = th_DepthParams.x, f = th_DepthParams.y;
    return 2.0 * f * n / ((f + n) - d * (f - n));
}

// how much of the sun the cookie lets through at a world point
float th_CookieAt(vec3 worldPos)
{
#ifndef TH_COOKIE
    return 1.0;
#else
    if (th_CookieParams.w < 0.5) return 1.0;
    vec2 uv = vec2(dot(worldPos, th_CookieRight), dot(worldPos, th_CookieUp)) * th_CookieParams.x + th_CookieParams.yz;
    return texture(th_Cookie, uv).r;
#endif
}

vec3 th_Lighting(vec3 albedo, vec3 n, vec3 worldPos, float shadow, float smoothness, float metallic)
{
    vec3 v = normalize(th_CameraPos - worldPos);
    vec3 diffuse = albedo * (1.0 - metallic);
    vec3 specColor = mix(vec3(0.04), albedo, metallic);
    float power = exp2(10.0 * smoothness + 1.0);
    float ndl = max(dot(n, th_SunDir), 0.0);
    vec3 h = normalize(th_SunDir + v);
    float spec = pow(max(dot(n, h), 0.0), power) * (power + 8.0) / 25.13 * smoothness;
    vec3 col = (diffuse + specColor * spec) * th_SunColor * (ndl * shadow);
    col += (diffuse + specColor * metallic) * th_Ambient;
#ifdef TH_POINT_LIGHTS
    for (int i = 0; i < 4; i++)
    {
        if (i >= th_PointCount) break;
        vec3 l = th_PointPos[i].xyz - worldPos;
        float d = length(l);
        float range = th_PointPos[i].w;
        // inverse square, windowed smoothly to nothing at the range (Light.Falloff)
        float q = d / range;
        float w = clamp(1.0 - q * q * q * q, 0.0, 1.0);
        float att = w * w / max(d * d, 0.01);
        col += diffuse * th_PointColor[i].rgb * max(dot(n, l / max(d, 1e-4)), 0.0) * att;
    }
#endif
    // past white, scale the colour down as a whole instead of clipping each channel: a sunlit
    // orange stays orange rather than going yellow
    float peak = max(col.r, max(col.g, col.b));
    return peak > 1.0 ? col / peak : col;
}

vec3 th_ApplyFog(vec3 col, vec3 worldPos)
{
    if (th_FogParams.z < 0.5) return col;
    float d = distance(th_CameraPos, worldPos);
    float f = clamp((d - th_FogParams.x) / max(th_FogParams.y - th_FogParams.x, 0.001), 0.0, 1.0);
    return mix(col, th_FogColor.rgb, f);
}
#endif

#endif
