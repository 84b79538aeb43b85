/*
 * Computes the values shaders need to know about the current camera and publishes them under fixed
 * property ids. Update takes effect at once through Shader, while UpdateRelativeCameraMatrix only
 * records on the given buffer and takes effect when that buffer runs. All of them are globals, so
 * each camera's call overwrites the previous camera's values. Update needs the status to hold this
 * camera's pixel rectangle, render scale and view matrix already.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Per-camera shader values: screen sizes, depth-buffer parameters, orthographic parameters, the camera's
/// matrices and, with camera-relative rendering, the two translations by the camera position. The engine's
/// view matrix already looks along +z, so the world-to-camera matrix goes to shaders as it is.
/// </summary>
public static class PerCameraConstants
{
    private static readonly int _ScreenParams = Shader.PropertyToID("_ScreenParams");
    private static readonly int _ScaledScreenParams = Shader.PropertyToID("_ScaledScreenParams");
    private static readonly int _WorldSpaceCameraPos = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int _ZBufferParams = Shader.PropertyToID("_ZBufferParams");
    private static readonly int _OrthoParams = BuiltinShaderValues.OrthoParamsId;
    private static readonly int _ProjectionParams = Shader.PropertyToID("_ProjectionParams");
    private static readonly int _CameraProjection = BuiltinShaderValues.CameraProjectionId;
    private static readonly int _InvCameraProjection = BuiltinShaderValues.CameraInvProjectionId;
    private static readonly int _WorldToCamera = BuiltinShaderValues.WorldToCameraId;
    private static readonly int _CameraToWorld = BuiltinShaderValues.CameraToWorldId;

    /// <summary>
    /// Property ids, not matrices, despite the names; they are public for code that sets or reads
    /// these matrices itself, and Update writes none of them.
    /// </summary>
    public static readonly int viewMatrix = BuiltinShaderValues.MatrixVId;
    public static readonly int projectionMatrix = Shader.PropertyToID("zyn_MatrixProjection");
    public static readonly int viewAndProjectionMatrix = BuiltinShaderValues.MatrixVPId;
    public static readonly int inverseViewMatrix = BuiltinShaderValues.MatrixInvVId;
    public static readonly int inverseProjectionMatrix = BuiltinShaderValues.MatrixInvPId;
    public static readonly int inverseViewAndProjectionMatrix = BuiltinShaderValues.MatrixInvVPId;

    private static readonly int relative_MinusCameraMatrix = Shader.PropertyToID("relative_MinusCameraMatrix");
    private static readonly int relative_AddCameraMatrix = Shader.PropertyToID("relative_AddCameraMatrix");
    /// <summary>
    /// Shared by all cameras: they hold the translations of the last camera recorded.
    /// </summary>
    private static Matrix4x4 s_minusMatrix;
    private static Matrix4x4 s_addMatrix;

    /// <summary>Sets the camera's values as globals at once.</summary>
    public static void Update(Camera camera, ref ContextStatus status)
    {
        float w = status.pixelRect.width, h = status.pixelRect.height, s = status.renderScale;
        // The size actually rendered: 1920 by 1080 at a scale of 0.5 gives 960 by 540, while
        // _ScreenParams keeps the unscaled size.
        float sw = w * s, sh = h * s;
        // The last two components are one plus the size of a pixel, so a shader gets 1/width by
        // subtracting 1 and needs no division.
        Shader.SetGlobalVector(_ScaledScreenParams, new Vector4(sw, sh, 1f + 1f / sw, 1f + 1f / sh));
        Shader.SetGlobalVector(_WorldSpaceCameraPos, new Vector4(camera.Transform.Position, 0f));
        Shader.SetGlobalVector(_ScreenParams, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        Shader.SetGlobalVector(_ZBufferParams, ZBufferParams(camera.NearClipPlane, camera.FarClipPlane, Graphics.Capabilities.UsesReversedZBuffer));
        float size = camera.OrthographicSize;
        // Half width and half height of an orthographic view: size 5 at 1920 by 1080 gives about
        // 8.89 and 5. The last component is 1 for orthographic and 0 for perspective.
        Shader.SetGlobalVector(_OrthoParams, new Vector4(w / h * size, size, 0f, camera.Orthographic ? 1f : 0f));
        // Inverted from the status's view matrix and not taken from the camera, so the two globals
        // below stay inverses of each other.
        Matrix4x4.Invert(status.viewMatrix, out var cameraToWorld);
        Shader.SetGlobalMatrix(_WorldToCamera, status.viewMatrix);
        Shader.SetGlobalMatrix(_CameraToWorld, cameraToWorld);
    }

    /// <summary>(1 - f/n, f/n, (1 - f/n)/f, (f/n)/f); on a reversed depth buffer (f/n - 1, 1, (f/n - 1)/f, 1/f).</summary>
    public static Vector4 ZBufferParams(float near, float far, bool reversed)
    {
        float limit = Mathf.Epsilon * 8f;
        // A plane distance near zero gives an inverse of 0 instead of infinity; a near plane of 0
        // then yields x = 1 and y = 0.
        float invNear = MathF.Abs(near) < limit ? 0f : 1f / near;
        float invFar = MathF.Abs(far) < limit ? 0f : 1f / far;
        // For near 0.1 and far 1000 this gives about x = -9999, y = 10000, z = -9.999 and w = 10.
        // Linear eye depth is 1 / (z * depth + w): depth 0 gives 0.1 and depth 1 gives 1000.
        float x = 1f - far * invNear, y = far * invNear, z = x * invFar, w = y * invFar;
        // Reversed depth runs from 1 at the near plane to 0 at the far plane. The same planes give
        // about (9999, 1, 9.999, 0.001), so depth 0 now yields 1000.
        return reversed ? new Vector4(-x, x + y, -z, z + w) : new Vector4(x, y, z, w);
    }

    /// <summary>Records the translations by minus and plus the camera's position.</summary>
    public static void UpdateRelativeCameraMatrix(Camera camera, CommandBuffer cmd)
    {
        var p = camera.Transform.Position;
        // The two translations undo each other: with the camera at (10, 0, 5), the point (12, 0,
        // 5) becomes (2, 0, 0), and the second matrix moves it back.
        s_minusMatrix = Matrix4x4.CreateTranslation(-p);
        cmd.SetGlobalMatrix(relative_MinusCameraMatrix, s_minusMatrix);
        s_addMatrix = Matrix4x4.CreateTranslation(p);
        cmd.SetGlobalMatrix(relative_AddCameraMatrix, s_addMatrix);
    }
}
