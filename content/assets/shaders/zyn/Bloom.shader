// The bloom pyramid. Pass 0 takes the bright part of "_BlitTex" into the first (half-size) level: the 2 x 2 box
// of source texels under each of its texels, one bilinear tap at their shared corner, clamped to "_Params".y, above the threshold "_Params".z with a soft knee "_Params".w. Passes 1 to 4
// shrink level i - 1 into level i (four bilinear taps over 4 x 4 texels), weighted by "_Weights" x, y, z, w.
// Pass 5 adds the level below (one bilinear tap: the tent between its texels), scaled by the scatter "_Params".x,
// onto what its target holds. BLOOMALPHA_ENABLE lets the source's alpha scale what blooms by
// "_AlphaBloomIntenisy" (x where alpha is 1, y where it is 0).
Shader "Zyn/Standard/Bloom"
Queue Overlay
Keywords _ BLOOMALPHA_ENABLE

GLSLINCLUDE
uniform sampler2D _BlitTex;
uniform vec4 _BlitScaleBias;
uniform vec4 _Params;
uniform vec4 _Weights;
uniform vec4 _AlphaBloomIntenisy;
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
vec2 Texel() { return 1.0 / vec2(textureSize(_BlitTex, 0)); }
// Four bilinear taps a texel off the centre diagonally: the average of the 4 x 4 texels around it.
vec3 Down4(vec2 uv)
{
    vec2 t = Texel();
    return (texture(_BlitTex, uv + vec2(-t.x, -t.y)).rgb + texture(_BlitTex, uv + vec2(t.x, -t.y)).rgb
        + texture(_BlitTex, uv + vec2(-t.x, t.y)).rgb + texture(_BlitTex, uv + vec2(t.x, t.y)).rgb) * 0.25;
}
#endif
ENDGLSL

Pass "Prefilter"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main()
{
    vec4 s = texture(_BlitTex, v_UV);
    vec3 c = min(max(s.rgb, 0.0), vec3(_Params.y));
    float brightness = max(c.r, max(c.g, c.b));
    float knee = _Params.w;
    float soft = clamp(brightness - _Params.z + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-4);
    c *= max(soft, brightness - _Params.z) / max(brightness, 1e-4);
#ifdef BLOOMALPHA_ENABLE
    c *= mix(_AlphaBloomIntenisy.y, _AlphaBloomIntenisy.x, clamp(s.a, 0.0, 1.0));
#endif
    out_Color = vec4(c, 1.0);
}
#endif
ENDGLSL

Pass "Down1"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = vec4(Down4(v_UV) * _Weights.x, 1.0); }
#endif
ENDGLSL

Pass "Down2"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = vec4(Down4(v_UV) * _Weights.y, 1.0); }
#endif
ENDGLSL

Pass "Down3"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = vec4(Down4(v_UV) * _Weights.z, 1.0); }
#endif
ENDGLSL

Pass "Down4"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = vec4(Down4(v_UV) * _Weights.w, 1.0); }
#endif
ENDGLSL

Pass "UpsampleAdd"
Cull Off
ZTest Always
ZWrite Off
Blend One One
GLSL
#ifdef FRAGMENT
void main()
{
    out_Color = vec4(texture(_BlitTex, v_UV).rgb * _Params.x, 0.0);
}
#endif
ENDGLSL
