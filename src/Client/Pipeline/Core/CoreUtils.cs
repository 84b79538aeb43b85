using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Shared rendering services of the pipeline: its materials (made on first use by shader name), the
/// full-screen quad, the render-texture formats and render-queue ranges every pass uses, cached format-support
/// tests, matrix operations, keyword switches and per-name and per-camera command-buffer scopes.
/// Matrices follow the engine's row-vector convention (v' = v * M).
/// </summary>
public static partial class CoreUtils
{
    /// <summary>A command buffer and a profiling sampler kept together for a scope.</summary>
    public class ScopeParam
    {
        public CommandBuffer? command;
        public ProfilingSampler? sampler;

        public void Dispose()
        {
            if (command != null) CommandBufferPool.Release(command);
            command = null;
            sampler = null;
        }
    }

    public static RenderTextureFormat colorFormat = RenderTextureFormat.RGB111110Float;
    public static RenderTextureFormat depthFormat = RenderTextureFormat.R16;
    public static RenderTextureFormat shadowFormat = RenderTextureFormat.Shadowmap;
    public static RenderTextureFormat rgbaColorFormat = RenderTextureFormat.DefaultHDR;
    public static RenderTextureFormat cocFormat = RenderTextureFormat.RHalf;

    public static readonly RenderQueueRange opaqueRenderQueue = new(0, 2299);
    public static readonly RenderQueueRange cutOutRenderQueue = new(2300, 2699);
    public static readonly RenderQueueRange transparentRenderQueue = new(2700, 5000);
    public static readonly RenderQueueRange allRenderQueue = new(0, 5000);

    private static readonly Material?[] s_materials = new Material?[16];
    private static readonly HashSet<string> s_missingShaders = new(StringComparer.Ordinal);
    private static Mesh? s_fullscreenMesh;
    private static readonly Dictionary<string, ScopeParam> s_namedScopes = new(StringComparer.Ordinal);
    private static readonly Dictionary<Camera, ScopeParam> s_cameraScopes = new(ReferenceEqualityComparer.Instance);
    private static ScopeParam? s_defaultScope;
    private static readonly Dictionary<RenderTextureFormat, bool> s_renderTextureSupport = new();
    private static readonly Dictionary<GraphicsFormat, Dictionary<FormatUsage, bool>> s_graphicsSupport = new();

    public static Material lutBuilderMat => PipelineMaterial(0, "Zyn/Standard/LutBuilder");
    public static Material colorGradeMat => PipelineMaterial(1, "Zyn/Standard/ColorGrade");
    public static Material blitMat => PipelineMaterial(2, "Zyn/Standard/Blit");
    public static Material finalBlitMat => PipelineMaterial(3, "Zyn/Standard/FinalBlit");
    public static Material copyDepthMat => PipelineMaterial(4, "Zyn/Standard/CopyDepth");
    public static Material sRGBToLinearBMat => PipelineMaterial(5, "Zyn/Standard/SRGBToLinear");
    public static Material bloomMat => PipelineMaterial(6, "Zyn/Standard/Bloom");
    public static Material sunShaftMat => PipelineMaterial(7, "Zyn/Standard/SunShaft");
    public static Material ssaoMat => PipelineMaterial(8, "Zyn/Standard/SSAO");
    public static Material hbaoMat => PipelineMaterial(9, "Zyn/Standard/HBAO");
    public static Material uberMat => PipelineMaterial(10, "Zyn/Standard/Uber");
    public static Material dofMat => PipelineMaterial(11, "Zyn/Standard/DepthOfField");
    public static Material smaaMat => PipelineMaterial(12, "Hidden/Custom/SMAA");
    public static Material blurMat => PipelineMaterial(13, "Hidden/FastBlur");
    public static Material ssShadowMat => PipelineMaterial(14, "Hidden/ScreenSpaceShadowmap");
    public static Material combineLowResTransparentMat => PipelineMaterial(15, "Hidden/CombineLowResTransparent");

    /// <summary>
    /// The material of a slot, made on the named shader when the slot is empty or its material was destroyed. A
    /// shader that is not loaded is said once; its material draws with the engine's error shader until it is.
    /// </summary>
    private static Material PipelineMaterial(int slot, string shaderName)
    {
        var kept = s_materials[slot];
        if (EngineObject.IsAlive(kept) && kept.Shader.Name == shaderName) return kept;
        var shader = Shader.Find(shaderName);
        if (shader == null)
        {
            if (s_missingShaders.Add(shaderName)) Log.Error($"Shader \"{shaderName}\" is not loaded; its material draws with {Shader.ErrorShaderName}");
            if (EngineObject.IsAlive(kept)) return kept;
            shader = Shader.ErrorShader;
        }
        else s_missingShaders.Remove(shaderName);
        var material = new Material(shader) { Name = shaderName, HideFlags = HideFlags.HideAndDontSave };
        s_materials[slot] = material;
        return material;
    }

    /// <summary>
    /// The quad from (-1, -1) to (1, 1) with uv 0..1, named "Fullscreen Quad", made on first use. Its CPU copy
    /// is kept (four vertices) so that it can be made again on another device.
    /// </summary>
    public static Mesh fullscreenMesh
    {
        get
        {
            if (EngineObject.IsAlive(s_fullscreenMesh)) return s_fullscreenMesh;
            var mesh = new Mesh("Fullscreen Quad");
            mesh.Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, -1, 0), new(1, 1, 0)];
            mesh.UV = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];
            mesh.SetTriangles([0, 1, 2, 2, 1, 3], 0);
            mesh.UploadMeshData(false);
            s_fullscreenMesh = mesh;
            return mesh;
        }
    }

    // ---- support tests ----

    /// <summary>Whether the device renders into the format; the first "no" for a format is a warning, and answers are kept.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        if (s_renderTextureSupport.TryGetValue(format, out bool known)) return known;
        bool supported = Graphics.Capabilities.SupportsRenderTextureFormat(format);
        if (!supported) Log.Warning("Error!,Current Platform DO NOT support RenderTextureFormat: {0} !", format);
        s_renderTextureSupport[format] = supported;
        return supported;
    }

    public static bool SupportsGraphicsFormat(GraphicsFormat format, FormatUsage usage)
    {
        if (!s_graphicsSupport.TryGetValue(format, out var usages)) s_graphicsSupport[format] = usages = new Dictionary<FormatUsage, bool>();
        if (usages.TryGetValue(usage, out bool known)) return known;
        bool supported = Graphics.Capabilities.SupportsGraphicsFormat(format, usage);
        usages[usage] = supported;
        return supported;
    }

    /// <summary>Forgets the kept support answers (a device change, tests).</summary>
    internal static void ResetSupportCaches()
    {
        s_renderTextureSupport.Clear();
        s_graphicsSupport.Clear();
    }

    // ---- matrices ----

    /// <summary>
    /// World to shadow-texture space: x, y and depth in 0..1. On a reversed depth buffer the projection's depth is
    /// negated first, so depth still grows away from the light.
    /// </summary>
    public static Matrix4x4 GetAdjustedMatrice(Matrix4x4 proj, Matrix4x4 view)
    {
        if (Graphics.Capabilities.UsesReversedZBuffer)
        {
            proj.M13 = -proj.M13;
            proj.M23 = -proj.M23;
            proj.M33 = -proj.M33;
            proj.M43 = -proj.M43;
        }
        var bias = new Matrix4x4(
            0.5f, 0, 0, 0,
            0, 0.5f, 0, 0,
            0, 0, 0.5f, 0,
            0.5f, 0.5f, 0.5f, 1);
        return view * proj * bias;
    }

    /// <summary>
    /// The view matrix of a position, rotation and scale: the inverse of their transform. The engine's views look
    /// along +z, so no axis is mirrored.
    /// </summary>
    public static Matrix4x4 GetViewMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var trs = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(trs, out var view);
        return view;
    }

    /// <summary>
    /// A projection adapted to the device: with <paramref name="uvMapping"/> x and y map to 0..1 (and
    /// <paramref name="flipY"/> has no effect), else y is flipped when asked; on a reversed depth buffer depth
    /// -1..1 maps to 1..0.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 proj, bool flipY, bool uvMapping = false)
    {
        var a = Matrix4x4.Identity;
        if (uvMapping)
        {
            a.M11 = 0.5f;
            a.M22 = 0.5f;
            a.M41 = 0.5f;
            a.M42 = 0.5f;
        }
        else if (flipY) a.M22 = -1f;
        if (Graphics.Capabilities.UsesReversedZBuffer)
        {
            a.M33 = -0.5f;
            a.M43 = 0.5f;
        }
        return proj * a;
    }

    public static void SetViewProjectionMatrices(CommandBuffer command, Matrix4x4 view, Matrix4x4 proj) =>
        command.SetViewProjectionMatrices(view, proj);

    /// <summary>Records the inverse view, inverse projection (as the device draws to the screen) and their product.</summary>
    public static void SetInvViewProjectionMatrices(CommandBuffer command, Matrix4x4 view, Matrix4x4 proj)
    {
        var gpu = Graphics.GetGPUProjectionMatrix(proj, false);
        Matrix4x4.Invert(view, out var invView);
        Matrix4x4.Invert(gpu, out var invProj);
        command.SetGlobalMatrix(PerCameraConstants.inverseViewMatrix, invView);
        command.SetGlobalMatrix(PerCameraConstants.inverseProjectionMatrix, invProj);
        // Clip to view, then view to world.
        command.SetGlobalMatrix(PerCameraConstants.inverseViewAndProjectionMatrix, invProj * invView);
    }

    // ---- other operations ----

    public static RenderTextureDescriptor CreateRenderTextureDescriptor(int width, int height, int depthBufferBits = 0, int msaaSamples = 1,
        bool sRGB = false, bool bindMS = false, bool useDynamicScale = false, RenderTextureMemoryless memoryless = RenderTextureMemoryless.None) =>
        new(width, height, colorFormat, depthBufferBits, msaaSamples)
        {
            SRGB = sRGB,
            BindMS = bindMS,
            UseDynamicScale = useDynamicScale,
            Memoryless = memoryless,
        };

    /// <summary>Per-object data for lit draws: with lightmaps or probes 1371, without 82.</summary>
    public static PerObjectData GetPerObjectLightFlags(bool needLightmapOrProbe) => needLightmapOrProbe
        ? PerObjectData.LightProbe | PerObjectData.ReflectionProbes | PerObjectData.Lightmaps | PerObjectData.LightData
          | PerObjectData.LightIndices | PerObjectData.OcclusionProbe | PerObjectData.ShadowMask
        : PerObjectData.ReflectionProbes | PerObjectData.LightData | PerObjectData.LightIndices;

    public static void SetKeyword(CommandBuffer command, string keyword, bool state)
    {
        if (state) command.EnableShaderKeyword(keyword);
        else command.DisableShaderKeyword(keyword);
    }

    public static void SetKeywordByMat(Material mat, string keyword, bool state)
    {
        if (state) mat.EnableKeyword(keyword);
        else mat.DisableKeyword(keyword);
    }

    [GeneratedRegex("\\(([^)]*)\\)")]
    private static partial Regex ParenthesisedGroup();

    /// <summary>
    /// Rewrites one line of shader source: with both flags set a disabled line loses its two leading comment
    /// characters, with both clear it gets "//" in front; then every parenthesised group becomes the value.
    /// </summary>
    public static string CheckKeyWordInput(string line, bool needKeywordON, bool keywordLineDisable, float value = 1.0f)
    {
        if (needKeywordON && keywordLineDisable) line = line.Length >= 2 ? line[2..] : "";
        else if (!needKeywordON && !keywordLineDisable) line = "//" + line;
        string replacement = "(" + value.ToString(CultureInfo.InvariantCulture) + ")";
        return ParenthesisedGroup().Replace(line, _ => replacement);
    }

    public static (CommandBuffer, ProfilingSampler) GetScopeParam(string name)
    {
        if (!s_namedScopes.TryGetValue(name, out var scope))
        {
            scope = new ScopeParam { command = CommandBufferPool.Get(name), sampler = new ProfilingSampler(name) };
            s_namedScopes[name] = scope;
        }
        return (scope.command!, scope.sampler!);
    }

    public static (CommandBuffer, ProfilingSampler) GetScopeParam(Camera camera)
    {
        if (!s_cameraScopes.TryGetValue(camera, out var scope))
        {
            if (camera.CameraType == CameraType.Preview)
            {
                var shared = GetDefaultScopeParam();
                return (shared.command!, shared.sampler!);
            }
            scope = new ScopeParam { command = CommandBufferPool.Get(camera.Name), sampler = new ProfilingSampler(camera.Name) };
            s_cameraScopes[camera] = scope;
        }
        return (scope.command!, scope.sampler!);
    }

    private static ScopeParam GetDefaultScopeParam() =>
        s_defaultScope ??= new ScopeParam { command = CommandBufferPool.Get(""), sampler = new ProfilingSampler("") };

    /// <summary>Returns every scope's command buffer to the pool and forgets the scopes; materials, mesh and caches stay.</summary>
    public static void Dispose()
    {
        s_defaultScope?.Dispose();
        s_defaultScope = null;
        foreach (var scope in s_namedScopes.Values) scope.Dispose();
        s_namedScopes.Clear();
        foreach (var scope in s_cameraScopes.Values) scope.Dispose();
        s_cameraScopes.Clear();
    }
}

/// <summary>Marks a field for an editor tool that reloads it from asset paths; nothing in the game reads it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReloadAttribute : Attribute
{
    public enum Package
    {
        Builtin = 0,
        Root = 1,
    }

    public ReloadAttribute(string[] paths, Package package = Package.Root) { }

    public ReloadAttribute(string path, Package package = Package.Root) { }

    public ReloadAttribute(string pathFormat, int rangeMin, int rangeMax, Package package = Package.Root) { }
}

/// <summary>Marks a class whose fields carry <see cref="ReloadAttribute"/>; nothing in the game reads it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ReloadGroupAttribute : Attribute
{
}

/// <summary>Shaders and materials an editor would offer with the pipeline; nothing in the game reads them.</summary>
public class ZynRenderPipelineEditorResources : EngineObject
{
    public sealed class ShaderResources
    {
        public Shader? terrainDetailLitPS;
        public Shader? terrainDetailGrassPS;
        public Shader? terrainDetailGrassBillboardPS;
    }

    public sealed class MaterialResources
    {
        public Material? terrainLit;
        public Material? simpleLit;
        public Material? unlit;
    }

    public ShaderResources shaders = new();
    public MaterialResources materials = new();
}

/// <summary>The editor resources under the name of their asset.</summary>
public class ZynRenderPipelineEditorResourcesAsset : ZynRenderPipelineEditorResources
{
}
