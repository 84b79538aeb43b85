// The game's model shader: a texture times a tint, lit by the main light with a soft wrap so the dark side keeps some
// shape, and faded into the linear fog with distance. The scene light manager's globals light it as a character:
// the ambient colour and intensity shaded from the character dark-side to light-side colour, the character light's
// direction (with _USE_CHARACTERLIGHT), the scene light's intensity and "_FogOpen".
Shader "Game/Model"
Queue Geometry
LOD 100
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Property _Wrap Float 0.25
Keywords _ ENGINE_TEXTURED
Keywords _ ENGINE_SKINNED
Keywords _ _USE_CHARACTERLIGHT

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

// The light manager's globals. It always sends _BakeParam.x = 1, so a frame no manager has lit (x = 0) keeps the
// engine's ambient and light; "_FogOpen" is 0 there too, so there is no fog.
uniform vec4 _AmbientColor;
uniform float _AmbientIntensity;
uniform vec4 _CharacterLightSideAmbientColor;
uniform vec4 _CharacterDarkSideAmbientColor;
uniform vec4 _CharacterLightDir;
uniform float _SceneLightIntensity;
uniform vec4 _BakeParam;
uniform float _FogOpen;
#ifdef VERTEX
out vec2 v_UV;
out vec3 v_Normal;
out vec3 v_WorldPos;
void main()
{
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    vec4 position = vec4(in_Position, 1.0);
    vec3 normal = in_Normal;
    ENGINE_SKIN(position, normal);
    v_Normal = (vec4(normal, 0.0) * engine_WorldToObject).xyz;
    vec4 world = engine_ObjectToWorld * position;
    v_WorldPos = world.xyz;
    gl_Position = engine_MatrixVP * world;
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec3 v_Normal;
in vec3 v_WorldPos;
void main()
{
    vec4 albedo = _Color;
#ifdef ENGINE_TEXTURED
    albedo *= texture(_MainTex, v_UV);
#endif
    vec3 n = normalize(v_Normal);
#ifdef _USE_CHARACTERLIGHT
    vec3 toLight = _CharacterLightDir.xyz;
#else
    vec3 toLight = engine_MainLightDirection.xyz;
#endif
    float facing = dot(n, toLight);
    float diffuse = max((facing + _Wrap) / (1.0 + _Wrap), 0.0);
    vec3 side = mix(_CharacterDarkSideAmbientColor.rgb, _CharacterLightSideAmbientColor.rgb, clamp(facing * 0.5 + 0.5, 0.0, 1.0));
    vec3 ambient = mix(engine_AmbientColor.rgb, _AmbientColor.rgb * _AmbientIntensity * side, _BakeParam.x);
    vec3 light = engine_MainLightColor.rgb * mix(1.0, _SceneLightIntensity, _BakeParam.x);
    vec3 lit = albedo.rgb * (ambient + light * diffuse);
    float keep = clamp(length(v_WorldPos - engine_CameraPosition.xyz) * engine_FogParams.x + engine_FogParams.y, 0.0, 1.0);
    lit = mix(lit, engine_FogColor.rgb, (1.0 - keep) * engine_FogParams.w * _FogOpen);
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
