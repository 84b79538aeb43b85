// Cuts a UI image to an ellipse. Each vertex carries the rectangle's centre and half-size in texture units
// (second channel) and the width ratio, height ratio and the radius where the soft edge starts (third channel),
// so all circle images share this one material.
Shader "Zoa/UI_CIRCLE_IMAGE"
Queue Transparent
Property _MainTex Texture white
Property _RendererColor Color (1, 1, 1, 1)
Property _TextureSampleAdd Vector (0, 0, 0, 0)

Pass "UI"
Tags LightMode=ZynDefaultUnlit
Cull Off
ZTest Always
ZWrite Off
Blend SrcAlpha OneMinusSrcAlpha, One OneMinusSrcAlpha
GLSL
uniform sampler2D _MainTex;
uniform vec4 _RendererColor;
uniform vec4 _TextureSampleAdd;
#ifdef VERTEX
out vec2 v_UV;
out vec4 v_Circle;
out vec3 v_Shape;
out vec4 v_Color;
void main()
{
    v_UV = in_UV0;
    v_Circle = in_TexCoord1;
    v_Shape = in_TexCoord2.xyz;
    v_Color = in_Color * _RendererColor;
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
in vec2 v_UV;
in vec4 v_Circle;
in vec3 v_Shape;
in vec4 v_Color;
void main()
{
    vec2 halfSize = max(v_Circle.zw * v_Shape.xy, vec2(1e-6));
    float d = length((v_UV - v_Circle.xy) / halfSize);
    float edge = clamp(v_Shape.z, 0.0, 0.999);
    float inside = 1.0 - smoothstep(edge, 1.0, d);
    vec4 c = (texture(_MainTex, v_UV) + _TextureSampleAdd) * v_Color;
    out_Color = vec4(c.rgb, c.a * inside);
}
#endif
ENDGLSL
