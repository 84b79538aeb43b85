// A UI image cut to a circle with a bright arc flowing around its rim. The first channel's zw is the corner's
// place in the quad (0 to 1). _Size is the rim's width and _Radius moves it inwards (both as fractions of the
// radius); the arc starts at _StartAngle degrees and turns _Speed times per second.
Shader "UIFlow/Circle"
Queue Transparent
Property _MainTex Texture white
Property _RendererColor Color (1, 1, 1, 1)
Property _TextureSampleAdd Vector (0, 0, 0, 0)
Property _BorderColor Color (1, 1, 1, 1)
Property _Speed Float 1
Property _Size Float 0.1
Property _StartAngle Float 0
Property _Radius Float 0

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
uniform vec4 _BorderColor;
uniform float _Speed;
uniform float _Size;
uniform float _StartAngle;
uniform float _Radius;
#ifdef VERTEX
out vec4 v_UV;
out vec4 v_Color;
void main()
{
    v_UV = in_TexCoord0;
    v_Color = in_Color * _RendererColor;
    gl_Position = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Position, 1.0));
}
#endif
#ifdef FRAGMENT
in vec4 v_UV;
in vec4 v_Color;
void main()
{
    vec2 p = (v_UV.zw - 0.5) * 2.0;
    float r = length(p);
    vec4 c = (texture(_MainTex, v_UV.xy) + _TextureSampleAdd) * v_Color;
    float outer = 1.0 - _Radius;
    float ring = step(outer - _Size, r) * step(r, outer);
    float angle = degrees(atan(p.y, p.x));
    float head = _StartAngle + engine_Time.y * _Speed * 360.0;
    float behind = mod(head - angle, 360.0) / 360.0;
    float flow = ring * (1.0 - behind);
    c.rgb = mix(c.rgb, _BorderColor.rgb, flow * _BorderColor.a);
    out_Color = vec4(c.rgb, c.a * step(r, 1.0));
}
#endif
ENDGLSL
