// Static scene pieces: a tint lit by the main light and the scene's ambient, faded into the linear fog with distance.
// The scene light manager's globals light it: the ambient colour and intensity shaded from the dark-side to the
// light-side colour, the scene light's direction (with _USE_FLASHLIGHT) and intensity, and "_FogOpen". With
// ENABLE_WUVO_DITHER_ALPHA the piece thins out through a screen-door pattern as its per-renderer "_DitherAlpha"
// falls below 1, so the hero shows through a wall that hides it.
Shader "Zyn/Scene/SceneLambert"
Queue Geometry
LOD 100
Property _Color Color (1, 1, 1, 1)
Property _DitherAlpha Float 1
Property _EnableDitherAlpha Float 0
Keywords _ ENABLE_WUVO_DITHER_ALPHA
Keywords _ _USE_FLASHLIGHT

GLSLINCLUDE
uniform vec4 _Color;
uniform float _DitherAlpha;

// The light manager's globals. It always sends _BakeParam.x = 1, so a frame no manager has lit (x = 0) keeps the
// engine's ambient and light; "_FogOpen" is 0 there too, so there is no fog.
uniform vec4 _AmbientColor;
uniform float _AmbientIntensity;
uniform vec4 _SceneLightSideAmbientColor;
uniform vec4 _SceneDarkSideAmbientColor;
uniform vec4 _SceneLightDir;
uniform float _SceneLightIntensity;
uniform vec4 _BakeParam;
uniform float _FogOpen;

vec3 SceneLightDirection()
{
#ifdef _USE_FLASHLIGHT
    return _SceneLightDir.xyz;
#else
    return engine_MainLightDirection.xyz;
#endif
}

// The ambient of a surface whose facing to the light is f (-1 away, 1 towards).
vec3 SceneAmbient(float f)
{
    vec3 side = mix(_SceneDarkSideAmbientColor.rgb, _SceneLightSideAmbientColor.rgb, clamp(f * 0.5 + 0.5, 0.0, 1.0));
    return mix(engine_AmbientColor.rgb, _AmbientColor.rgb * _AmbientIntensity * side, _BakeParam.x);
}

vec3 SceneLightColor()
{
    return engine_MainLightColor.rgb * mix(1.0, _SceneLightIntensity, _BakeParam.x);
}

// The engine's linear fog by distance from the camera, while the manager says it is open.
vec3 SceneFog(vec3 color, vec3 positionWS)
{
    float keep = clamp(length(positionWS - engine_CameraPosition.xyz) * engine_FogParams.x + engine_FogParams.y, 0.0, 1.0);
    return mix(color, engine_FogColor.rgb, (1.0 - keep) * engine_FogParams.w * _FogOpen);
}

uniform vec4 _AdditionalLightsCount;
uniform vec4 _AdditionalLightsPosition[32];
uniform vec4 _AdditionalLightsColor[32];
uniform vec4 _AdditionalLightsAttenuation[32];
uniform vec4 _AdditionalLightsSpotDir[32];

// Caster constants: the bias in world units along the light and the normal, and where the light is.
uniform vec4 _ShadowBias;
uniform vec4 _LightDirection;
uniform vec4 _LightPosition;

vec3 ApplyShadowBias(vec3 positionWS, vec3 normalWS)
{
    vec3 lightDirection = _LightDirection.xyz;
#ifdef _CASTING_PUNCTUAL_LIGHT_SHADOW
    lightDirection = normalize(_LightPosition.xyz - positionWS);
#endif
    float invNdotL = 1.0 - clamp(dot(lightDirection, normalWS), 0.0, 1.0);
    positionWS += lightDirection * _ShadowBias.x;
    positionWS += normalWS * (invNdotL * _ShadowBias.y);
    return positionWS;
}

#ifdef FRAGMENT
uniform sampler2DShadow _MainLightShadowmapTexture;
uniform mat4 _MainLightWorldToShadow[5];
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSpheres1;
uniform vec4 _CascadeShadowSplitSpheres2;
uniform vec4 _CascadeShadowSplitSpheres3;
uniform vec4 _CascadeShadowSplitSphereRadii;
uniform vec4 _MainLightShadowParams;
uniform vec4 _MainLightShadowOffset0;
uniform vec4 _MainLightShadowOffset1;
uniform vec4 _MainLightShadowOffset2;
uniform vec4 _MainLightShadowOffset3;

uniform sampler2DShadow _AdditionalLightsShadowmapTexture;
uniform mat4 _AdditionalLightsWorldToShadow[16];
uniform vec4 _AdditionalShadowParams[16];
uniform vec4 _AdditionalShadowFadeParams;

uniform sampler2DShadow _CharacterShadowMap;
uniform mat4 _WorldToCharacterLight;
uniform vec4 _CharacterShadowLightDir;
uniform vec4 _characterShadowFadeCenterAndDistance;


// A surface compared with its own depth in the map would shadow itself half the time (the map keeps 16 bits).
const float ReceiverBias = 0.0005;

float SampleShadow(sampler2DShadow map, vec3 coord, vec4 o0, vec4 o1, vec4 o2, vec4 o3)
{
    coord.z -= ReceiverBias;
#ifdef _SHADOWS_SOFT
    float s = texture(map, coord + vec3(o0.xy, 0.0));
    s += texture(map, coord + vec3(o1.xy, 0.0));
    s += texture(map, coord + vec3(o2.xy, 0.0));
    s += texture(map, coord + vec3(o3.xy, 0.0));
    return s * 0.25;
#else
    return texture(map, coord);
#endif
}

// The first cascade whose sphere holds the point; 4 (the no-op matrix) past the last.
int CascadeIndex(vec3 positionWS)
{
    vec3 d0 = positionWS - _CascadeShadowSplitSpheres0.xyz;
    vec3 d1 = positionWS - _CascadeShadowSplitSpheres1.xyz;
    vec3 d2 = positionWS - _CascadeShadowSplitSpheres2.xyz;
    vec3 d3 = positionWS - _CascadeShadowSplitSpheres3.xyz;
    vec4 distances = vec4(dot(d0, d0), dot(d1, d1), dot(d2, d2), dot(d3, d3));
    if (distances.x < _CascadeShadowSplitSphereRadii.x) return 0;
    if (distances.y < _CascadeShadowSplitSphereRadii.y) return 1;
    if (distances.z < _CascadeShadowSplitSphereRadii.z) return 2;
    if (distances.w < _CascadeShadowSplitSphereRadii.w) return 3;
    return 4;
}

float MainLightShadow(vec3 positionWS)
{
    float attenuation = 1.0;
#ifdef _MAIN_LIGHT_SHADOWS
#ifdef _MAIN_LIGHT_SHADOWS_CASCADE
    int cascade = CascadeIndex(positionWS);
#else
    int cascade = 0;
#endif
    vec3 coord = (_MainLightWorldToShadow[cascade] * vec4(positionWS, 1.0)).xyz;
    float shadow = SampleShadow(_MainLightShadowmapTexture, coord, _MainLightShadowOffset0, _MainLightShadowOffset1, _MainLightShadowOffset2, _MainLightShadowOffset3);
    shadow = mix(1.0, shadow, _MainLightShadowParams.x);
    vec3 toCamera = positionWS - engine_CameraPosition.xyz;
    float fade = clamp(dot(toCamera, toCamera) * _MainLightShadowParams.z + _MainLightShadowParams.w, 0.0, 1.0);
    attenuation = mix(shadow, 1.0, fade);
#endif
#ifdef _CHARACTER_SHADOW_ON
    vec3 characterCoord = (_WorldToCharacterLight * vec4(positionWS, 1.0)).xyz;
    if (all(greaterThanEqual(characterCoord, vec3(0.0))) && all(lessThanEqual(characterCoord, vec3(1.0))))
    {
        float character = mix(1.0, texture(_CharacterShadowMap, characterCoord - vec3(0.0, 0.0, ReceiverBias)), _CharacterShadowLightDir.w);
        vec3 fromCentre = positionWS - _characterShadowFadeCenterAndDistance.xyz;
        float characterFade = clamp(length(fromCentre) * _characterShadowFadeCenterAndDistance.w - 4.0, 0.0, 1.0);
        attenuation = min(attenuation, mix(character, 1.0, characterFade));
    }
#endif
    return attenuation;
}

// The atlas shadow of additional light slot i (w of its parameters: the first slice, -1 for none).
float AdditionalLightShadow(int i, vec3 positionWS, vec3 lightPosition)
{
#ifdef _ADDITIONAL_LIGHT_SHADOWS
    if (i >= 16) return 1.0;
    vec4 params = _AdditionalShadowParams[i];
    if (params.w < 0.0) return 1.0;
    int slice = int(params.w);
    if (params.z > 0.5)
    {
        // A point light: the cube face the light-to-point direction falls on (+x, -x, +y, -y, +z, -z).
        vec3 d = positionWS - lightPosition;
        vec3 a = abs(d);
        int face = a.x >= a.y && a.x >= a.z ? (d.x >= 0.0 ? 0 : 1) : (a.y >= a.z ? (d.y >= 0.0 ? 2 : 3) : (d.z >= 0.0 ? 4 : 5));
        slice += face;
    }
    vec4 coord = _AdditionalLightsWorldToShadow[slice] * vec4(positionWS, 1.0);
    float shadow = texture(_AdditionalLightsShadowmapTexture, coord.xyz / coord.w);
    vec3 toCamera = positionWS - engine_CameraPosition.xyz;
    float fade = clamp(dot(toCamera, toCamera) * _AdditionalShadowFadeParams.x + _AdditionalShadowFadeParams.y, 0.0, 1.0);
    return mix(mix(1.0, shadow, params.x), 1.0, fade);
#else
    return 1.0;
#endif
}

// One additional light at slot i: range fade (x: 1 / range squared) and spot cone (z, w).
vec3 AdditionalLight(int i, vec3 worldPos, vec3 n)
{
    vec4 p = _AdditionalLightsPosition[i];
    vec3 toLight = p.xyz - worldPos * p.w;
    float d2 = max(dot(toLight, toLight), 1e-5);
    vec3 dir = toLight * inversesqrt(d2);
    vec4 att = _AdditionalLightsAttenuation[i];
    float f = d2 * att.x;
    float fade = clamp(1.0 - f * f, 0.0, 1.0);
    float distanceAtten = fade * fade / (1.0 + d2);
    float cone = clamp(dot(_AdditionalLightsSpotDir[i].xyz, dir) * att.z + att.w, 0.0, 1.0);
    float shadow = AdditionalLightShadow(i, worldPos, p.xyz);
    return _AdditionalLightsColor[i].rgb * (max(dot(n, dir), 0.0) * distanceAtten * cone * cone * shadow);
}

#endif
ENDGLSL

Pass "Forward"
Tags LightMode=ZynForward
Cull Back
ZTest LEqual
ZWrite On
Blend Off
Keywords _ _MAIN_LIGHT_SHADOWS
Keywords _ _MAIN_LIGHT_SHADOWS_CASCADE
Keywords _ _SHADOWS_SOFT
Keywords _ _CHARACTER_SHADOW_ON
Keywords _ _ADDITIONAL_LIGHTS
Keywords _ _ADDITIONAL_LIGHT_SHADOWS
GLSL
#ifdef VERTEX
out vec3 v_Normal;
out vec3 v_WorldPos;
void main()
{
    vec4 world = engine_ObjectToWorld * vec4(in_Position, 1.0);
    v_WorldPos = world.xyz;
    v_Normal = (vec4(in_Normal, 0.0) * engine_WorldToObject).xyz;
    gl_Position = engine_MatrixVP * world;
}
#endif
#ifdef FRAGMENT
in vec3 v_Normal;
in vec3 v_WorldPos;
#ifdef ENABLE_WUVO_DITHER_ALPHA
// The 4x4 ordered-dither threshold of this pixel, in (0, 1).
float DitherThreshold(vec2 pixel)
{
    int x = int(mod(pixel.x, 4.0));
    int y = int(mod(pixel.y, 4.0));
    const float m[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
    return (m[y * 4 + x] + 0.5) / 16.0;
}
#endif
void main()
{
#ifdef ENABLE_WUVO_DITHER_ALPHA
    if (_DitherAlpha < DitherThreshold(gl_FragCoord.xy)) discard;
#endif
    vec3 n = normalize(v_Normal);
    // A soft wrap, so faces turned from the light keep their shape instead of going black; the shadows darken
    // only the light that faces the light, so shaded sides keep the wrap's fill.
    float facing = dot(n, SceneLightDirection());
    float diffuse = max((facing + 0.4) / 1.4, 0.0);
    float shadow = mix(1.0, MainLightShadow(v_WorldPos), clamp(facing * 4.0, 0.0, 1.0));
    vec3 light = SceneAmbient(facing) + SceneLightColor() * diffuse * shadow;
#ifdef _ADDITIONAL_LIGHTS
    int count = min(int(engine_LightData.y), int(_AdditionalLightsCount.x));
    for (int k = 0; k < count; k++)
    {
        int slot = int(k < 4 ? engine_LightIndices0[k] : engine_LightIndices1[k - 4]);
        light += AdditionalLight(slot, v_WorldPos, n);
    }
#endif
    out_Color = vec4(SceneFog(_Color.rgb * light, v_WorldPos), 1.0);
}
#endif
ENDGLSL

Pass "ShadowCaster"
Tags LightMode=ShadowCaster
Cull Back
ColorMask 0
Keywords _ _CASTING_PUNCTUAL_LIGHT_SHADOW
GLSL
#ifdef VERTEX
void main()
{
    vec3 positionWS = (engine_ObjectToWorld * vec4(in_Position, 1.0)).xyz;
    vec3 normalWS = normalize((vec4(in_Normal, 0.0) * engine_WorldToObject).xyz);
    gl_Position = engine_MatrixVP * vec4(ApplyShadowBias(positionWS, normalWS), 1.0);
}
#endif
#ifdef FRAGMENT
void main() { out_Color = vec4(0.0); }
#endif
ENDGLSL
