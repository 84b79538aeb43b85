// The lit surface with a toon outline: the back faces pushed out along the normal, in one colour. The outline
// pass draws only when the pipeline asset switches outlines on.
Shader "Zyn/Standard/ToonLit"
Queue Geometry
LOD 100
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Property _OutlineColor Color (0, 0, 0, 1)
Property _OutlineWidth Float 0.02
Keywords _ ZYN_TEXTURED

GLSLINCLUDE
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
ENDGLSL

Pass "Forward"
Tags LightMode=ZynForward
GLSL
#ifdef VERTEX
invariant gl_Position;
out vec2 v_UV;
out vec3 v_Normal;
void main()
{
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Normal = (vec4(in_Normal, 0.0) * engine_WorldToObject).xyz;
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec3 v_Normal;
void main()
{
    vec4 albedo = _Color;
#ifdef ZYN_TEXTURED
    albedo *= texture(_MainTex, v_UV);
#endif
    // Two bands of light: the toon look.
    float lambert = max(dot(normalize(v_Normal), _MainLightPosition.xyz), 0.0);
    float band = lambert > 0.5 ? 1.0 : 0.45;
    out_Color = vec4(albedo.rgb * (engine_AmbientColor.rgb + _MainLightColor.rgb * band), albedo.a);
}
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

Pass "Outline"
Tags LightMode=ToonOutline
Cull Front
GLSL
#ifdef VERTEX
void main()
{
    vec3 pushed = in_Position + normalize(in_Normal) * _OutlineWidth;
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(pushed, 1.0));
}
#endif
#ifdef FRAGMENT
void main() { out_Color = _OutlineColor; }
#endif
ENDGLSL

Pass "ShadowCaster"
Tags LightMode=ShadowCaster
ColorMask 0
GLSL
uniform vec4 _ShadowBias;
uniform vec4 _LightDirection;
#ifdef VERTEX
void main()
{
    vec3 positionWS = (engine_ObjectToWorld * vec4(in_Position, 1.0)).xyz;
    positionWS += _LightDirection.xyz * _ShadowBias.x;
    gl_Position = engine_MatrixVP * vec4(positionWS, 1.0);
}
#endif
#ifdef FRAGMENT
void main() { out_Color = vec4(0.0); }
#endif
ENDGLSL
