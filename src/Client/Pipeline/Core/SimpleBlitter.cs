using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>
/// Full-screen draws of a material pass with one triangle that covers the screen. The texture coordinates go
/// through "_BlitScaleBias" (xy scale, zw offset), carried by one shared property block, so a blit allocates
/// nothing; command buffers copy the block when they record.
/// </summary>
public abstract class SimpleBlitter
{
    private static Material? s_defaultMaterial;
    private static readonly MaterialPropertyBlock s_propertyBlock = new();
    private static Mesh? s_triangle;
    private static readonly int s_blitScaleBiasId = Shader.PropertyToID("_BlitScaleBias");

    /// <summary>The copy a blit reads when its source is also its target.</summary>
    internal static readonly int selfBlitCopyId = Shader.PropertyToID("_SimpleBlitterSelfCopy");

    /// <summary>The material <see cref="Blit"/> uses when given none.</summary>
    public static Material? defaultMaterial => s_defaultMaterial;

    /// <summary>Makes the default material from <paramref name="blitShader"/> and the triangle, unless the material exists already.</summary>
    public static void Initialize(Shader? blitShader)
    {
        if (EngineObject.IsAlive(s_defaultMaterial)) return;
        if (EngineObject.IsAbsent(blitShader))
        {
            Log.Error("SimpleBlitter: the blit shader is missing; blits draw with " + Shader.ErrorShaderName);
            blitShader = Shader.ErrorShader;
        }
        s_defaultMaterial = new Material(blitShader) { Name = "SimpleBlitter", HideFlags = HideFlags.HideAndDontSave };
        if (EngineObject.IsAbsent(s_triangle)) s_triangle = BuildTriangle();
    }

    /// <summary>Destroys the default material and the triangle.</summary>
    public static void Cleanup()
    {
        if (s_defaultMaterial != null) EngineObject.DestroyImmediate(s_defaultMaterial);
        s_defaultMaterial = null;
        if (s_triangle != null) EngineObject.DestroyImmediate(s_triangle);
        s_triangle = null;
    }

    /// <summary>The triangle's vertices and texture coordinates as the device wants them (tests).</summary>
    internal static Mesh? triangle => s_triangle;

    private static Mesh BuildTriangle()
    {
        var caps = Graphics.Capabilities;
        float z = caps.UsesReversedZBuffer ? 1f : -1f;
        var mesh = new Mesh("SimpleBlitter Triangle");
        mesh.Vertices = [new(-1, -1, z), new(3, -1, z), new(-1, 3, z)];
        mesh.UV = caps.UVStartsAtTop ? [new(0, 1), new(2, 1), new(0, -1)] : [new(0, 0), new(2, 0), new(0, 2)];
        mesh.SetTriangles([0, 1, 2], 0);
        // Kept readable (three vertices), so the triangle can be made again on another device.
        mesh.UploadMeshData(false);
        return mesh;
    }

    /// <summary>Records a draw of the triangle with <paramref name="material"/>'s pass into whatever target is current.</summary>
    public static void BlitTexture(CommandBuffer cmd, Vector4 scaleBias, Material material, int pass)
    {
        s_propertyBlock.SetVector(s_blitScaleBiasId, scaleBias);
        cmd.DrawMesh(s_triangle ?? throw new InvalidOperationException("SimpleBlitter.Initialize has not run"), Matrix4x4.Identity, material, 0, pass, s_propertyBlock);
    }

    /// <summary>
    /// Records: "_BlitTex" = <paramref name="src"/>, the target <paramref name="dst"/>, then the blit. A source that
    /// is also the target is copied into a temporary of its size first and the blit reads the copy: sampling the
    /// texture being drawn into is undefined on the device.
    /// </summary>
    public static void Blit(CommandBuffer cmd, RenderTargetIdentifier src, RenderTargetIdentifier dst, Vector4 scaleBias, Material? material, int pass,
        RenderBufferLoadAction loadAction, RenderBufferStoreAction storeAction)
    {
        var copyMaterial = s_defaultMaterial ?? throw new InvalidOperationException("SimpleBlitter.Initialize has not run");
        material ??= copyMaterial;
        bool self = src == dst;
        if (self)
        {
            cmd.GetTemporaryRTLike(selfBlitCopyId, src);
            cmd.SetGlobalTexture(KeywordIds.blitTexId, src);
            cmd.SetRenderTarget(selfBlitCopyId, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            BlitTexture(cmd, new Vector4(1f, 1f, 0f, 0f), copyMaterial, 0);
            src = selfBlitCopyId;
        }
        cmd.SetGlobalTexture(KeywordIds.blitTexId, src);
        cmd.SetRenderTarget(dst, loadAction, storeAction);
        BlitTexture(cmd, scaleBias, material, pass);
        if (self) cmd.ReleaseTemporaryRT(selfBlitCopyId);
    }
}
