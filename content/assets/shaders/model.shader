// The game's model shader: a texture times a tint, lit by the main light with a soft wrap so the dark side keeps some shape.
Shader "Game/Model"
Queue Geometry
LOD 100
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Property _Wrap Float 0.25
Keywords _ ENGINE_TEXTURED
Keywords _ ENGINE_SKINNED

Pass "Forward"
Tags LightMode=ZynForward
Cull Back
ZTest LEqual
ZWrite On
Blend Off
GLSL
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform float _Wrap;
#ifdef VERTEX
out vec2 v_UV;
out vec3 v_Normal;
void main()
{
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    vec4 position = vec4(in_Position, 1.0);
    vec3 normal = in_Normal;
    ENGINE_SKIN(position, normal);
    v_Normal = (vec4(normal, 0.0) * engine_WorldToObject).xyz;
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * position);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec3 v_Normal;
void main()
{
    vec4 albedo = _Color;
#ifdef ENGINE_TEXTURED
    albedo *= texture(_MainTex, v_UV);
#endif
    vec3 n = normalize(v_Normal);
    float diffuse = max((dot(n, engine_MainLightDirection.xyz) + _Wrap) / (1.0 + _Wrap), 0.0);
    vec3 lit = albedo.rgb * (engine_AmbientColor.rgb + engine_MainLightColor.rgb * diffuse);
    out_Color = vec4(lit, albedo.a);
}
#endif
ENDGLSL

Pass "ShadowCaster"
Tags LightMode=ShadowCaster
Cull Back
ColorMask 0
GLSL
uniform vec4 _ShadowBias;
uniform vec4 _LightDirection;
#ifdef VERTEX
void main()
{
    vec4 position = vec4(in_Position, 1.0);
    vec3 normal = in_Normal;
    ENGINE_SKIN(position, normal);
    // Away from the light by the caster bias, so the model does not shadow itself.
    vec3 positionWS = (engine_ObjectToWorld * position).xyz + _LightDirection.xyz * _ShadowBias.x;
    gl_Position = engine_MatrixVP * vec4(positionWS, 1.0);
}
#endif
#ifdef FRAGMENT
void main() { out_Color = vec4(0.0); }
#endif
ENDGLSL
