// What the sky shaders share: a full-screen vertex stage, the view direction of a pixel, and where
// that direction falls on a panorama turned by rotation degrees about +y (columns once round the
// horizon, the bottom row straight down).
#ifndef TH_PANORAMA_SAMPLE
#define TH_PANORAMA_SAMPLE
#ifdef VERTEX
out vec4 v_Clip;
out vec3 v_SkyRay;
void main()
{
    v_Clip = vec4(th_Position.xy, 1.0, 1.0);
    // the ray to the far plane scaled by its w is linear across the screen: the corners give every pixel's
    vec4 far = th_InvViewProj * v_Clip;
    v_SkyRay = far.xyz - th_CameraPos * far.w;
    gl_Position = v_Clip;
}
#endif
#ifdef FRAGMENT
in vec4 v_Clip;
in vec3 v_SkyRay;
#endif
vec2 th_PanoramaUV(vec3 dir, float rotation)
{
    float r = radians(rotation);
    float c = cos(r), s = sin(r);
    vec3 p = normalize(vec3(dir.x * c + dir.z * s, dir.y, -dir.x * s + dir.z * c));
    float u = fract(atan(p.x, p.z) / 6.2831853);
    float v = asin(clamp(p.y, -1.0, 1.0)) / 3.1415927 + 0.5;
    return vec2(u, v);
}
#ifdef FRAGMENT
vec3 th_SkyDirection(vec4 clip)
{
    return normalize(v_SkyRay);
}
#endif
#endif
