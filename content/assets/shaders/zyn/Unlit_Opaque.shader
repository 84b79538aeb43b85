// The pipeline's default shader: colour times texture, no lighting.
Shader "Zyn/Standard/Unlit_Opaque"
Queue Geometry
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)

GLSLINCLUDE
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
ENDGLSL

Pass "Unlit"
Tags LightMode=ZynDefaultUnlit
GLSL
#ifdef VERTEX
invariant gl_Position;
out vec2 v_UV;
void main()
{
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
void main() { out_Color = _Color * texture(_MainTex, v_UV); }
#endif
ENDGLSL

Pass "PreZ"
Tags LightMode=PreZPass
ColorMask 0
GLSL
#ifdef VERTEX
invariant gl_Position;
void main() { gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0)); }
#endif
#ifdef FRAGMENT
void main() { out_Color = vec4(0.0); }
#endif
ENDGLSL
