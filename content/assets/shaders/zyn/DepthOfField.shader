// Depth of field. Pass 0: the circle of confusion from the depth copy, signed (negative nearer than the focus),
// -1..1 over "_FocusRange" around "_FocusDistance" (view depth). Pass 1: the prefilter, the picture down-sampled
// with its circle of confusion in alpha. Pass 2: the bokeh, a disc of 16 samples "_BokehRadius" texels wide, each
// counted where its own blur reaches this far. Pass 3: the postfilter, a small tent that hides the disc's pattern.
// The final combine mixes the bokeh in by the size of the circle of confusion, so a pixel in focus keeps its colour.
Shader "Zyn/Standard/DepthOfField"
Queue Overlay
LOD 100

GLSLINCLUDE
uniform sampler2D _BlitTex;
uniform vec4 _BlitScaleBias;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CocTex;
uniform float _FocusDistance;
uniform float _FocusRange;
uniform float _BokehRadius;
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
#endif
ENDGLSL

Pass "CircleOfConfusion"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main()
{
    float depth = texture(_CameraDepthTexture, v_UV).r;
    vec4 view = engine_MatrixInvP * vec4(v_UV * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    float distance = view.z / view.w;
    float coc = (distance - _FocusDistance) / max(_FocusRange, 1e-4);
    out_Color = vec4(clamp(coc, -1.0, 1.0), 0.0, 0.0, 1.0);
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
    // At half size the target's texel centre is the corner of four source texels: one bilinear tap is their box.
    out_Color = vec4(texture(_BlitTex, v_UV).rgb, texture(_CocTex, v_UV).r);
}
#endif
ENDGLSL

Pass "Bokeh"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
const int SAMPLES = 16;
// Two rings over the unit disc, 6 samples at half the radius and 10 at the rim, turned half a step apart.
const vec2 DISC[SAMPLES] = vec2[SAMPLES](
    vec2(0.500000, 0.000000),
    vec2(0.250000, 0.433013),
    vec2(-0.250000, 0.433013),
    vec2(-0.500000, 0.000000),
    vec2(-0.250000, -0.433013),
    vec2(0.250000, -0.433013),
    vec2(0.951057, 0.309017),
    vec2(0.587785, 0.809017),
    vec2(0.000000, 1.000000),
    vec2(-0.587785, 0.809017),
    vec2(-0.951057, 0.309017),
    vec2(-0.951057, -0.309017),
    vec2(-0.587785, -0.809017),
    vec2(0.000000, -1.000000),
    vec2(0.587785, -0.809017),
    vec2(0.951057, -0.309017));
void main()
{
    vec2 texel = Texel();
    vec4 sum = vec4(0.0);
    float weight = 0.0;
    for (int i = 0; i < SAMPLES; i++)
    {
        vec2 offset = DISC[i] * _BokehRadius;
        vec4 s = texture(_BlitTex, v_UV + offset * texel);
        float w = clamp(abs(s.a) * _BokehRadius - length(offset) + 1.0, 0.0, 1.0);
        sum += vec4(s.rgb * w, abs(s.a) * w);
        weight += w;
    }
    vec4 centre = texture(_BlitTex, v_UV);
    sum += vec4(centre.rgb, abs(centre.a));
    weight += 1.0;
    out_Color = vec4(sum.rgb / weight, centre.a);
}
#endif
ENDGLSL

Pass "Postfilter"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main()
{
    // The combine reads the circle of confusion from its own texture, so alpha may be blurred with the rest.
    vec2 t = Texel() * 0.5;
    out_Color = (texture(_BlitTex, v_UV + vec2(-t.x, -t.y)) + texture(_BlitTex, v_UV + vec2(t.x, -t.y))
        + texture(_BlitTex, v_UV + vec2(-t.x, t.y)) + texture(_BlitTex, v_UV + vec2(t.x, t.y))) * 0.25;
}
#endif
ENDGLSL
