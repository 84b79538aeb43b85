// A lit see-through surface (glass, effects): ambient and the main light, blended over what is behind it with
// its alpha and drawn back to front without writing depth. Colour is blended by alpha and coverage (alpha) is
// accumulated, so a half-resolution target holds premultiplied colour for the composite.
Shader "Zyn/Standard/Transparent"
Queue Transparent
LOD 100
Property _Color Color (1, 1, 1, 0.5)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Keywords _ ZYN_TEXTURED

Pass "Forward"
Tags LightMode=ZynForward
Cull Back
ZTest LEqual
ZWrite Off
Blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
GLSL
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
#ifdef VERTEX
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
    vec3 light = engine_AmbientColor.rgb + _MainLightColor.rgb * max(dot(normalize(v_Normal), _MainLightPosition.xyz), 0.0);
    out_Color = vec4(albedo.rgb * light, albedo.a);
}
#endif
ENDGLSL
