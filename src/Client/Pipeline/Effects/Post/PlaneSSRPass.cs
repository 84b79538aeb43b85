using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// The water's planar reflection in screen space: compute kernels work out, from this frame's depth and opaque
/// copies, what a horizontal plane at the profile's water height mirrors at each pixel, blur it and publish it as
/// "pssrReflectTex" for the water materials. Direct3D takes the projection-hash kernels, every other device the
/// direct one; both end with the blur. The kernels run only over the screen rectangle of the visible water (the
/// renderers whose material reads "pssrReflectTex"), and not at all while no water is in view.
/// </summary>
public class PlaneSSRPass : ScriptablePass
{
    public const string computeShaderName = "pssrComputeShader";

    /// <summary>Pixels per thread group on each axis; the kernels are 8 × 8.</summary>
    public const int groupSize = 8;

    private readonly int _CameraDirection = Shader.PropertyToID("_CameraDirection");
    private readonly int _WaterHeight = Shader.PropertyToID("WaterHeight");
    private readonly int _fadeOutEdge = Shader.PropertyToID("fadeOutEdge");
    private readonly int _bgColorOfPSSR = Shader.PropertyToID("bgColorOfPSSR");
    private readonly int _ReDepthBufferRT = Shader.PropertyToID("ReDepthBufferRT");
    private readonly int _ResultBlur = Shader.PropertyToID("ResultBlur");
    private readonly int _HashRT = Shader.PropertyToID("HashRT");
    private readonly int _inputTexture = Shader.PropertyToID("inputTexture");
    private readonly int _colorTexture = Shader.PropertyToID("colorTexture");
    private readonly int _ResultWSize = Shader.PropertyToID("ResultWSize");
    private readonly int _ResultHSize = Shader.PropertyToID("ResultHSize");
    private readonly int _BlurTexture = Shader.PropertyToID("BlurTexture");
    private readonly int _Result = Shader.PropertyToID("Result");
    private readonly int _CameraOpaqueTexture = Shader.PropertyToID(KeywordStrings._CameraOpaqueTexture);
    private readonly int _CameraDepthTexture = Shader.PropertyToID(KeywordStrings._CameraDepthTexture);
    // The gather needs the camera itself, which the names above do not carry.
    private readonly int _PSSRMatrixVP = Shader.PropertyToID("_PSSRMatrixVP");
    private readonly int _PSSRMatrixInvVP = Shader.PropertyToID("_PSSRMatrixInvVP");
    private readonly int _PSSRCameraPos = Shader.PropertyToID("_PSSRCameraPos");
    private readonly int _PSSRDepthParams = Shader.PropertyToID("_PSSRDepthParams");
    // The result pixels the kernels work on: (x0, y0, x1, y1), x1 and y1 past the last one.
    private readonly int _PSSRRect = Shader.PropertyToID("_PSSRRect");

    /// <summary>Result pixels kept round the water's rectangle: the ripple's offset, the bilinear tap and the blur's reach.</summary>
    public const int waterRectPadding = 4;

    /// <summary>Frames between two searches of the scene for water (sooner, but not within a few frames, when the view's renderers change).</summary>
    public const int waterSearchFrames = 30, waterSearchMinFrames = 5;

    internal readonly List<Renderer> water = new();
    private int executions, waterSearchExecution = int.MinValue, waterSearchVisibleCount = -1;

    public ComputeShader? computeShader;
    public RenderTargetHandle reDepthTarget = new("ReDepthBufferRT");
    public RenderTargetHandle reflectTarget = new("pssrReflectTex");
    public RenderTargetHandle reflectBlurTarget = new("pssrReflectTexBlur");

    public float waterHeight;
    public Vector4 bgColor;
    public float fadeOutEdge;

    public int kernelMain, kernelBlur, kernelClear, kernelRenderHash, kernelResolveHash;
    public readonly bool useHashPath;

    private static bool s_supported = true;

    /// <summary>False for the rest of the process once the device lacks compute shaders or the kernels are missing.</summary>
    public static bool supported => s_supported;

    public PlaneSSRPass()
    {
        var caps = Graphics.Capabilities;
        if (!caps.SupportsComputeShaders || caps.DeviceType == GraphicsDeviceType.OpenGLES2)
        {
            Log.Warning("不支持ComputeShaders! 水反射应该关闭!");
            s_supported = false;
        }
        useHashPath = caps.DeviceType is GraphicsDeviceType.Direct3D11 or GraphicsDeviceType.Direct3D12;
    }

    /// <summary>
    /// Active with compute support and the profile's reflection on, and only when this frame has both copies it
    /// reads: without them the kernels would mirror whatever the unbound textures hold.
    /// </summary>
    public override void CheckPassActive(ref ContextStatus status)
    {
        var asset = ZynRenderPipeline.asset;
        passActive = s_supported && asset != null && asset.IsPostEffectEnabled(PostEffectFlags.PlaneSSR)
            && asset.generateOpaqueTexture && asset.generateDepthTexture;
    }

    /// <summary>
    /// Thread groups that cover a <paramref name="width"/> × <paramref name="height"/> result: rounded up on both
    /// axes, each from its own side, so the right and top edges and the rows of a portrait target are all written
    /// (the kernels skip the pixels past the edge).
    /// </summary>
    public static (int X, int Y) ThreadGroups(int width, int height) =>
        ((width + groupSize - 1) / groupSize, (height + groupSize - 1) / groupSize);

    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        if (computeShader == null)
        {
            computeShader = ComputeShader.Find(computeShaderName);
            if (computeShader == null || !HasKernels(computeShader))
            {
                computeShader = null;
                Log.Error("丢失水面SSR的computeShader!,请选中资源reimport一下！材质名称pssrComputeShader");
                s_supported = false;
                return;
            }
            if (useHashPath)
            {
                kernelClear = computeShader.FindKernel("CSClear");
                kernelRenderHash = computeShader.FindKernel("CSRenderHashRT");
                kernelResolveHash = computeShader.FindKernel("CSResovleHashRT");
            }
            else kernelMain = computeShader.FindKernel("CSMain");
            kernelBlur = computeShader.FindKernel("CSBlur");
        }
        var cs = computeShader;
        var p = status.effectSetting!;
        waterHeight = p.planeHeightOfPSSR.value;
        var bg = p.bgColorOfPSSR.value;
        bgColor = new Vector4(bg.r, bg.g, bg.b, bg.a);
        fadeOutEdge = p.fadeOutEdgeSSR.value;

        float scale = ZynRenderPipeline.asset!.OpaqueTextureDawnSample;
        int w = PostTargetSize.Scale(status.targetDescriptor.Width, scale);
        int h = PostTargetSize.Scale(status.targetDescriptor.Height, scale);
        var viewProjection = status.viewMatrix * Graphics.GetGPUProjectionMatrix(status.projectionMatrix, false);
        FindWater(status.cullingResults.VisibleRendererCount);
        var rect = WaterRect(water, viewProjection, w, h);
        if (rect.IsEmpty)
        {
            // Nothing in view reads the reflection this frame.
            cmd!.SetGlobalTexture(reflectTarget.id, Texture2D.BlackTexture);
            return;
        }
        var desc = status.targetDescriptor;
        desc.Width = w;
        desc.Height = h;
        desc.EnableRandomWrite = true;
        desc.MsaaSamples = 1;
        desc.ColorFormat = RenderTextureFormat.ARGB32;
        reflectTarget.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);
        reflectBlurTarget.GetTemporaryRT(cmd!, desc, FilterMode.Bilinear);

        var camera = renderer!.camera!;
        cmd!.SetComputeFloatParam(cs, _fadeOutEdge, fadeOutEdge);
        cmd.SetComputeVectorParam(cs, _bgColorOfPSSR, bgColor);
        cmd.SetComputeIntParam(cs, _ResultWSize, w);
        cmd.SetComputeIntParam(cs, _ResultHSize, h);
        cmd.SetComputeFloatParam(cs, _WaterHeight, waterHeight);
        cmd.SetComputeVectorParam(cs, _CameraDirection, new Vector4(camera.Transform.Forward, 0f));
        Matrix4x4.Invert(viewProjection, out var inverse);
        cmd.SetComputeMatrixParam(cs, _PSSRMatrixVP, viewProjection);
        cmd.SetComputeMatrixParam(cs, _PSSRMatrixInvVP, inverse);
        cmd.SetComputeVectorParam(cs, _PSSRCameraPos, new Vector4(camera.Transform.Position, 1f));
        cmd.SetComputeVectorParam(cs, _PSSRDepthParams, DepthParams(camera));
        cmd.SetComputeVectorParam(cs, _PSSRRect, new Vector4(rect.X0, rect.Y0, rect.X1, rect.Y1));

        var (gx, gy) = ThreadGroups(rect.X1 - rect.X0, rect.Y1 - rect.Y0);
        var depth = desc;
        depth.ColorFormat = useHashPath ? RenderTextureFormat.RInt : RenderTextureFormat.RFloat;
        reDepthTarget.GetTemporaryRT(cmd, depth, FilterMode.Point);
        var depthCopy = new RenderTargetIdentifier(_CameraDepthTexture);
        var opaqueCopy = new RenderTargetIdentifier(_CameraOpaqueTexture);
        if (useHashPath)
        {
            cmd.SetComputeTextureParam(cs, kernelClear, _Result, reflectTarget.Identifier());
            cmd.SetComputeTextureParam(cs, kernelClear, _ResultBlur, reflectBlurTarget.Identifier());
            cmd.SetComputeTextureParam(cs, kernelClear, _HashRT, reDepthTarget.Identifier());
            cmd.DispatchCompute(cs, kernelClear, gx, gy, 1);
            // The scene points mirrored into the water may lie anywhere on the screen: this one covers it all.
            var (fx, fy) = ThreadGroups(w, h);
            cmd.SetComputeTextureParam(cs, kernelRenderHash, _HashRT, reDepthTarget.Identifier());
            cmd.SetComputeTextureParam(cs, kernelRenderHash, _inputTexture, depthCopy);
            cmd.DispatchCompute(cs, kernelRenderHash, fx, fy, 1);
            cmd.SetComputeTextureParam(cs, kernelResolveHash, _HashRT, reDepthTarget.Identifier());
            cmd.SetComputeTextureParam(cs, kernelResolveHash, _colorTexture, opaqueCopy);
            cmd.SetComputeTextureParam(cs, kernelResolveHash, _ResultBlur, reflectBlurTarget.Identifier());
            cmd.DispatchCompute(cs, kernelResolveHash, gx, gy, 1);
        }
        else
        {
            cmd.SetComputeTextureParam(cs, kernelMain, _ReDepthBufferRT, reDepthTarget.Identifier());
            cmd.SetComputeTextureParam(cs, kernelMain, _ResultBlur, reflectBlurTarget.Identifier());
            cmd.SetComputeTextureParam(cs, kernelMain, _inputTexture, depthCopy);
            cmd.SetComputeTextureParam(cs, kernelMain, _colorTexture, opaqueCopy);
            cmd.DispatchCompute(cs, kernelMain, gx, gy, 1);
        }
        cmd.SetComputeTextureParam(cs, kernelBlur, _BlurTexture, reflectBlurTarget.Identifier());
        cmd.SetComputeTextureParam(cs, kernelBlur, _Result, reflectTarget.Identifier());
        cmd.DispatchCompute(cs, kernelBlur, gx, gy, 1);

        cmd.SetGlobalTexture(reflectTarget.id, reflectTarget.Identifier());
        reflectBlurTarget.ReleaseTemporaryRT(cmd);
        reDepthTarget.ReleaseTemporaryRT(cmd);
    }

    /// <summary>Result pixels (x0, y0) up to, not including, (x1, y1).</summary>
    public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>
    /// The renderers whose material reads the reflection, searched for again every <see cref="waterSearchFrames"/>
    /// frames, or after <see cref="waterSearchMinFrames"/> when the count of visible renderers changed (water may
    /// have come into the scene).
    /// </summary>
    internal void FindWater(int visibleCount)
    {
        int since = ++executions - waterSearchExecution;
        bool due = waterSearchExecution == int.MinValue || since >= waterSearchFrames
            || (visibleCount != waterSearchVisibleCount && since >= waterSearchMinFrames);
        if (!due) return;
        waterSearchExecution = executions;
        waterSearchVisibleCount = visibleCount;
        water.Clear();
        int id = reflectTarget.id;
        // By index over the registry: the search runs every few frames while the view changes.
        var all = Renderer.Registered;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            for (int k = 0; k < r.SharedMaterialCount; k++)
                if (r.GetSharedMaterial(k) is { } m && m.HasProperty(id))
                {
                    water.Add(r);
                    break;
                }
        }
    }

    /// <summary>
    /// The rectangle of a <paramref name="width"/> × <paramref name="height"/> result that the visible renderers of
    /// <paramref name="waterRenderers"/> cover through <paramref name="viewProjection"/>, widened by
    /// <see cref="waterRectPadding"/> and clamped to the result; the whole result when a box reaches behind the camera.
    /// </summary>
    internal static PixelRect WaterRect(IReadOnlyList<Renderer> waterRenderers, Matrix4x4 viewProjection, int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int n = 0; n < waterRenderers.Count; n++)
        {
            var r = waterRenderers[n];
            if (!EngineObject.IsAlive(r) || !r.IsActiveAndEnabled || !r.IsVisible) continue;
            var b = r.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
                var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
                if (clip.W <= 1e-4f) return new PixelRect(0, 0, width, height);
                float u = (clip.X / clip.W * 0.5f + 0.5f) * width, v = (clip.Y / clip.W * 0.5f + 0.5f) * height;
                minX = MathF.Min(minX, u);
                maxX = MathF.Max(maxX, u);
                minY = MathF.Min(minY, v);
                maxY = MathF.Max(maxY, v);
            }
        }
        if (minX > maxX) return default;
        int x0 = (int)Math.Clamp(MathF.Floor(minX) - waterRectPadding, 0f, width);
        int y0 = (int)Math.Clamp(MathF.Floor(minY) - waterRectPadding, 0f, height);
        int x1 = (int)Math.Clamp(MathF.Ceiling(maxX) + waterRectPadding, 0f, width);
        int y1 = (int)Math.Clamp(MathF.Ceiling(maxY) + waterRectPadding, 0f, height);
        return new PixelRect(x0, y0, x1, y1);
    }

    private bool HasKernels(ComputeShader shader) =>
        shader.HasKernel("CSBlur") && (useHashPath
            ? shader.HasKernel("CSClear") && shader.HasKernel("CSRenderHashRT") && shader.HasKernel("CSResovleHashRT")
            : shader.HasKernel("CSMain"));

    /// <summary>
    /// How the march turns a depth-copy value d into a view depth: a·d + b for an orthographic camera (z 1), its
    /// inverse for a perspective one, with (a, b) from the clip planes.
    /// </summary>
    internal static Vector4 DepthParams(Camera camera)
    {
        float near = Math.Max(camera.NearClipPlane, 1e-6f), far = Math.Max(camera.FarClipPlane, near * 1.0001f);
        return camera.Orthographic ? new Vector4(far - near, near, 1f, 0f) : new Vector4(1f / far - 1f / near, 1f / near, 0f, 0f);
    }

    public override void FrameCleanup()
    {
        reflectBlurTarget.ReleaseTemporaryRT(cmd!);
        reDepthTarget.ReleaseTemporaryRT(cmd!);
        reflectTarget.ReleaseTemporaryRT(cmd!);
        // Water drawn in a later frame without the reflection (switched off, a lower level) mirrors nothing rather
        // than sampling a texture given back.
        cmd!.SetGlobalTexture(reflectTarget.id, Texture2D.BlackTexture);
    }

    internal static void ResetForTests() => s_supported = true;
}
