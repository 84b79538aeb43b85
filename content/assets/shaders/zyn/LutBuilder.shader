// Bakes the colour grading into the table the combine reads: 32 slices of 32 x 32 side by side (1024 x 32). A
// texel's input colour is LogC-encoded (red across a slice, green up, blue by slice), so the table covers
// scene values far above 1; it holds the graded linear colour. The steps, in order: white balance (LMS),
// contrast (in LogC, around middle grey), colour filter, channel mixer, shadows / midtones / highlights,
// lift / gamma / gain, split toning, hue shift and hue-versus-hue, saturation with its three curves, tone
// mapping (_TONEMAP_ACES, _TONEMAP_NEUTRAL), then the master and per-channel curves on 0..1.
Shader "Zyn/Standard/LutBuilder"
Queue Overlay
Property _CurveMaster Texture black
Property _CurveRed Texture black
Property _CurveGreen Texture black
Property _CurveBlue Texture black
Property _CurveHueVsHue Texture grey
Property _CurveHueVsSat Texture grey
Property _CurveLumVsSat Texture grey
Property _CurveSatVsSat Texture grey
Keywords _ _TONEMAP_ACES _TONEMAP_NEUTRAL

Pass "LutBuilder"
Cull Off
ZTest Always
ZWrite Off
GLSL
uniform vec4 _Lut_Params;
uniform vec4 _ColorBalance;
uniform vec4 _ColorFilter;
uniform vec4 _ChannelMixerRed;
uniform vec4 _ChannelMixerGreen;
uniform vec4 _ChannelMixerBlue;
uniform vec4 _HueSatCon;
uniform vec4 _Lift;
uniform vec4 _Gamma;
uniform vec4 _Gain;
uniform vec4 _Shadows;
uniform vec4 _Midtones;
uniform vec4 _Highlights;
uniform vec4 _ShaHiLimits;
uniform vec4 _SplitShadows;
uniform vec4 _SplitHighlights;
uniform sampler2D _CurveMaster;
uniform sampler2D _CurveRed;
uniform sampler2D _CurveGreen;
uniform sampler2D _CurveBlue;
uniform sampler2D _CurveHueVsHue;
uniform sampler2D _CurveHueVsSat;
uniform sampler2D _CurveLumVsSat;
uniform sampler2D _CurveSatVsSat;
#ifdef VERTEX
void main() { gl_Position = vec4(in_Position, 1.0); }
#endif
#ifdef FRAGMENT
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
vec3 LogCToLinear(vec3 t)
{
    return mix((t - LogC_f) / LogC_e, (pow(vec3(10.0), (t - LogC_d) / LogC_c) - LogC_b) / LogC_a, step(vec3(LogC_e * LogC_cut + LogC_f), t));
}
float Luminance(vec3 c) { return dot(c, vec3(0.2126729, 0.7151522, 0.0721750)); }
// Linear sRGB to the LMS cone space (through CIE XYZ and CAT02) and back; rows are the output channels.
vec3 LinearToLMS(vec3 c)
{
    return vec3(dot(c, vec3(3.90405e-1, 5.49941e-1, 8.92632e-3)),
                dot(c, vec3(7.08416e-2, 9.63172e-1, 1.35775e-3)),
                dot(c, vec3(2.31082e-2, 1.28021e-1, 9.36245e-1)));
}
vec3 LMSToLinear(vec3 c)
{
    return vec3(dot(c, vec3(2.85847e+0, -1.62879e+0, -2.48910e-2)),
                dot(c, vec3(-2.10182e-1, 1.15820e+0, 3.24281e-4)),
                dot(c, vec3(-4.18120e-2, -1.18169e-1, 1.06867e+0)));
}
vec3 RgbToHsv(vec3 c)
{
    vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    float e = 1.0e-4;
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
}
vec3 HsvToRgb(vec3 c)
{
    vec4 K = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
    vec3 p = abs(fract(c.xxx + K.xyz) * 6.0 - K.www);
    return c.z * mix(K.xxx, clamp(p - K.xxx, 0.0, 1.0), c.y);
}
// A curve texture holds the curve at i / 128 in texel i.
float Curve(sampler2D curve, float x) { return texture(curve, vec2((clamp(x, 0.0, 1.0) * 128.0 + 0.5) / 128.0, 0.5)).r; }
float CurveOpen(sampler2D curve, float x) { return Curve(curve, x) + max(x - 1.0, 0.0); }
vec3 SoftLight(vec3 a, vec3 b) { return (1.0 - 2.0 * b) * a * a + 2.0 * b * a; }
vec3 NeutralCurve(vec3 x)
{
    const float A = 0.15, B = 0.50, C = 0.10, D = 0.20, E = 0.02, F = 0.30;
    return ((x * (A * x + C * B) + D * E) / (x * (A * x + B) + D * F)) - E / F;
}
vec3 GradeLogC(vec3 logc)
{
    vec3 c = LogCToLinear(logc);
    c = LMSToLinear(LinearToLMS(c) * _ColorBalance.xyz);
    float midGrey = LinearToLogC(vec3(0.18)).x;
    c = LogCToLinear((LinearToLogC(c) - midGrey) * _HueSatCon.z + midGrey);
    c *= _ColorFilter.rgb;
    c = vec3(dot(c, _ChannelMixerRed.xyz), dot(c, _ChannelMixerGreen.xyz), dot(c, _ChannelMixerBlue.xyz));

    float luma = Luminance(c);
    float shadowsW = 1.0 - smoothstep(_ShaHiLimits.x, _ShaHiLimits.y, luma);
    float highlightsW = smoothstep(_ShaHiLimits.z, _ShaHiLimits.w, luma);
    float midtonesW = 1.0 - shadowsW - highlightsW;
    c = c * _Shadows.rgb * shadowsW + c * _Midtones.rgb * midtonesW + c * _Highlights.rgb * highlightsW;

    c = c * _Gain.rgb + _Lift.rgb;
    c = sign(c) * pow(abs(c), _Gamma.rgb);

    vec3 g = sqrt(max(c, 0.0));
    float t = clamp(Luminance(clamp(g, 0.0, 1.0)) + _SplitShadows.w, 0.0, 1.0);
    g = SoftLight(g, mix(vec3(0.5), _SplitShadows.rgb, 1.0 - t));
    g = SoftLight(g, mix(vec3(0.5), _SplitHighlights.rgb, t));
    c = g * g;

    vec3 hsv = RgbToHsv(c);
    float hue = fract(hsv.x + _HueSatCon.x + Curve(_CurveHueVsHue, hsv.x) - 0.5);
    c = HsvToRgb(vec3(hue, hsv.y, hsv.z));
    luma = Luminance(c);
    float satMul = Curve(_CurveHueVsSat, hsv.x) * 2.0 * Curve(_CurveSatVsSat, hsv.y) * 2.0 * Curve(_CurveLumVsSat, clamp(luma, 0.0, 1.0)) * 2.0;
    c = luma + _HueSatCon.y * satMul * (c - luma);
    c = max(c, 0.0);

#if defined(_TONEMAP_ACES)
    c = clamp((c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14), 0.0, 1.0);
#elif defined(_TONEMAP_NEUTRAL)
    c = clamp(NeutralCurve(c) / NeutralCurve(vec3(11.2)), 0.0, 1.0);
#endif

    c = vec3(CurveOpen(_CurveMaster, c.r), CurveOpen(_CurveMaster, c.g), CurveOpen(_CurveMaster, c.b));
    c = vec3(CurveOpen(_CurveRed, c.r), CurveOpen(_CurveGreen, c.g), CurveOpen(_CurveBlue, c.b));
    return c;
}
void main()
{
    vec2 texel = floor(gl_FragCoord.xy);
    float n = _Lut_Params.x;
    vec3 logc = vec3(mod(texel.x, n), texel.y, floor(texel.x / n)) / (n - 1.0);
    out_Color = vec4(GradeLogC(logc), 1.0);
}
#endif
ENDGLSL
