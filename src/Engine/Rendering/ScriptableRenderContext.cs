/*
 * Carries out a render pipeline's work as each call arrives, through a light struct that forwards
 * to one core kept for the process. BeginFrame resets the core's per-frame state and returns the
 * struct; the pipeline then culls, sets camera values, draws renderers, sky and shadows, and runs
 * command buffers. Execute walks a buffer's commands in order, and those naming a target go
 * through ResolveTarget, whose answer depends on the current camera, the bound target and the
 * temporaries held at that moment. EndFrame gives the temporaries back and moves the frame counter
 * on, which ages the culls made before it.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The frame's render context, handed to <see cref="RenderPipeline.Render(ScriptableRenderContext, List{Camera})"/>:
/// it culls cameras, draws culled renderers, draws the sky, sets up camera values and runs command buffers.
/// Work is carried out as it is given, in order; <see cref="Submit"/> marks the end of the frame's work. The
/// camera of the last <see cref="Cull"/> or <see cref="SetupCameraProperties"/> is the one
/// <see cref="BuiltinRenderTextureType.CameraTarget"/> means.
/// </summary>
public readonly partial struct ScriptableRenderContext
{
    /// <summary>
    /// Null in a default-constructed struct. Copies of a context share one core, so a camera or
    /// submit count changed through one copy shows in the others.
    /// </summary>
    private readonly RenderContextCore? _core;

    internal ScriptableRenderContext(RenderContextCore core) => _core = core;

    /// <summary>
    /// Lets a caller test for an empty context without meeting the exception that Core throws.
    /// </summary>
    public bool IsValid => _core != null;

    /// <summary>
    /// The members that do work reach the core through here, so an empty context fails with a clear
    /// message instead of a null reference.
    /// </summary>
    private RenderContextCore Core => _core ?? throw new InvalidOperationException("this render context is empty; the engine hands one to the pipeline each frame");

    /// <summary>
    /// The parameters go on by reference, and the result points at pooled data that a later frame's
    /// cull fills again, so use it within this frame.
    /// </summary>
    public CullingResults Cull(ref ScriptableCullingParameters parameters) => Core.Cull(ref parameters);

    /// <summary>
    /// Draws at once into the target bound now, with the shader globals as they stand, so set the
    /// target and camera values first. Draw takes both settings as read-only references and leaves
    /// them unchanged.
    /// </summary>
    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawingSettings, ref FilteringSettings filteringSettings) =>
        Core.Drawing.Draw(cullingResults, drawingSettings, filteringSettings);

    /// <summary>Draws the shadow casters of one light into the current target (see <see cref="ShadowDrawingSettings"/>).</summary>
    public void DrawShadows(ref ShadowDrawingSettings settings) => Core.DrawShadows(settings);

    /// <summary>Draws <see cref="RenderSettings.Skybox"/> behind everything the camera drew (at the far plane); nothing without a sky material.</summary>
    public void DrawSkybox(Camera camera) => Core.DrawSkybox(camera);

    /// <summary>Sets the engine's camera values (matrices, position, screen size) for <paramref name="camera"/>.</summary>
    public void SetupCameraProperties(Camera camera, bool stereoSetup = false) => Core.SetupCameraProperties(camera);

    /// <summary>
    /// Runs the commands before returning and leaves the buffer's list as it was, so executing the
    /// same buffer twice replays it.
    /// </summary>
    public void ExecuteCommandBuffer(CommandBuffer commandBuffer) => Core.Execute(commandBuffer);

    /// <summary>Ends the frame's work: counted in <see cref="SubmitCount"/>.</summary>
    public void Submit() => Core.Submits++;

    /// <summary>How often the context was submitted this frame.</summary>
    public int SubmitCount => Core.Submits;
}

/// <summary>The one render context of the process, started again each frame.</summary>
internal sealed partial class RenderContextCore
{
    private static RenderContextCore? s_instance;

    /// <summary>
    /// Pool of cull storage that grows to the largest number of culls made in one frame and is then
    /// reused. A CullingResults wraps one of these objects directly, so its content is overwritten
    /// once the slot is handed out again.
    /// </summary>
    private readonly List<CullData> _culls = new();
    /// <summary>
    /// Slots of the pool handed out this frame, and so also the index of the next free one; it
    /// stays between 0 and the pool's count.
    /// </summary>
    private int _cullsUsed;
    /// <summary>
    /// Stamp given to each cull. It is static, so it keeps counting up across frames independently
    /// of the core's other state.
    /// </summary>
    private static int s_frame;
    /// <summary>
    /// Holds the colour targets while they are passed to the device as a span, which spares an
    /// array per bind. The entries are cleared after use so the array keeps no texture alive, and
    /// its length of 8 caps the targets bound together.
    /// </summary>
    private readonly RenderTexture[] _colorScratch = new RenderTexture[8];
    /// <summary>
    /// Messages already logged. The full text is the key, so a message that includes a changing
    /// name is logged once for each name.
    /// </summary>
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);
    private Mesh? _skyMesh;

    internal readonly RendererDrawing Drawing;
    /// <summary>
    /// Decides what CameraTarget resolves to; null outside a frame and until the first cull or
    /// camera setup, in which case CameraTarget means the window.
    /// </summary>
    internal Camera? Camera;
    internal int Submits;

    private RenderContextCore() => Drawing = new RendererDrawing(this);

    internal static RenderContextCore Instance => s_instance ??= new RenderContextCore();

    /// <summary>Counts frames of the context; culling results are valid only in the frame they were made in.</summary>
    internal static int Frame => s_frame;

    /// <summary>Starts a frame's context.</summary>
    internal static ScriptableRenderContext BeginFrame()
    {
        var core = Instance;
        // Advanced here and again in EndFrame. With the counter at 4, the frame's culls are
        // stamped 5 and the counter stands at 6 after EndFrame, so they are already out of date
        // between frames.
        s_frame++;
        // Rewinds the pool without dropping its objects, so this frame's first cull reuses the
        // first slot.
        core._cullsUsed = 0;
        core.Camera = null;
        core.Submits = 0;
        return new ScriptableRenderContext(core);
    }

    /// <summary>Ends the frame: temporaries still held go back (named in the log in development builds) and culls expire.</summary>
    internal static void EndFrame()
    {
        // Done before the instance check because temporaries are held statically, and must go back
        // even if no core was made.
        TemporaryRenderTargets.ReleaseAll(Application.IsDevelopmentBuild);
        s_frame++;
        if (s_instance == null) return;
        s_instance.Camera = null;
    }

    internal static void Reset()
    {
        // Also ahead of the instance check, as temporaries do not depend on the core.
        TemporaryRenderTargets.Reset();
        if (s_instance == null) return;
        // Lets messages already given be logged once more after a reset.
        s_instance._said.Clear();
        s_instance.Camera = null;
        // Makes culls taken before the reset out of date; the pool itself stays for reuse.
        s_frame++;
    }

    /// <summary>Logs an error once per distinct text for the life of the process (faults that would repeat every frame).</summary>
    internal void SayOnce(string message)
    {
        // Add returns false for a text already in the set, so repeats cost a lookup and no log
        // line.
        if (_said.Add(message)) Log.Error(message);
    }

    // ---- culling ----

    internal CullingResults Cull(ref ScriptableCullingParameters parameters)
    {
        // Parameters without a camera leave the previous one current, so CameraTarget keeps its
        // meaning.
        if (parameters.Camera != null) Camera = parameters.Camera;
        // Grows by one only when all slots are in use: a third cull in a frame adds a third
        // object, and later frames with up to three culls add none.
        if (_cullsUsed == _culls.Count) _culls.Add(new CullData());
        var data = _culls[_cullsUsed++];
        Culler.Cull(ref parameters, data, s_frame);
        return new CullingResults(data);
    }

    // ---- camera ----

    internal void SetupCameraProperties(Camera camera)
    {
        Camera = camera;
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        // A scriptable pipeline draws into textures first, so the projection is the one for a texture.
        SetViewProjection(view, projection, true);
        // Inverted from the view matrix, so the position set below agrees with the matrices the
        // shaders get even when the view does not follow the camera's transform.
        Matrix4x4.Invert(view, out var cameraToWorld);
        Matrix4x4.Invert(projection, out var invProjection);
        Shader.SetGlobalMatrix(BuiltinShaderValues.WorldToCameraId, view);
        Shader.SetGlobalMatrix(BuiltinShaderValues.CameraToWorldId, cameraToWorld);
        // The camera's own projection, before the device conversion; the converted one is set by
        // SetViewProjection under a different id.
        Shader.SetGlobalMatrix(BuiltinShaderValues.CameraProjectionId, projection);
        Shader.SetGlobalMatrix(BuiltinShaderValues.CameraInvProjectionId, invProjection);
        // Matrices here are for row vectors, so the translation is in the fourth row: a camera at
        // (0, 2, -5) gives M41 = 0, M42 = 2, M43 = -5.
        Shader.SetGlobalVector(BuiltinShaderValues.CameraPositionId, new Vector4(cameraToWorld.M41, cameraToWorld.M42, cameraToWorld.M43, 1f));
        var rect = camera.PixelRect;
        // At least one pixel each way, so the divisions below stay finite for an empty rectangle.
        float w = Math.Max(1f, rect.width), h = Math.Max(1f, rect.height);
        // The last two hold one plus the size of a pixel: 1920 by 1080 gives about 1.00052 and
        // 1.00093.
        Shader.SetGlobalVector(BuiltinShaderValues.ScreenParamsId, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        float size = camera.OrthographicSize;
        // Half width and half height of an orthographic view, with w as the flag: size 5 at aspect
        // 2 gives (10, 5, 0, 1). A perspective camera fills x and y too, so shaders must test w.
        Shader.SetGlobalVector(BuiltinShaderValues.OrthoParamsId, new Vector4(size * camera.Aspect, size, 0f, camera.Orthographic ? 1f : 0f));
    }

    private static void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection, bool intoTexture)
    {
        // Converts the projection for the device and the kind of target. The inverses and the
        // product below are built from this converted matrix, so they must be recomputed together
        // whenever it changes.
        var gpu = Graphics.GetGPUProjectionMatrix(projection, intoTexture);
        Matrix4x4.Invert(view, out var invView);
        Matrix4x4.Invert(gpu, out var invProjection);
        // View comes first because vectors multiply from the left; swapping the factors would give
        // a different transform.
        var viewProjection = view * gpu;
        Matrix4x4.Invert(viewProjection, out var invViewProjection);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixVId, view);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixInvVId, invView);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixPId, gpu);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixInvPId, invProjection);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixVPId, viewProjection);
        Shader.SetGlobalMatrix(BuiltinShaderValues.MatrixInvVPId, invViewProjection);
    }

    internal void DrawSkybox(Camera camera)
    {
        var sky = RenderSettings.Skybox;
        // A missing sky or one without passes draws nothing; otherwise only pass 0 is drawn.
        if (EngineObject.IsAbsent(sky) || sky.PassCount == 0) return;
        // Made at the first sky draw and kept, and made again if the mesh has since been
        // destroyed.
        if (EngineObject.IsAbsent(_skyMesh)) _skyMesh = PrimitiveMeshes.Cube(2f);
        // The sky shader puts the cube's directions at the far plane around the camera; the matrix is not used.
        Graphics.Device.DrawMesh(_skyMesh, 0, sky, 0, Matrix4x4.Identity, null);
    }

    // ---- command buffers ----

    internal void Execute(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var device = Graphics.Device;
        var commands = buffer.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case RenderCommandKind.SetRenderTarget:
                    // An array of colour targets selects the multi-target path; a single target
                    // goes through Bind, which can also bind the window.
                    if (c.ColorTargets != null) BindMultiple(c);
                    else Bind(c);
                    break;
                case RenderCommandKind.ClearRenderTarget:
                    device.Clear(c.ClearDepth, c.ClearColor, c.Color, c.Value);
                    break;
                case RenderCommandKind.SetViewport:
                    device.SetViewport(ToPixels(c.Rect));
                    break;
                case RenderCommandKind.EnableScissorRect:
                    device.SetScissor(ToPixels(c.Rect));
                    break;
                case RenderCommandKind.DisableScissorRect:
                    device.SetScissor(null);
                    break;
                case RenderCommandKind.SetGlobalFloat:
                    Shader.SetGlobalFloat(c.NameId, c.Value);
                    break;
                case RenderCommandKind.SetGlobalInt:
                    Shader.SetGlobalInt(c.NameId, c.IntValue);
                    break;
                case RenderCommandKind.SetGlobalVector:
                    Shader.SetGlobalVector(c.NameId, c.Vector);
                    break;
                case RenderCommandKind.SetGlobalMatrix:
                    Shader.SetGlobalMatrix(c.NameId, c.Matrix);
                    break;
                case RenderCommandKind.SetGlobalTexture:
                    // A texture given directly wins over the target identifier. If the identifier
                    // gives nothing usable, null is set, so the global does not keep its earlier
                    // texture.
                    Shader.SetGlobalTexture(c.NameId, c.Texture ?? ResolveTexture(c.Target, new TargetUse("setting global texture", c.NameId)));
                    break;
                case RenderCommandKind.SetGlobalFloatArray:
                    // Count limits the part in use, since the stored array may be longer; the span
                    // passes that part without an extra array here.
                    Shader.SetGlobalArrayCopy(c.NameId, ((float[])c.Values!).AsSpan(0, c.Count));
                    break;
                case RenderCommandKind.SetGlobalVectorArray:
                    Shader.SetGlobalArrayCopy(c.NameId, ((Vector4[])c.Values!).AsSpan(0, c.Count));
                    break;
                case RenderCommandKind.SetGlobalMatrixArray:
                    Shader.SetGlobalArrayCopy(c.NameId, ((Matrix4x4[])c.Values!).AsSpan(0, c.Count));
                    break;
                case RenderCommandKind.EnableShaderKeyword:
                    Shader.EnableKeyword(c.Keyword!);
                    break;
                case RenderCommandKind.DisableShaderKeyword:
                    Shader.DisableKeyword(c.Keyword!);
                    break;
                case RenderCommandKind.GetTemporaryRT:
                    TemporaryRenderTargets.Take(c.NameId, c.Descriptor, c.Filter);
                    break;
                case RenderCommandKind.GetTemporaryRTLike:
                    TakeTemporaryLike(c);
                    break;
                case RenderCommandKind.ReleaseTemporaryRT:
                    TemporaryRenderTargets.Release(c.NameId);
                    break;
                case RenderCommandKind.DrawMesh:
                    DrawMesh(device, c);
                    break;
                case RenderCommandKind.DrawRenderer:
                    DrawRenderer(device, c);
                    break;
                case RenderCommandKind.SetGlobalDepthBias:
                    // The command carries its second bias number in the X of its vector.
                    device.SetDepthBias(c.Value, c.Vector.X);
                    break;
                case RenderCommandKind.SetShadowSamplingMode:
                    SetShadowSamplingMode(c);
                    break;
                case RenderCommandKind.SetGlobalBuffer:
                    Shader.SetGlobalBuffer(c.NameId, c.Buffer);
                    break;
                case RenderCommandKind.DrawMeshInstanced:
                    // A negative pass index becomes pass 0 here, unlike DrawMesh, where it means
                    // all passes.
                    if (CanDraw(c)) device.DrawMeshInstanced(c.Mesh!, c.SubMeshIndex, c.Material!, Math.Max(0, c.PassIndex), ((Matrix4x4[])c.Values!).AsSpan(0, c.Count), c.Properties);
                    break;
                case RenderCommandKind.SetViewProjectionMatrices:
                    // The conversion follows the target bound at this moment, so a buffer must set
                    // its target before these matrices. Binding another kind of target later does
                    // not convert them again.
                    SetViewProjection(c.Matrix, c.Matrix2, device.RenderTarget != null);
                    break;
                case RenderCommandKind.SetComputeFloatParam:
                    c.Compute!.SetFloat(c.NameId, c.Value);
                    break;
                case RenderCommandKind.SetComputeIntParam:
                    c.Compute!.SetInt(c.NameId, c.IntValue);
                    break;
                case RenderCommandKind.SetComputeVectorParam:
                    c.Compute!.SetVector(c.NameId, c.Vector);
                    break;
                case RenderCommandKind.SetComputeMatrixParam:
                    c.Compute!.SetMatrix(c.NameId, c.Matrix);
                    break;
                case RenderCommandKind.SetComputeVectorArrayParam:
                    // A range on an array makes a new array of exactly Count elements, so this
                    // command allocates each time it runs.
                    c.Compute!.SetVectorArray(c.NameId, ((Vector4[])c.Values!)[..c.Count]);
                    break;
                case RenderCommandKind.SetComputeTextureParam:
                {
                    var texture = ResolveTexture(c.Target, "binding a compute texture");
                    // Without a usable texture the kernel's binding is left as it was.
                    if (texture != null) c.Compute!.SetTexture(c.Kernel, c.NameId, texture);
                    break;
                }
                case RenderCommandKind.SetComputeBufferParam:
                    c.Compute!.SetBuffer(c.Kernel, c.NameId, c.Buffer!);
                    break;
                case RenderCommandKind.DispatchCompute:
                    c.Compute!.Dispatch(c.Kernel, c.ThreadGroupsX, c.ThreadGroupsY, c.ThreadGroupsZ);
                    break;
            }
        }
    }

    private bool CanDraw(in RenderCommand c)
    {
        // Checked when the command runs, because either object may have been destroyed after it
        // was recorded. If both are gone the message names the mesh.
        if (EngineObject.IsAlive(c.Mesh) && EngineObject.IsAlive(c.Material)) return true;
        SayOnce($"Command buffer draw skipped: its {(EngineObject.IsAlive(c.Mesh) ? "material" : "mesh")} was destroyed");
        return false;
    }

    private void DrawMesh(IGraphicsDevice device, in RenderCommand c)
    {
        if (!CanDraw(c)) return;
        var material = c.Material!;
        // A pass index of 0 or more draws that pass alone; a negative one falls through to the
        // loop, so a material with three passes draws 0, 1 and 2 in order.
        if (c.PassIndex >= 0)
        {
            device.DrawMesh(c.Mesh!, c.SubMeshIndex, material, c.PassIndex, c.Matrix, c.Properties);
            return;
        }
        for (int p = 0; p < material.PassCount; p++) device.DrawMesh(c.Mesh!, c.SubMeshIndex, material, p, c.Matrix, c.Properties);
    }

    private static RectInt ToPixels(Rect r)
    {
        // Rounds the edges and takes the size from their difference, so rectangles that touch
        // still touch in pixels. From 10.4 to 20.6 gives x = 10 and width 21 - 10 = 11, and a
        // neighbour starting at 20.6 starts at 21; rounding the width of 10.2 would leave a gap.
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
        return new RectInt(x, y, (int)MathF.Round(r.xMax) - x, (int)MathF.Round(r.yMax) - y);
    }

    private void TakeTemporaryLike(in RenderCommand c)
    {
        var source = ResolveTarget(c.Target, new TargetUse("a temporary of its size", c.NameId), out bool window);
        if (source == null)
        {
            if (window) SayOnce($"A temporary cannot copy the window's size ({ShaderPropertyIds.NameOf(c.NameId)}); none taken");
            return;
        }
        // Takes over only width, height and format from the source; the filter comes from the
        // command.
        var desc = new RenderTextureDescriptor(source.Width, source.Height, source.Format);
        TemporaryRenderTargets.Take(c.NameId, desc, c.Filter);
    }

    /// <summary>What a target identifier names right now: a texture, the window (null, true) or nothing usable (null, false).</summary>
    private RenderTexture? ResolveTarget(in RenderTargetIdentifier id, TargetUse use, out bool window)
    {
        window = false;
        switch (id.Type)
        {
            case BuiltinRenderTextureType.CameraTarget:
                // A live target texture of the camera wins; with no camera, or no live texture,
                // the identifier means the window.
                if (Camera != null && EngineObject.IsAlive(Camera.TargetTexture)) return Camera.TargetTexture;
                window = true;
                return null;
            case BuiltinRenderTextureType.CurrentActive:
                var current = Graphics.Device.RenderTarget;
                // A null device target stands for the window, so this case gives either a texture
                // or the window.
                window = current == null;
                return current;
            case BuiltinRenderTextureType.RenderTexture:
                if (EngineObject.IsAlive(id.Texture)) return id.Texture;
                SayOnce($"A destroyed render texture was named for {use}; ignored");
                return null;
            case BuiltinRenderTextureType.PropertyName:
                return TemporaryRenderTargets.Resolve(id.NameId, use);
            default:
                return null;
        }
    }

    private Texture? ResolveTexture(in RenderTargetIdentifier id, TargetUse use)
    {
        var rt = ResolveTarget(id, use, out bool window);
        // The result is null both for the window and for an unusable identifier; only the window
        // is reported here.
        if (window) SayOnce($"The window cannot be sampled ({use}); no texture bound");
        return rt;
    }

    private void Bind(in RenderCommand c)
    {
        var device = Graphics.Device;
        var color = ResolveTarget(c.Target, "binding a render target", out bool colorIsWindow);
        // An unusable colour target leaves the previous binding in place and skips the load
        // actions, so nothing gets cleared by mistake.
        if (color == null && !colorIsWindow) return;
        bool ownDepth = c.DepthTarget.Type == BuiltinRenderTextureType.None;
        RenderTexture? depth = null;
        bool depthIsWindow = false;
        if (!ownDepth)
        {
            depth = ResolveTarget(c.DepthTarget, "binding a depth target", out depthIsWindow);
            // An unusable depth target falls back to the colour target's own depth, so the colour
            // is still bound.
            if (depth == null && !depthIsWindow) ownDepth = true;
        }

        if (colorIsWindow)
        {
            if (!ownDepth && !depthIsWindow) SayOnce("The window's colour cannot be bound with the depth of a render texture; the window's own depth is used");
            // Null binds the window with its own depth, whatever depth was asked for.
            device.SetRenderTarget(null);
        }
        else if (ownDepth || depth == color || depthIsWindow)
        {
            if (depthIsWindow) SayOnce($"Render texture \"{color!.Name}\" cannot be bound with the window's depth; its own depth is used");
            device.SetRenderTarget(color);
        }
        else
        {
            _colorScratch[0] = color!;
            device.SetRenderTargets(_colorScratch.AsSpan(0, 1), depth);
            _colorScratch[0] = null!;
        }
        // Must follow the binding, since the clear acts on the target bound at that moment.
        ApplyLoadActions(device, c.ColorLoad, c.DepthLoad);
    }

    private void BindMultiple(in RenderCommand c)
    {
        var device = Graphics.Device;
        var colors = c.ColorTargets!;
        // Targets past the eighth are left out, in step with the scratch array's length.
        int n = Math.Min(c.Count, _colorScratch.Length);
        for (int i = 0; i < n; i++)
        {
            var rt = ResolveTarget(colors[i], "binding a render target", out bool window);
            if (rt == null)
            {
                if (window) SayOnce("The window cannot be one of several colour targets; binding skipped");
                // One unusable target gives up the whole binding and leaves the earlier one in
                // force. Slots filled before it are emptied: if the third fails, the first two
                // already hold textures.
                Array.Clear(_colorScratch);
                return;
            }
            _colorScratch[i] = rt;
        }
        RenderTexture? depth = null;
        if (c.DepthTarget.Type != BuiltinRenderTextureType.None)
        {
            // Depth is optional here: the window or an unusable identifier leaves it null, and the
            // colours are bound without it.
            depth = ResolveTarget(c.DepthTarget, "binding a depth target", out bool window);
            if (window) SayOnce("The window's depth cannot be bound with render textures; no depth bound");
        }
        device.SetRenderTargets(_colorScratch.AsSpan(0, n), depth);
        Array.Clear(_colorScratch);
    }

    private static void ApplyLoadActions(IGraphicsDevice device, RenderBufferLoadAction colorLoad, RenderBufferLoadAction depthLoad)
    {
        // Only Clear has an effect; other load actions leave the content alone. Both parts are
        // cleared in one call, the colour to transparent black.
        bool clearColor = colorLoad == RenderBufferLoadAction.Clear, clearDepth = depthLoad == RenderBufferLoadAction.Clear;
        if (clearColor || clearDepth) device.Clear(clearDepth, clearColor, new Color(0f, 0f, 0f, 0f));
    }
}
