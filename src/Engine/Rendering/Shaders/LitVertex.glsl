// The lit surfaces' vertex stage and what it hands the fragment stage. Included after the
// including shader's own uniforms (it reads _BaseMap_ST), not drawn.
#ifdef VERTEX
out vec3 v_World;
out vec3 v_Normal;
out vec2 v_UV;
out vec4 v_Color;
out float v_Depth;
#ifdef _NORMALMAP
out vec4 v_Tangent;
#endif
#ifdef _FPHIDE
out vec2 v_Mask;
#endif
void main()
{
    mat4 model = TH_MODEL;
    vec4 w = model * vec4(th_Position, 1.0);
    v_World = w.xyz;
    v_Normal = TH_NORMAL_MATRIX(model) * th_Normal;
#ifdef _NORMALMAP
    v_Tangent = vec4(mat3(model) * th_Tangent.xyz, th_Tangent.w);
#endif
    v_UV = th_UV0.xy * _BaseMap_ST.xy + _BaseMap_ST.zw;
    v_Color = th_Color;
#ifdef _FPHIDE
    v_Mask = th_UV3.xy;
#endif
    v_Depth = (th_View * w).z;
    gl_Position = th_ViewProj * w;
}
#endif

#ifdef FRAGMENT
in vec3 v_World;
in vec3 v_Normal;
in vec2 v_UV;
in vec4 v_Color;
in float v_Depth;
#ifdef _NORMALMAP
in vec4 v_Tangent;
#endif
#ifdef _FPHIDE
in vec2 v_Mask;
#endif
#endif
