// The town's effects: particles and trails in the transparent pass, added over what is behind (glow). A
// particle is one instance of a unit quad (or of its mesh) placed from its instance streams (turned to the
// camera, or stretched along its axis), or one point of a big system drawn as points; a trail's corner is
// pushed across its ribbon towards the camera.
// Colour times _Color (times the texture).
Shader "Zyn/Effects/Particle"
Queue Transparent
LOD 100
Property _Color Color (1, 1, 1, 1)
Property _MainTex Texture white
Property _MainTex_ST Vector (1, 1, 0, 0)
Keywords _ ENGINE_TEXTURED

Pass "Forward"
Tags LightMode=ZynForward
Cull Off
ZTest LEqual
ZWrite Off
Blend SrcAlpha One, One OneMinusSrcAlpha
GLSL
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
#ifdef VERTEX
#ifdef ENGINE_INSTANCE_POINTS
// A point's colour is the same all over it.
flat out vec4 v_Color;
// Set by the device for a draw of points: the clip scales of its widened viewport, and the viewport's size.
uniform vec4 engine_PointGuard;
#else
out vec4 v_Color;
out vec2 v_UV;
#endif
#if defined(ENGINE_INSTANCE_STREAMS) && !defined(ENGINE_INSTANCE_POINTS)
// One particle per instance: the unit quad's corner (or the particle mesh's vertex) at its centre. A
// view-facing quad's corner goes along the view plane's axes turned by its rotation and scaled by its half size;
// a stretched one's along its half-length axis and, by its half size, across it towards the camera; one with
// fixed axes along its two half edges. All are worked out and one is kept, with no branch. A mesh vertex's z
// goes along the third axis, square to the two and as long (a quad's corners have none).
vec3 Particle(vec3 corner)
{
    vec3 centre = (engine_ObjectToWorld * vec4(in_Instance0.xyz, 1.0)).xyz;
    float h = in_Instance0.w;
    vec3 right = engine_MatrixInvV[0].xyz;
    vec3 up = engine_MatrixInvV[1].xyz;
    vec2 cs = in_Instance2.xy;
    vec3 along = (engine_ObjectToWorld * vec4(in_Instance2.xyz, 0.0)).xyz;
    vec3 side = cross(along, engine_MatrixInvV[3].xyz - centre);
    float s2 = dot(side, side);
    side = s2 > 1e-12 ? side * inversesqrt(s2) : right;
    vec3 a = mix((right * cs.x + up * cs.y) * h, along, in_Instance2.w);
    vec3 b = mix((up * cs.x - right * cs.y) * h, side * h, in_Instance2.w);
    b = mix(b, (engine_ObjectToWorld * vec4(in_Instance3.xyz, 0.0)).xyz, in_Instance3.w);
    vec3 c = cross(a, b) * (corner.z / max(h, 1e-20));
    return centre + a * corner.x + b * corner.y + c;
}
#elif !defined(ENGINE_INSTANCE_STREAMS)
// A trail's corner: at its point, pushed across the ribbon's axis towards the camera (or in the view plane).
vec3 Ribbon()
{
    vec3 world = (engine_ObjectToWorld * vec4(in_Position, 1.0)).xyz;
    vec3 axis = (engine_ObjectToWorld * vec4(in_Normal, 0.0)).xyz;
    vec2 offset = in_TexCoord0.zw;
    if (dot(axis, axis) > 1e-12)
    {
        vec3 side = cross(normalize(axis), engine_MatrixInvV[3].xyz - world);
        if (dot(side, side) < 1e-12) side = engine_MatrixInvV[0].xyz;
        return world + normalize(side) * offset.x;
    }
    return world + engine_MatrixInvV[0].xyz * offset.x + engine_MatrixInvV[1].xyz * offset.y;
}
#endif

void main()
{
#ifdef ENGINE_INSTANCE_POINTS
    // An unturned view-facing particle as one point: (centre, half size) and colour. A quad in the view plane
    // shows as a square, as wide in pixels as the point made here. Nothing else goes to the fragment stage:
    // every output costs each point's setup.
    vec4 clip = engine_MatrixVP * (engine_ObjectToWorld * vec4(in_Instance0.xyz, 1.0));
    float size = in_Instance0.w * abs(engine_MatrixP[1][1]) * engine_PointGuard.w / clip.w;
    // The widened clip volume would let through points that cannot touch the view: those are dropped. So is a
    // point smaller than a pixel whose square holds no pixel centre: its quad lights nothing, and the point
    // would be drawn at the smallest size there is, a whole pixel.
    vec2 reach = clip.w + size * clip.w / engine_PointGuard.zw;
    vec2 centre = (clip.xy / clip.w * 0.5 + 0.5) * engine_PointGuard.zw;
    bool covers = all(greaterThanEqual(floor(centre + size * 0.5 - 0.5 + 1e-3), ceil(centre - size * 0.5 - 0.5 - 1e-3)));
    bool shown = covers && all(lessThanEqual(abs(clip.xy), reach)) && abs(clip.z) <= clip.w;
    // A dropped point goes to the middle of the widened margin as the smallest point, where the scissor
    // discards it, rather than outside the clip volume: a single clipped vertex sends a whole batch of points
    // down the device's slow clipping path. Without a margin it can only be clipped.
    vec4 dropped = all(lessThan(engine_PointGuard.xy, vec2(1.0))) ? vec4(-0.5 - 0.5 * engine_PointGuard.xy, 0.0, 1.0) : vec4(0.0, 0.0, 0.0, -1.0);
    gl_Position = shown ? vec4(clip.xy * engine_PointGuard.xy, clip.zw) : dropped;
    gl_PointSize = shown ? size : 1.0;
    v_Color = in_Instance1;
#else
#ifdef ENGINE_INSTANCE_STREAMS
    vec3 world = Particle(in_Position);
    v_Color = in_Instance1;
#else
    vec3 world = Ribbon();
    v_Color = in_Color;
#endif
    v_UV = in_TexCoord0.xy * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = engine_MatrixVP * vec4(world, 1.0);
#endif
}
#endif
#ifdef FRAGMENT
#ifdef ENGINE_INSTANCE_POINTS
flat in vec4 v_Color;
// The point's own coordinates run down the window; the quad's up the picture (which a projection may turn over).
#define PARTICLE_UV (vec2(gl_PointCoord.x, 0.5 + (0.5 - gl_PointCoord.y) * sign(engine_MatrixP[1][1])) * _MainTex_ST.xy + _MainTex_ST.zw)
#else
in vec4 v_Color;
in vec2 v_UV;
#define PARTICLE_UV v_UV
#endif
void main()
{
    vec4 c = _Color * v_Color;
#ifdef ENGINE_TEXTURED
    c *= texture(_MainTex, PARTICLE_UV);
#endif
    out_Color = c;
}
#endif
ENDGLSL
