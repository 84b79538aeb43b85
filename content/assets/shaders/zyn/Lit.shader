// The standard lit opaque surface: ambient, the main light with its shadows (cascades, the screen-space shadow
// texture, the character shadow), and up to eight additional lights per object with their atlas shadows, or the
// lights of the pixel's cluster with _USE_CBFR. A pre-depth pass writes the same depth (the forward pass then
// draws where depth is equal); the caster passes write depth into the shadow maps.
Shader "Zyn/Standard/Lit"
Queue Geometry
LOD 100
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Keywords _ _ADDITIONAL_LIGHTS
Keywords _ ZYN_TEXTURED

GLSLINCLUDE
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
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

uniform sampler2D _ScreenSpaceShadowmapTexture;
uniform vec4 _ScaledScreenParams;

uniform samplerBuffer _AllPointLight;
uniform isamplerBuffer _PointLightIndex;
uniform vec4 _CameraClipDistance;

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
#ifdef _SCREENSPACE_SHADOW_ON
    attenuation = min(attenuation, texture(_ScreenSpaceShadowmapTexture, gl_FragCoord.xy / _ScaledScreenParams.xy).r);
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

// A light of the clustered list: colour and (position, range), two texels per light.
vec3 ClusterLight(int index, vec3 worldPos, vec3 n)
{
    vec4 color = texelFetch(_AllPointLight, index * 2);
    vec4 sphere = texelFetch(_AllPointLight, index * 2 + 1);
    vec3 toLight = sphere.xyz - worldPos;
    float d2 = max(dot(toLight, toLight), 1e-5);
    vec3 dir = toLight * inversesqrt(d2);
    float f = d2 / max(sphere.w * sphere.w, 1e-4);
    float fade = clamp(1.0 - f * f, 0.0, 1.0);
    return color.rgb * (max(dot(n, dir), 0.0) * fade * fade / (1.0 + d2));
}

// The pixel's cell: its screen tile (32 x 16) and depth slice (64, spaced evenly in log depth from near to far).
vec3 ClusteredLights(vec3 worldPos, vec3 n)
{
    vec3 light = vec3(0.0);
    vec2 uv = clamp(gl_FragCoord.xy / _ScaledScreenParams.xy, 0.0, 0.9999);
    float near = max(_CameraClipDistance.x, 1e-3);
    float far = near + _CameraClipDistance.y;
    vec3 forward = vec3(engine_WorldToCamera[0].z, engine_WorldToCamera[1].z, engine_WorldToCamera[2].z);
    float depth = dot(worldPos - engine_CameraPosition.xyz, forward);
    if (depth > far) return light;
    int slice = clamp(int(log(max(depth, near) / near) / log(far / near) * 64.0), 0, 63);
    int cell = (slice * 16 + int(uv.y * 16.0)) * 32 + int(uv.x * 32.0);
    for (int k = 0; k < 16; k++)
    {
        int index = texelFetch(_PointLightIndex, cell * 16 + k).r;
        if (index < 0) break;
        light += ClusterLight(index, worldPos, n);
    }
    return light;
}

vec3 Lighting(vec3 albedo, vec3 worldPos, vec3 n)
{
    vec3 light = engine_AmbientColor.rgb + _MainLightColor.rgb * (max(dot(n, _MainLightPosition.xyz), 0.0) * MainLightShadow(worldPos));
#ifdef _USE_CBFR
    light += ClusteredLights(worldPos, n);
#elif defined(_ADDITIONAL_LIGHTS)
    int count = min(int(engine_LightData.y), int(_AdditionalLightsCount.x));
    for (int k = 0; k < count; k++)
    {
        int slot = int(k < 4 ? engine_LightIndices0[k] : engine_LightIndices1[k - 4]);
        light += AdditionalLight(slot, worldPos, n);
    }
#endif
    return albedo * light;
}
#endif
ENDGLSL

Pass "Forward"
Tags LightMode=ZynForward
Cull Back
ZTest LEqual
ZWrite On
Keywords _ _MAIN_LIGHT_SHADOWS
Keywords _ _MAIN_LIGHT_SHADOWS_CASCADE
Keywords _ _SHADOWS_SOFT
Keywords _ _ADDITIONAL_LIGHT_SHADOWS
Keywords _ _CHARACTER_SHADOW_ON
Keywords _ _SCREENSPACE_SHADOW_ON
Keywords _ _USE_CBFR
GLSL
#ifdef VERTEX
invariant gl_Position;
out vec2 v_UV;
out vec3 v_Normal;
out vec3 v_WorldPos;
void main()
{
    vec4 world = engine_ObjectToWorld * vec4(in_Position, 1.0);
    v_WorldPos = world.xyz;
    v_UV = in_UV0 * _MainTex_ST.xy + _MainTex_ST.zw;
    // Normals go through the inverse transpose, so non-uniform scale keeps them perpendicular.
    v_Normal = (vec4(in_Normal, 0.0) * engine_WorldToObject).xyz;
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
#ifdef ZYN_TEXTURED
    albedo *= texture(_MainTex, v_UV);
#endif
    out_Color = vec4(Lighting(albedo.rgb, v_WorldPos, normalize(v_Normal)), albedo.a);
}
#endif
ENDGLSL

Pass "PreZ"
Tags LightMode=PreZPass
Cull Back
ZTest LEqual
ZWrite On
ColorMask 0
GLSL
#ifdef VERTEX
invariant gl_Position;
void main()
{
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
void main()
{
    out_Color = vec4(0.0);
}
#endif
ENDGLSL

Pass "ShadowCaster"
Tags LightMode=ShadowCaster
Cull Back
ZTest LEqual
ZWrite On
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
void main()
{
    out_Color = vec4(0.0);
}
#endif
ENDGLSL

Pass "PerObjectShadow"
Tags LightMode=PerObjectShadow
Cull Back
ZTest LEqual
ZWrite On
ColorMask 0
GLSL
#ifdef VERTEX
void main()
{
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
void main()
{
    out_Color = vec4(0.0);
}
#endif
ENDGLSL
