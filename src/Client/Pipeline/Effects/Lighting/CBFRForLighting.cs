/*
 * Records the compute work that builds the light grid for one camera and publishes the result to
 * later shaders. The constructor loads the compute shader and creates the buffers; without the
 * shader it stops early and PointLightCull then refuses to run. PointLightCull keeps a fixed
 * order: BuildPlanes fills two temporary plane textures, the lights are uploaded, and AssignLights
 * reads both, writes the index buffer and binds the buffers globally. AssignLights also releases
 * the textures that BuildPlanes took, so the two must be called as a pair.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Clustered point-light culling: a compute shader sorts the frame's punctual lights into the cells of a
/// camera-aligned grid of 32 × 16 screen tiles by 64 depth slices and keeps up to 16 light indices per cell, which
/// shaders compiled with "_USE_CBFR" read instead of the per-object light list. The plane textures hold, per
/// tile, its four side planes (slices 0..3: left, right, bottom, top) and, per depth slice, its near (row 0) and far
/// (row 1) plane, each as (inward normal, distance); a cell's 16 entries are light indices, -1 after the last.
/// </summary>
public class CBFRForLighting
{
    /// <summary>
    /// Sequential layout keeps the two vectors in order, 16 + 16 = 32 bytes, the stride the
    /// constructor gives allPointLightBuffer; a new field needs a new stride there and a matching
    /// struct in the shaders.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PointLightStruct
    {
        public Vector4 lightColor;
        public Vector4 sphere;
    }

    public const int XRES = 32;
    public const int YRES = 16;
    public const int ZRES = 64;
    public const int MAXLIGHTPERCLUSTER = 16;
    public const float cbfrDistance = 500f;
    public const int pointLightInitCapacity = 50;
    public const int SetXYPlaneKernel = 0;
    public const int SetZPlaneKernel = 1;
    public const int ForwardCBFR = 2;

    public static readonly int _CameraForward = Shader.PropertyToID("_CameraForward");
    public static readonly int _CameraNearPos = Shader.PropertyToID("_CameraNearPos");
    public static readonly int _CameraFarPos = Shader.PropertyToID("_CameraFarPos");
    public static readonly int _AllPointLight = Shader.PropertyToID("_AllPointLight");
    /// <summary>
    /// The same buffer goes out under two names: this one binds it to the ForwardCBFR kernel,
    /// _AllPointLight is the global for other shaders. The index buffer has the same pair.
    /// </summary>
    public static readonly int _AllPointLightBuffer = Shader.PropertyToID("_AllPointLightBuffer");
    public static readonly int _PointLightIndex = Shader.PropertyToID("_PointLightIndex");
    public static readonly int _PointLightIndexBuffer = Shader.PropertyToID("_PointLightIndexBuffer");
    public static readonly int _CameraClipDistance = Shader.PropertyToID("_CameraClipDistance");
    public static readonly int _PointLightCount = Shader.PropertyToID("_PointLightCount");
    public static readonly int _XYPlaneTextureID = Shader.PropertyToID("_XYPlaneTexture");
    public static readonly int _ZPlaneTextureID = Shader.PropertyToID("_ZPlaneTexture");
    public static readonly int _PropertiesBuffer = Shader.PropertyToID("_PropertiesBuffer");
    public static readonly int _TempPropBuffer = Shader.PropertyToID("_TempPropBuffer");
    public static readonly int _PointLightTexture = Shader.PropertyToID("_PointLightTexture");
    public static readonly int _LightEnabled = Shader.PropertyToID("_LightEnabled");
    public static readonly int _FroxelSize = Shader.PropertyToID("_FroxelSize");
    public static readonly int _VolumeTex = Shader.PropertyToID("_VolumeTex");
    public static readonly int _RandomSeed = Shader.PropertyToID("_RandomSeed");
    public static readonly int _LastVolume = Shader.PropertyToID("_LastVolume");
    public static readonly int _VolumetricLightVar = Shader.PropertyToID("_VolumetricLightVar");
    public static readonly int _Screen_TexelSize = Shader.PropertyToID("_Screen_TexelSize");

    // The camera's clip-to-world matrix: the kernels build the tiles' planes from it.
    private static readonly int _CameraInvViewProjection = Shader.PropertyToID("_CameraInvViewProjection");

    public ComputeShader? cbfrShader;
    public ComputeBuffer? allPointLightBuffer;
    public ComputeBuffer? pointlightIndexBuffer;
    private RenderTextureDescriptor planeDescriptor;
    private RenderTargetHandle xyPlaneHandle;
    private RenderTargetHandle zPlaneHandle;
    /// <summary>
    /// Staging copy of the light list, reused between calls. Entries past the current count may
    /// remain from a longer list, so only the first n are uploaded.
    /// </summary>
    private PointLightStruct[] _upload = new PointLightStruct[pointLightInitCapacity];

    /// <summary>Compute shaders with more than three buffers each; GL 4.3 guarantees eight.</summary>
    public static bool IsCBFRSupported() => Graphics.Capabilities.SupportsComputeShaders;

    public CBFRForLighting()
    {
        cbfrShader = ComputeShader.Find("CBFRLight");
        if (cbfrShader == null)
        {
            Log.Error("cbfrShader 丢失,请先在ZynRenderPipelineAsset配置好!");
            return;
        }
        planeDescriptor = new RenderTextureDescriptor(XRES, YRES, RenderTextureFormat.ARGBFloat, 0)
        {
            EnableRandomWrite = true,
            UseMipMap = false,
            AutoGenerateMips = false,
            SRGB = false,
            BindMS = false,
        };
        // One 4-byte integer per slot: 32 × 16 × 64 cells × 16 lights = 524,288 entries, or 2 MiB,
        // however many lights there are.
        pointlightIndexBuffer = new ComputeBuffer(XRES * YRES * ZRES * MAXLIGHTPERCLUSTER, 4);
        allPointLightBuffer = new ComputeBuffer(pointLightInitCapacity, 32);
        xyPlaneHandle = new RenderTargetHandle("_XYPlaneTexture");
        zPlaneHandle = new RenderTargetHandle("_ZPlaneTexture");
    }

    /// <summary>Records the whole cull of one camera; false (said in the log) when the compute shader is missing.</summary>
    public bool PointLightCull(CommandBuffer buffer, Camera cam, List<PointLightStruct> pointLightArray)
    {
        if (cbfrShader == null || allPointLightBuffer == null)
        {
            Log.Error("cbfrShader 丢失,请先在ZynRenderPipelineAsset配置好!");
            return false;
        }
        BuildPlanes(buffer, cam);
        int n = pointLightArray.Count;
        if (n > 0)
        {
            // Growing disposes the old buffer, so the returned one must replace the field before
            // anything is uploaded or bound. The staging array takes the buffer's size, not n, to
            // share its headroom.
            allPointLightBuffer = EnsureCapacity(allPointLightBuffer, n);
            if (_upload.Length < n) _upload = new PointLightStruct[allPointLightBuffer.Count];
            pointLightArray.CopyTo(_upload);
            allPointLightBuffer.SetData(_upload, 0, 0, n);
        }
        // Runs for an empty list too, with a count of 0; skipping it would leave an earlier cull's
        // indices bound and the plane textures unreleased.
        AssignLights(buffer, n);
        return true;
    }

    private void BuildPlanes(CommandBuffer cmd, Camera camera)
    {
        // Both textures share one descriptor, so its four size fields are set before each request;
        // one left out would carry over from the other texture or the previous call.
        planeDescriptor.Width = XRES;
        planeDescriptor.Height = YRES;
        planeDescriptor.Dimension = TextureDimension.Tex3D;
        planeDescriptor.VolumeDepth = 4;
        xyPlaneHandle.GetTemporaryRT(cmd, planeDescriptor, FilterMode.Point);
        planeDescriptor.Width = ZRES;
        planeDescriptor.Height = 2;
        planeDescriptor.Dimension = TextureDimension.Tex2D;
        planeDescriptor.VolumeDepth = 1;
        zPlaneHandle.GetTemporaryRT(cmd, planeDescriptor, FilterMode.Point);
        cmd.SetComputeTextureParam(cbfrShader!, SetXYPlaneKernel, _XYPlaneTextureID, xyPlaneHandle.Identifier());
        cmd.SetComputeTextureParam(cbfrShader!, SetZPlaneKernel, _ZPlaneTextureID, zPlaneHandle.Identifier());

        var p = camera.Transform.Position;
        var d = camera.Transform.Forward;
        float near = camera.NearClipPlane;
        float far = MathF.Min(camera.FarClipPlane, cbfrDistance);
        // The xyz parts are the points where the view axis meets the far and near planes, with the
        // distance in w. From the origin along +z, near 0.3 and far 1000 give (0, 0, 500, 500),
        // capped by cbfrDistance, and (0, 0, 0.3, 0.3).
        cmd.SetComputeVectorParam(cbfrShader!, _CameraFarPos, new Vector4(p + far * d, far));
        cmd.SetComputeVectorParam(cbfrShader!, _CameraNearPos, new Vector4(p + near * d, near));
        cmd.SetComputeVectorParam(cbfrShader!, _CameraForward, new Vector4(d, 0f));
        // System.Numerics treats vectors as rows, so view comes before projection in the product;
        // the inverse takes clip space back to world space.
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        Matrix4x4.Invert(viewProjection, out var inverse);
        cmd.SetComputeMatrixParam(cbfrShader!, _CameraInvViewProjection, inverse);
        // Sent as a global, unlike the values above, so other shaders can read it: near and grid
        // depth, (0.3, 499.7) in that example.
        cmd.SetGlobalVector(_CameraClipDistance, new Vector4(near, far - near, 0f, 0f));
        cmd.DispatchCompute(cbfrShader!, SetXYPlaneKernel, 1, 1, 1);
        cmd.DispatchCompute(cbfrShader!, SetZPlaneKernel, 1, 1, 1);
    }

    /// <summary>A buffer of at least <paramref name="count"/> elements: this one, or a new one at least 20 % larger.</summary>
    internal static ComputeBuffer EnsureCapacity(ComputeBuffer buffer, int count)
    {
        if (buffer.Count >= count) return buffer;
        // The factor avoids a new buffer for each added light, and count wins when larger: from
        // 50, a need of 51 gives 60 and a need of 200 gives 200. Old contents are not copied.
        int size = Math.Max(count, (int)(buffer.Count * 1.2f));
        int stride = buffer.Stride;
        buffer.Dispose();
        return new ComputeBuffer(size, stride);
    }

    private void AssignLights(CommandBuffer cmd, int count)
    {
        var shader = cbfrShader!;
        cmd.SetComputeBufferParam(shader, ForwardCBFR, _AllPointLightBuffer, allPointLightBuffer!);
        cmd.SetComputeIntParam(shader, _PointLightCount, count);
        cmd.SetComputeTextureParam(shader, ForwardCBFR, _XYPlaneTextureID, xyPlaneHandle.Identifier());
        cmd.SetComputeTextureParam(shader, ForwardCBFR, _ZPlaneTextureID, zPlaneHandle.Identifier());
        cmd.SetComputeBufferParam(shader, ForwardCBFR, _PointLightIndexBuffer, pointlightIndexBuffer!);
        cmd.DispatchCompute(shader, ForwardCBFR, 1, 1, ZRES);
        cmd.SetGlobalBuffer(_AllPointLight, allPointLightBuffer!);
        cmd.SetGlobalBuffer(_PointLightIndex, pointlightIndexBuffer!);
        // The release is recorded after the dispatch that reads the textures, so they stay valid
        // until then.
        xyPlaneHandle.ReleaseTemporaryRT(cmd);
        zPlaneHandle.ReleaseTemporaryRT(cmd);
    }

    public void Dispose()
    {
        if (cbfrShader == null) return;
        allPointLightBuffer?.Dispose();
        pointlightIndexBuffer?.Dispose();
    }
}
