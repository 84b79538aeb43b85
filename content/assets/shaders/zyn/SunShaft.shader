// Sun shafts. Pass 0: extraction: the sky (where the depth copy holds nothing) near the sun's screen position
// ("_SunScreenPos", z 0 when the sun is behind the camera), fading with distance from it, tinted by "_SunColor";
// pixels out of its reach read nothing. (With no pixel in reach the pass does not run and the result is cleared.)
// Pass 1: a radial blur of 4 samples towards the sun, "_SunShaftSampleDistance" hundredths of the way per pass.
// Pass 2: the sky mask.
// The final combine adds the result times "_SunShaftIntensity".
Shader "Zyn/Standard/SunShaft"
Queue Overlay
LOD 100

GLSLINCLUDE
uniform sampler2D _BlitTex;
uniform vec4 _BlitScaleBias;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _SunScreenPos;
uniform vec4 _SunColor;
uniform float _SunShaftSampleDistance;
uniform vec4 _ScaledScreenParams;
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
float Sky(vec2 uv) { return texture(_CameraDepthTexture, uv).r >= 0.9999 ? 1.0 : 0.0; }
#endif
ENDGLSL

Pass "Extract"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main()
{
    vec2 aspect = vec2(_ScaledScreenParams.x / max(_ScaledScreenParams.y, 1.0), 1.0);
    float d = length((v_UV - _SunScreenPos.xy) * aspect);
    float near = clamp(1.0 - d / 0.6, 0.0, 1.0) * _SunScreenPos.z;
    if (near <= 0.0) { out_Color = vec4(0.0, 0.0, 0.0, 1.0); return; }
    vec3 sky = texture(_BlitTex, v_UV).rgb * Sky(v_UV);
    out_Color = vec4(sky * _SunColor.rgb * near * near, 1.0);
}
#endif
ENDGLSL

Pass "Radial"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main()
{
    // Four samples a quarter of the step apart: over the three steps (distances d, 2d, 4d) they fall on 22
    // evenly spaced points along the ray.
    vec2 step = (_SunScreenPos.xy - v_UV) * (_SunShaftSampleDistance * 0.01 / 4.0);
    vec2 uv = v_UV;
    vec3 sum = vec3(0.0);
    for (int i = 0; i < 4; i++)
    {
        sum += texture(_BlitTex, clamp(uv, 0.0, 1.0)).rgb;
        uv += step;
    }
    out_Color = vec4(sum / 4.0, 1.0);
}
#endif
ENDGLSL

Pass "Mask"
Cull Off
ZTest Always
ZWrite Off
GLSL
#ifdef FRAGMENT
void main() { out_Color = vec4(Sky(v_UV)); }
#endif
ENDGLSL
