// What the sky shaders share: a full-screen vertex stage, the view direction of a pixel, and where
// that direction falls on a panorama turned by rotation degrees about +y (columns once round the
// horizon, the bottom row straight down). A shader that declares its turn uniform before including
// this and names it in TH_PANORAMA_TURN gets the turned ray from the vertices: a software rasteriser
// would otherwise take a sine and a cosine of the same uniform at every sky pixel.
#ifndef TH_PANORAMA_SAMPLE
#define TH_PANORAMA_SAMPLE
#ifdef VERTEX
out vec4 v_Clip;
out vec3 v_SkyRay;
#ifdef TH_PANORAMA_TURN
out vec3 v_PanoramaRay;
#endif
void main()
{
    v_Clip = vec4(th_Position.xy, 1.0, 1.0);
    // the ray to the far plane scaled by its w is linear across the screen: the corners give every pixel's
    vec4 far = th_InvViewProj * v_Clip;
    v_SkyRay = far.xyz - th_CameraPos * far.w;
#ifdef TH_PANORAMA_TURN
    // a turn about +y is linear too
    float r = radians(TH_PANORAMA_TURN);
    float c = cos(r), s = sin(r);
    v_PanoramaRay = vec3(v_SkyRay.x * c + v_SkyRay.z * s, v_SkyRay.y, -v_SkyRay.x * s + v_SkyRay.z * c);
#endif
    gl_Position = v_Clip;
}
#endif
#ifdef FRAGMENT
in vec4 v_Clip;
in vec3 v_SkyRay;
#ifdef TH_PANORAMA_TURN
in vec3 v_PanoramaRay;
#endif
#endif
// where a unit direction already turned falls on the panorama
vec2 th_PanoramaUVOf(vec3 p)
{
    float u = fract(atan(p.x, p.z) / 6.2831853);
    float v = asin(clamp(p.y, -1.0, 1.0)) / 3.1415927 + 0.5;
    return vec2(u, v);
}
#ifdef FRAGMENT
vec3 th_SkyDirection(vec4 clip)
{
    return normalize(v_SkyRay);
}
#ifdef TH_PANORAMA_TURN
vec2 th_PanoramaTurnedUV() { return th_PanoramaUVOf(normalize(v_PanoramaRay)); }
#endif
#endif
#endif
