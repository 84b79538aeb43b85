// The final combine of a camera's picture ("_BlitTex"). Pass 2 (and pass 1, used with the optimised FXAA3
// set-up) combines: distortion by the mask "_DistortionMaskTex" (DISTORTION_ENABLE; red and green the offset
// around 0.5, alpha how much of it, so the cleared mask moves nothing), the ripple
// (_UBER_RIPPLE; "_Ripple_Params1".x = 1 on), radial blur (RADIALBLUR_ENABLE), depth of field from "_BokehTexture" and
// "_CocTex" (DEPTH_OF_FIELD_ENABLE; by the size of the signed circle of confusion, near and far alike), sun
// shafts (SUNSHAFT_ENABLE), bloom (BLOOM_ENABLE; before the grading with BLOOM_WITH_COLOR_GRADING, after it
// otherwise), the grading table "_InternalLut" (COLORGRADING_ENABLE,
// scaled by "_LutScaleOffset".w first), the vignette (_UBER_VIGNETTE, "_Vignette_Params2".z above 0) and FXAA on the source
// (FXAA, FXAA3_HIGH). Pass 0 only anti-aliases an already combined picture (FXAA3_HIGH after pass 1).
// The pass switches three keywords of the material itself: _UBER_RIPPLE and _UBER_VIGNETTE where those effects
// are on (a branch on their values would still cost every pixel both ways on a software rasteriser), and
// _UBER_TEXEL_PER_PIXEL where the source has the target's size and is read unmoved, so one texel read gives what the
// filtered read would.
Shader "Zyn/Standard/Uber"
Queue Overlay
Property _BloomTex Texture black
Property _SunShaftTex Texture black
Property _InternalLut Texture black
Property _DistortionMaskTex Texture grey
Property _BokehTexture Texture black
Property _CocTex Texture black
Keywords _ BLOOM_ENABLE
Keywords _ BLOOM_WITH_COLOR_GRADING
Keywords _ SUNSHAFT_ENABLE
Keywords _ COLORGRADING_ENABLE
Keywords _ FXAA FXAA3_HIGH
Keywords _ DISTORTION_ENABLE
Keywords _ RADIALBLUR_ENABLE
Keywords _ DEPTH_OF_FIELD_ENABLE
Keywords _ _UBER_RIPPLE
Keywords _ _UBER_VIGNETTE
Keywords _ _UBER_TEXEL_PER_PIXEL

GLSLINCLUDE
uniform sampler2D _BlitTex;
uniform vec4 _BlitScaleBias;
#ifdef VERTEX
out vec2 v_UV;
void main()
{
    v_UV = in_UV0 * _BlitScaleBias.xy + _BlitScaleBias.zw;
    gl_Position = vec4(in_Position, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
float FxaaLuma(vec3 c) { return dot(sqrt(clamp(c, 0.0, 1.0)), vec3(0.299, 0.587, 0.114)); }
// FXAA: finds the edge direction from the lumas around the pixel and averages along it (two taps near, two
// far), keeping the far taps only when their luma stays within the neighbourhood's range.
vec3 Fxaa(vec2 uv, float span)
{
    vec2 t = 1.0 / vec2(textureSize(_BlitTex, 0));
    vec3 m = texture(_BlitTex, uv).rgb;
    float lNW = FxaaLuma(texture(_BlitTex, uv + vec2(-t.x, t.y)).rgb);
    float lNE = FxaaLuma(texture(_BlitTex, uv + vec2(t.x, t.y)).rgb);
    float lSW = FxaaLuma(texture(_BlitTex, uv + vec2(-t.x, -t.y)).rgb);
    float lSE = FxaaLuma(texture(_BlitTex, uv + vec2(t.x, -t.y)).rgb);
    float lM = FxaaLuma(m);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < max(0.0312, lMax * 0.125)) return m;
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-span), vec2(span)) * t;
    vec3 a = 0.5 * (texture(_BlitTex, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(_BlitTex, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(_BlitTex, uv - dir * 0.5).rgb + texture(_BlitTex, uv + dir * 0.5).rgb);
    float lB = FxaaLuma(b);
    return lB < lMin || lB > lMax ? a : b;
}
#endif
ENDGLSL

Pass "Fxaa3"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = vec4(Fxaa(v_UV, 8.0), texture(_BlitTex, v_UV).a); }
#endif
ENDGLSL

Pass "CombineForFxaa3"
Cull Off
ZTest Always
ZWrite Off
GLSL
#define UBER_COMBINE
#ifdef FRAGMENT
uniform sampler2D _BloomTex;
uniform sampler2D _SunShaftTex;
uniform sampler2D _InternalLut;
uniform sampler2D _DistortionMaskTex;
uniform sampler2D _BokehTexture;
uniform sampler2D _CocTex;
uniform vec4 _Tint;
uniform float _SunShaftIntensity;
uniform vec4 _LutScaleOffset;
uniform float _DistortStrength;
uniform float _RadialBlurAmount;
uniform vec4 _RadialBlurCenter;
uniform int _RadialBlurSamples;
uniform float _RadialBlurType;
uniform float _RadialBlurRadius;
uniform vec4 _Ripple_Params1;
uniform vec4 _Ripple_Params2;
uniform vec4 _Vignette_Params1;
uniform vec4 _Vignette_Params2;
const float LogC_cut = 0.011361;
const float LogC_a = 5.555556;
const float LogC_b = 0.047996;
const float LogC_c = 0.244161;
const float LogC_d = 0.386036;
const float LogC_e = 5.301883;
const float LogC_f = 0.092819;
vec3 LinearToLogC(vec3 x)
{
    return mix(LogC_e * x + LogC_f, LogC_c * log(max(LogC_a * x + LogC_b, 1e-6)) / log(10.0) + LogC_d, step(vec3(LogC_cut), x));
}
// The table is 32 slices of 32 x 32 side by side; scaleOffset = (1 / width, 1 / height, slices - 1).
vec3 ApplyLut2D(vec3 uvw, vec3 scaleOffset)
{
    uvw.z *= scaleOffset.z;
    float shift = floor(uvw.z);
    vec2 uv = uvw.xy * scaleOffset.z * scaleOffset.xy + scaleOffset.xy * 0.5;
    uv.x += shift * scaleOffset.y;
    return mix(texture(_InternalLut, uv).rgb, texture(_InternalLut, uv + vec2(scaleOffset.y, 0.0)).rgb, uvw.z - shift);
}
// The source's colour and alpha; without FXAA one tap gives both.
vec4 Source(vec2 uv)
{
#if defined(FXAA)
    return vec4(Fxaa(uv, 4.0), texture(_BlitTex, uv).a);
#elif defined(FXAA3_HIGH) && !defined(UBER_COMBINE)
    return vec4(Fxaa(uv, 8.0), texture(_BlitTex, uv).a);
#elif defined(_UBER_TEXEL_PER_PIXEL)
    return texelFetch(_BlitTex, ivec2(uv * vec2(textureSize(_BlitTex, 0))), 0);
#else
    return texture(_BlitTex, uv);
#endif
}
void main()
{
    vec2 uv = v_UV;
#ifdef DISTORTION_ENABLE
    vec4 distortion = texture(_DistortionMaskTex, uv);
    uv += (distortion.rg * 2.0 - 1.0) * distortion.a * _DistortStrength;
#endif
#ifdef _UBER_RIPPLE
    {
        // A ring of width waveWidth at curWaveDis from startPos, pushing the picture outwards.
        vec2 d = uv - _Ripple_Params2.zw;
        float dist = length(d);
        float ring = clamp(1.0 - abs(dist - _Ripple_Params2.y) / max(_Ripple_Params2.x, 1e-4), 0.0, 1.0);
        float wave = sin(dist * _Ripple_Params1.y - _Ripple_Params1.z * engine_Time.y) * _Ripple_Params1.w * ring;
        uv += dist > 1e-5 ? d / dist * wave : vec2(0.0);
    }
#endif
    vec4 source = Source(uv);
    vec3 color = source.rgb;
    float alpha = source.a;
#ifdef RADIALBLUR_ENABLE
    {
        vec2 toCenter = _RadialBlurCenter.xy - uv;
        float falloff = _RadialBlurType > 0.5 ? 1.0 - clamp(length(toCenter) / max(_RadialBlurRadius, 1e-4), 0.0, 1.0)
                                              : clamp(length(toCenter) / max(_RadialBlurRadius, 1e-4), 0.0, 1.0);
        vec3 sum = color;
        for (int i = 1; i < 8; i++)
        {
            if (i >= _RadialBlurSamples) break;
            sum += texture(_BlitTex, uv + toCenter * _RadialBlurAmount * falloff * float(i) / float(_RadialBlurSamples)).rgb;
        }
        color = sum / float(max(_RadialBlurSamples, 1));
    }
#endif
#ifdef DEPTH_OF_FIELD_ENABLE
    color = mix(color, texture(_BokehTexture, uv).rgb, clamp(abs(texture(_CocTex, uv).r), 0.0, 1.0));
#endif
#ifdef SUNSHAFT_ENABLE
    color += texture(_SunShaftTex, uv).rgb * _SunShaftIntensity;
#endif
#ifdef BLOOM_ENABLE
    vec3 bloom = texture(_BloomTex, uv).rgb * _Tint.rgb * _Tint.w;
#ifdef BLOOM_WITH_COLOR_GRADING
    color += bloom;
#endif
#endif
#ifdef COLORGRADING_ENABLE
    color = ApplyLut2D(clamp(LinearToLogC(max(color, 0.0) * _LutScaleOffset.w), 0.0, 1.0), _LutScaleOffset.xyz);
#endif
#if defined(BLOOM_ENABLE) && !defined(BLOOM_WITH_COLOR_GRADING)
    color += bloom;
#endif
#ifdef _UBER_VIGNETTE
    if (_Vignette_Params2.z > 0.0)
    {
        vec2 d = abs(v_UV - _Vignette_Params2.xy) * _Vignette_Params2.z;
        d.x *= _Vignette_Params1.w;
        float v = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), _Vignette_Params2.w);
        color *= mix(_Vignette_Params1.rgb, vec3(1.0), v);
    }
#endif
    out_Color = vec4(color, alpha);
}
#endif
ENDGLSL

Pass "Combine"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
uniform sampler2D _BloomTex;
uniform sampler2D _SunShaftTex;
uniform sampler2D _InternalLut;
uniform sampler2D _DistortionMaskTex;
uniform sampler2D _BokehTexture;
uniform sampler2D _CocTex;
uniform vec4 _Tint;
uniform float _SunShaftIntensity;
uniform vec4 _LutScaleOffset;
uniform float _DistortStrength;
uniform float _RadialBlurAmount;
uniform vec4 _RadialBlurCenter;
uniform int _RadialBlurSamples;
uniform float _RadialBlurType;
uniform float _RadialBlurRadius;
uniform vec4 _Ripple_Params1;
uniform vec4 _Ripple_Params2;
uniform vec4 _Vignette_Params1;
uniform vec4 _Vignette_Params2;
const float LogC_cut = 0.011361;
const float LogC_a = 5.555556;
const float LogC_b = 0.047996;
const float LogC_c = 0.244161;
const float LogC_d = 0.386036;
const float LogC_e = 5.301883;
const float LogC_f = 0.092819;
vec3 LinearToLogC(vec3 x)
{
    return mix(LogC_e * x + LogC_f, LogC_c * log(max(LogC_a * x + LogC_b, 1e-6)) / log(10.0) + LogC_d, step(vec3(LogC_cut), x));
}
// The table is 32 slices of 32 x 32 side by side; scaleOffset = (1 / width, 1 / height, slices - 1).
vec3 ApplyLut2D(vec3 uvw, vec3 scaleOffset)
{
    uvw.z *= scaleOffset.z;
    float shift = floor(uvw.z);
    vec2 uv = uvw.xy * scaleOffset.z * scaleOffset.xy + scaleOffset.xy * 0.5;
    uv.x += shift * scaleOffset.y;
    return mix(texture(_InternalLut, uv).rgb, texture(_InternalLut, uv + vec2(scaleOffset.y, 0.0)).rgb, uvw.z - shift);
}
// The source's colour and alpha; without FXAA one tap gives both.
vec4 Source(vec2 uv)
{
#if defined(FXAA)
    return vec4(Fxaa(uv, 4.0), texture(_BlitTex, uv).a);
#elif defined(FXAA3_HIGH) && !defined(UBER_COMBINE)
    return vec4(Fxaa(uv, 8.0), texture(_BlitTex, uv).a);
#elif defined(_UBER_TEXEL_PER_PIXEL)
    return texelFetch(_BlitTex, ivec2(uv * vec2(textureSize(_BlitTex, 0))), 0);
#else
    return texture(_BlitTex, uv);
#endif
}
void main()
{
    vec2 uv = v_UV;
#ifdef DISTORTION_ENABLE
    vec4 distortion = texture(_DistortionMaskTex, uv);
    uv += (distortion.rg * 2.0 - 1.0) * distortion.a * _DistortStrength;
#endif
#ifdef _UBER_RIPPLE
    {
        // A ring of width waveWidth at curWaveDis from startPos, pushing the picture outwards.
        vec2 d = uv - _Ripple_Params2.zw;
        float dist = length(d);
        float ring = clamp(1.0 - abs(dist - _Ripple_Params2.y) / max(_Ripple_Params2.x, 1e-4), 0.0, 1.0);
        float wave = sin(dist * _Ripple_Params1.y - _Ripple_Params1.z * engine_Time.y) * _Ripple_Params1.w * ring;
        uv += dist > 1e-5 ? d / dist * wave : vec2(0.0);
    }
#endif
    vec4 source = Source(uv);
    vec3 color = source.rgb;
    float alpha = source.a;
#ifdef RADIALBLUR_ENABLE
    {
        vec2 toCenter = _RadialBlurCenter.xy - uv;
        float falloff = _RadialBlurType > 0.5 ? 1.0 - clamp(length(toCenter) / max(_RadialBlurRadius, 1e-4), 0.0, 1.0)
                                              : clamp(length(toCenter) / max(_RadialBlurRadius, 1e-4), 0.0, 1.0);
        vec3 sum = color;
        for (int i = 1; i < 8; i++)
        {
            if (i >= _RadialBlurSamples) break;
            sum += texture(_BlitTex, uv + toCenter * _RadialBlurAmount * falloff * float(i) / float(_RadialBlurSamples)).rgb;
        }
        color = sum / float(max(_RadialBlurSamples, 1));
    }
#endif
#ifdef DEPTH_OF_FIELD_ENABLE
    color = mix(color, texture(_BokehTexture, uv).rgb, clamp(abs(texture(_CocTex, uv).r), 0.0, 1.0));
#endif
#ifdef SUNSHAFT_ENABLE
    color += texture(_SunShaftTex, uv).rgb * _SunShaftIntensity;
#endif
#ifdef BLOOM_ENABLE
    vec3 bloom = texture(_BloomTex, uv).rgb * _Tint.rgb * _Tint.w;
#ifdef BLOOM_WITH_COLOR_GRADING
    color += bloom;
#endif
#endif
#ifdef COLORGRADING_ENABLE
    color = ApplyLut2D(clamp(LinearToLogC(max(color, 0.0) * _LutScaleOffset.w), 0.0, 1.0), _LutScaleOffset.xyz);
#endif
#if defined(BLOOM_ENABLE) && !defined(BLOOM_WITH_COLOR_GRADING)
    color += bloom;
#endif
#ifdef _UBER_VIGNETTE
    if (_Vignette_Params2.z > 0.0)
    {
        vec2 d = abs(v_UV - _Vignette_Params2.xy) * _Vignette_Params2.z;
        d.x *= _Vignette_Params1.w;
        float v = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), _Vignette_Params2.w);
        color *= mix(_Vignette_Params1.rgb, vec3(1.0), v);
    }
#endif
    out_Color = vec4(color, alpha);
}
#endif
ENDGLSL
