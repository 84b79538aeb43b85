// Outlined text: each glyph quad was enlarged by the outline width (its texture area in proportion), with the
// glyph's own atlas rectangle in the second texture channel and the outline colour in the third. Inside the
// rectangle the glyph is drawn in its vertex colour; around it, the outline colour wherever a glyph pixel lies
// within the margin the enlargement added.
Shader "Zoa/UI_Font_Outline"
Queue Transparent
Property _MainTex Texture white
Property _RendererColor Color (1, 1, 1, 1)

Pass "UI"
Tags LightMode=ZynDefaultUnlit
Cull Off
ZTest Always
ZWrite Off
Blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
GLSL
uniform sampler2D _MainTex;
uniform vec4 _RendererColor;
#ifdef VERTEX
out vec2 v_UV;
out vec4 v_Color;
out vec4 v_Rect;
out vec4 v_Outline;
out vec2 v_Margin;
void main()
{
    v_UV = in_TexCoord0.xy;
    v_Color = in_Color * _RendererColor;
    v_Rect = in_TexCoord1;
    v_Outline = in_TexCoord2 * vec4(1.0, 1.0, 1.0, _RendererColor.a);
    // Every corner lies outside the glyph's rectangle by the margin the enlargement added.
    v_Margin = max(abs(in_TexCoord0.xy - clamp(in_TexCoord0.xy, in_TexCoord1.xy, in_TexCoord1.zw)), vec2(1e-6));
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Color;
in vec4 v_Rect;
in vec4 v_Outline;
in vec2 v_Margin;
float glyph(vec2 uv)
{
    vec2 inside = step(v_Rect.xy, uv) * step(uv, v_Rect.zw);
    return texture(_MainTex, uv).a * inside.x * inside.y;
}
void main()
{
    float a = glyph(v_UV);
    float o = a;
    for (int i = 0; i < 16; i++)
    {
        float angle = 6.2831853 * float(i) / 16.0;
        vec2 dir = vec2(cos(angle), sin(angle));
        o = max(o, glyph(v_UV + dir * v_Margin));
        o = max(o, glyph(v_UV + dir * v_Margin * 0.5));
    }
    vec3 rgb = mix(v_Outline.rgb, v_Color.rgb, a);
    float alpha = max(a * v_Color.a, o * v_Outline.a);
    out_Color = vec4(rgb, alpha);
}
#endif
ENDGLSL
