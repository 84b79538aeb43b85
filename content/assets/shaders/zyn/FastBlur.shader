// The down-sampling blur. Pass 0 down-samples, 1 and 2 are the vertical and horizontal steps of a Gaussian
// blur, 3 and 4 those of a box blur, 5 is the composite. "_Parameter".x scales the step (in texels).
Shader "Hidden/FastBlur"
Queue Overlay

GLSLINCLUDE
uniform sampler2D _BlitTex;
uniform vec4 _BlitScaleBias;
uniform vec4 _Parameter;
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
vec4 Gaussian(vec2 axis)
{
    vec2 step = axis * Texel() * max(_Parameter.x, 1.0);
    return texture(_BlitTex, v_UV) * 0.227027
        + (texture(_BlitTex, v_UV + step * 1.384615) + texture(_BlitTex, v_UV - step * 1.384615)) * 0.316216
        + (texture(_BlitTex, v_UV + step * 3.230769) + texture(_BlitTex, v_UV - step * 3.230769)) * 0.070270;
}
vec4 Box(vec2 axis)
{
    vec2 step = axis * Texel() * max(_Parameter.x, 1.0);
    return (texture(_BlitTex, v_UV - step) + texture(_BlitTex, v_UV) + texture(_BlitTex, v_UV + step)) / 3.0;
}
#endif
ENDGLSL

Pass "DownSample"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main()
{
    vec2 t = Texel() * 0.5;
    out_Color = (texture(_BlitTex, v_UV + vec2(-t.x, -t.y)) + texture(_BlitTex, v_UV + vec2(t.x, -t.y))
        + texture(_BlitTex, v_UV + vec2(-t.x, t.y)) + texture(_BlitTex, v_UV + vec2(t.x, t.y))) * 0.25;
}
#endif
ENDGLSL

Pass "GaussianVertical"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = Gaussian(vec2(0.0, 1.0)); }
#endif
ENDGLSL

Pass "GaussianHorizontal"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = Gaussian(vec2(1.0, 0.0)); }
#endif
ENDGLSL

Pass "BoxVertical"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = Box(vec2(0.0, 1.0)); }
#endif
ENDGLSL

Pass "BoxHorizontal"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = Box(vec2(1.0, 0.0)); }
#endif
ENDGLSL

Pass "Composite"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = texture(_BlitTex, v_UV); }
#endif
ENDGLSL
