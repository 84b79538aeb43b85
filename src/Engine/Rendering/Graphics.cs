using System.Numerics;

namespace Engine.Rendering;

/// <summary>The current graphics device and the immediate drawing calls that go to it.</summary>
public static class Graphics
{
    private static IGraphicsDevice s_device = new NullDevice();
    private static DeviceCapabilities? s_capsOverride;

    public static IGraphicsDevice Device => s_device;

    /// <summary>
    /// Installs a device. Objects that live on the old one are made again on the new one when next used; the
    /// caller disposes the old device when it is done with it.
    /// </summary>
    public static void SetDevice(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        s_device = device;
    }

    /// <summary>The capabilities of the current device, or the override that tests installed.</summary>
    public static DeviceCapabilities Capabilities => s_capsOverride ?? s_device.Capabilities;

    /// <summary>Makes <see cref="Capabilities"/> answer with <paramref name="capabilities"/>; null goes back to the device's own.</summary>
    public static void OverrideCapabilities(DeviceCapabilities? capabilities) => s_capsOverride = capabilities;

    public static RenderTexture? ActiveRenderTarget => s_device.RenderTarget;

    public static void SetRenderTarget(RenderTexture? target) => s_device.SetRenderTarget(target);

    public static void SetViewport(RectInt pixels) => s_device.SetViewport(pixels);

    public static void Clear(bool clearDepth, bool clearColor, Color color, float depth = 1f) => s_device.Clear(clearDepth, clearColor, color, depth);

    /// <summary>Draws at once into the current target with the global view and projection values as they stand.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 objectToWorld, Material material, int passIndex = 0, int subMeshIndex = 0, MaterialPropertyBlock? properties = null)
    {
        if (EngineObject.IsAbsent(mesh)) throw new ArgumentException("cannot draw a destroyed mesh", nameof(mesh));
        if (EngineObject.IsAbsent(material)) throw new ArgumentException("cannot draw with a destroyed material", nameof(material));
        s_device.DrawMesh(mesh, subMeshIndex, material, passIndex, objectToWorld, properties);
    }

    private static Material? s_blitMaterial;
    private static Mesh? s_blitQuad;
    private static readonly MaterialPropertyBlock s_blitBlock = new();
    private static readonly int s_mainTexST = Shader.PropertyToID("_MainTex_ST");

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="dest"/> (null: the window), scaled to its size.</summary>
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, Vector2.One, Vector2.Zero);

    /// <summary>
    /// Copies <paramref name="source"/> over the whole of <paramref name="dest"/>, reading the source at coordinates
    /// scaled by <paramref name="scale"/> and moved by <paramref name="offset"/>; the source's filter does the
    /// scaling. <paramref name="dest"/> is the active target afterwards.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest, Vector2 scale, Vector2 offset)
    {
        if (EngineObject.IsAbsent(source)) throw new ArgumentException("cannot blit a destroyed texture", nameof(source));
        if (EngineObject.IsAlive(dest) && !dest.IsCreated()) dest.Create();
        if (EngineObject.IsAbsent(s_blitMaterial))
            s_blitMaterial = new Material(Shader.Find("Hidden/Engine/BlitCopy") ?? throw new InvalidOperationException("the built-in blit shader is missing")) { Name = "Blit" };
        if (EngineObject.IsAbsent(s_blitQuad))
        {
            s_blitQuad = new Mesh("Blit quad")
            {
                Vertices = [new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, 1f, 0f), new(1f, -1f, 0f)],
                UV = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
                Triangles = [0, 1, 2, 2, 3, 0],
            };
        }
        SetRenderTarget(EngineObject.IsAlive(dest) ? dest : null);
        SetViewport(EngineObject.IsAlive(dest) ? new RectInt(0, 0, dest.Width, dest.Height) : new RectInt(0, 0, Screen.Width, Screen.Height));
        s_blitBlock.Clear();
        s_blitBlock.SetTexture(Material.MainTexId, source);
        s_blitBlock.SetVector(s_mainTexST, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        s_device.DrawMesh(s_blitQuad, 0, s_blitMaterial, 0, Matrix4x4.Identity, s_blitBlock);
    }

    /// <summary>
    /// Runs a command buffer at once, outside the frame's rendering (the camera target is then the window, or the
    /// camera the last frame's context set up).
    /// </summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer) => RenderContextCore.Instance.Execute(buffer);

    /// <summary>Waits until the GPU has finished everything given so far (timings, read-backs).</summary>
    public static void Finish() => s_device.Finish();

    /// <summary>RGBA bytes of a block of the current target, bottom row first.</summary>
    public static byte[] ReadPixels(RectInt source)
    {
        var data = new byte[source.width * source.height * 4];
        s_device.ReadPixels(source, data);
        return data;
    }

    /// <summary>
    /// The projection matrix as the device needs it: on devices whose texture rows start at the top a render
    /// into a texture is flipped in y, and a reversed depth buffer maps near to 1 and far to 0. On GL both are
    /// off and the matrix comes back unchanged.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture)
    {
        var caps = Capabilities;
        var m = projection;
        if (caps.UVStartsAtTop && renderIntoTexture)
        {
            m.M12 = -m.M12; m.M22 = -m.M22; m.M32 = -m.M32; m.M42 = -m.M42;
        }
        if (caps.UsesReversedZBuffer)
        {
            // z' = (w - z) / 2 takes GL's -1..1 depth to 1..0.
            m.M13 = (m.M14 - m.M13) * 0.5f;
            m.M23 = (m.M24 - m.M23) * 0.5f;
            m.M33 = (m.M34 - m.M33) * 0.5f;
            m.M43 = (m.M44 - m.M43) * 0.5f;
        }
        return m;
    }
}
