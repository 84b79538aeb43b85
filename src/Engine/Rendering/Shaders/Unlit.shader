// Flat colour, optionally times a texture. Vertex colours multiply in as well.
Shader "Engine/Unlit"
Queue Geometry
LOD 100
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Keywords _ ENGINE_TEXTURED
Keywords _ ENGINE_SKINNED

Pass "Unlit"
Tags LightMode=Always
Cull Back
ZTest LEqual
ZWrite On
Blend Off
GLSL
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
#ifdef VERTEX
out vec2 v_UV;
out vec4 v_Color;
void main()
{
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = in_Color;
    vec4 position = vec4(in_Position, 1.0);
    vec3 normal = in_Normal;
    ENGINE_SKIN(position, normal);
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * position);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
void main()
{
    vec4 c = _Color * v_Color;
#ifdef ENGINE_TEXTURED
    c *= texture(_MainTex, v_UV);
#endif
    out_Color = c;
}
#endif
ENDGLSL
