// The camera's picture into its own target. With _UISCENE_LUT_ENABLE the colour goes through "_UISceneLut", a
// strip of N slices of N x N (N = its height) with blue choosing the slice; _IS_LINEAR_SPACE looks up in sRGB.
// _FINAL_BLIT_TEXEL_PER_PIXEL (set when the picture is its viewport's size) reads each pixel's texel as it is,
// which is what filtering at the texel's centre gives, for a fraction of the work.
Shader "Zyn/Standard/FinalBlit"
Queue Overlay
Property _UISceneLut Texture white
Keywords _ _UISCENE_LUT_ENABLE
Keywords _ _IS_LINEAR_SPACE
Keywords _ _FINAL_BLIT_TEXEL_PER_PIXEL

Pass "FinalBlit"
Cull Off
ZTest Always
ZWrite Off
GLSL
uniform sampler2D _BlitTex;
uniform vec4 _BlitScaleBias;
uniform sampler2D _UISceneLut;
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
vec3 LinearToSRGB(vec3 c) { return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c)); }
vec3 SRGBToLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c)); }
vec3 ApplyLut(vec3 c)
{
    float n = float(textureSize(_UISceneLut, 0).y);
    c = clamp(c, 0.0, 1.0);
    float slice = c.b * (n - 1.0);
    float s0 = floor(slice);
    vec2 uv = vec2((c.r * (n - 1.0) + 0.5) / (n * n), (c.g * (n - 1.0) + 0.5) / n);
    vec3 a = texture(_UISceneLut, uv + vec2(s0 / n, 0.0)).rgb;
    vec3 b = texture(_UISceneLut, uv + vec2(min(s0 + 1.0, n - 1.0) / n, 0.0)).rgb;
    return mix(a, b, slice - s0);
}
void main()
{
#ifdef _FINAL_BLIT_TEXEL_PER_PIXEL
    vec4 color = texelFetch(_BlitTex, ivec2(v_UV * vec2(textureSize(_BlitTex, 0))), 0);
#else
    vec4 color = texture(_BlitTex, v_UV);
#endif
#ifdef _UISCENE_LUT_ENABLE
#ifdef _IS_LINEAR_SPACE
    color.rgb = SRGBToLinear(ApplyLut(LinearToSRGB(color.rgb)));
#else
    color.rgb = ApplyLut(color.rgb);
#endif
#endif
    out_Color = color;
}
#endif
ENDGLSL
