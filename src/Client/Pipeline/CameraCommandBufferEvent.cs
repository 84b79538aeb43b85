using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>The nine fixed points of the frame at which outside code adds its own rendering.</summary>
public enum CommandBufferEventType
{
    MainShadow = 0,
    PreZPass = 1,
    BeforeOpaque = 2,
    AfterOpaque = 3,
    AfterCopyDepth = 4,
    BeforeTransParent = 5,
    AfterTransParent = 6,
    BeforeUI = 7,
    DrawUI = 8,
}

/// <summary>
/// The registry through which code outside the pipeline adds rendering to the frame: command buffers replayed at
/// each of the nine events, custom passes run at four of them, and a before-opaque and an after-opaque
/// instancing buffer per camera. The events fire from inside the renderer's passes, in frame order.
/// </summary>
public static class CameraCommandBufferEvent
{
    private static readonly List<CommandBuffer>[] s_buffers = Enumerable.Range(0, 9).Select(_ => new List<CommandBuffer>(10)).ToArray();
    private static readonly List<ScriptablePass> s_afterOpaque = new(10);
    private static readonly List<ScriptablePass> s_afterCopyDepth = new(10);
    private static readonly List<ScriptablePass> s_beforeTransparent = new(10);
    private static readonly List<ScriptablePass> s_afterTransparent = new(10);

    // Keyed by the camera object itself: unique among live cameras, unlike a hash code.
    private static readonly Dictionary<Camera, CommandBuffer> s_beforeOpaqueInstancing = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Camera, CommandBuffer> s_afterOpaqueInstancing = new(ReferenceEqualityComparer.Instance);

    private static List<CommandBuffer>? GetCommandBufferList(CommandBufferEventType bufferEvent)
    {
        int i = (int)bufferEvent;
        if (i >= 0 && i < s_buffers.Length) return s_buffers[i];
        Log.Error("No such CommandBufferEvent!");
        return null;
    }

    private static List<ScriptablePass>? GetCustomPassList(CommandBufferEventType bufferEvent)
    {
        switch (bufferEvent)
        {
            case CommandBufferEventType.AfterOpaque: return s_afterOpaque;
            case CommandBufferEventType.AfterCopyDepth: return s_afterCopyDepth;
            case CommandBufferEventType.BeforeTransParent: return s_beforeTransparent;
            case CommandBufferEventType.AfterTransParent: return s_afterTransparent;
            default:
                Log.Error("No such DrawPasses!");
                return null;
        }
    }

    private static int CompareRenderPriority(ScriptablePass a, ScriptablePass b) => a.renderPriority - b.renderPriority;

    /// <summary>A pooled buffer named <paramref name="name"/>, replayed at every firing of the event until removed.</summary>
    public static CommandBuffer? AddCommandBuffer(string name, CommandBufferEventType bufferEvent)
    {
        var list = GetCommandBufferList(bufferEvent);
        if (list == null) return null;
        var buffer = CommandBufferPool.Get(name);
        list.Add(buffer);
        return buffer;
    }

    /// <summary>
    /// Takes the buffer off the event's list and returns it to the pool; the caller's reference becomes null.
    /// A buffer that is not in that event's list (another event's, or removed already) is not returned to the
    /// pool, so no registered buffer is recycled and none goes back twice.
    /// </summary>
    public static void RemoveCommandBuffer(ref CommandBuffer? command, CommandBufferEventType bufferEvent)
    {
        var list = GetCommandBufferList(bufferEvent);
        if (list == null) return;
        if (command != null && list.Remove(command)) CommandBufferPool.Release(command);
        command = null;
    }

    public static void ExecuteCommandBuffers(ScriptableRender renderer, CommandBufferEventType bufferEvent)
    {
        var list = GetCommandBufferList(bufferEvent);
        if (list == null) return;
        foreach (var buffer in list) renderer.CommitCommandBuffer(buffer, false);
    }

    public static void AddCustomPass(ScriptablePass pass, CommandBufferEventType bufferEvent)
    {
        var list = GetCustomPassList(bufferEvent);
        if (list == null) return;
        if (list.Contains(pass))
        {
            Log.Error("出现重复pass添加,将无视当前pass = " + pass);
            return;
        }
        list.Add(pass);
        // Insertion sort keeps passes of equal priority in the order they were added.
        for (int i = list.Count - 1; i > 0 && CompareRenderPriority(list[i - 1], list[i]) > 0; i--)
            (list[i - 1], list[i]) = (list[i], list[i - 1]);
    }

    /// <summary>Takes the pass off the event's list when it is there, and disposes it in any case.</summary>
    public static void RemoveCustomPass(ScriptablePass pass, CommandBufferEventType bufferEvent)
    {
        var list = GetCustomPassList(bufferEvent);
        if (list == null) return;
        list.Remove(pass);
        pass.Dispose();
        pass.DestroyPass();
    }

    public static void ExecuteCustomPass(ScriptableRender renderer, ref ScriptableRenderContext context, ref ContextStatus status, CommandBufferEventType bufferEvent)
    {
        var list = GetCustomPassList(bufferEvent);
        if (list == null) return;
        foreach (var pass in list)
        {
            if (!pass.inited)
            {
                if (string.IsNullOrEmpty(pass.name)) pass.name = pass.ToString();
                pass.Init(renderer);
            }
            try
            {
                pass.SetupAndExcute(ref context, ref status);
            }
            catch (Exception ex)
            {
                Log.Error("一个CustomPass效果执行异常,请检查! " + pass.name + ";\n" + ex);
            }
        }
    }

    public static void ExecuteCustomPassFrameCleanup(CommandBufferEventType bufferEvent)
    {
        var list = GetCustomPassList(bufferEvent);
        if (list == null) return;
        foreach (var pass in list) pass.FrameCleanup();
    }

    public static void ExecuteCustomPassDispose(CommandBufferEventType bufferEvent)
    {
        var list = GetCustomPassList(bufferEvent);
        if (list == null) return;
        foreach (var pass in list) pass.Dispose();
        list.Clear();
    }

    /// <summary>With a buffer, registers it as the camera's before-opaque instancing buffer; with none, removes it.</summary>
    public static void SetInstancingBeforeOpaqueCMD(Camera camera, CommandBuffer? cmd) => SetInstancing(s_beforeOpaqueInstancing, "before", camera, cmd);

    public static void SetInstancingAfterOpaqueCMD(Camera camera, CommandBuffer? cmd) => SetInstancing(s_afterOpaqueInstancing, "after", camera, cmd);

    private static void SetInstancing(Dictionary<Camera, CommandBuffer> map, string which, Camera camera, CommandBuffer? cmd)
    {
        if (cmd == null)
        {
            map.Remove(camera);
            return;
        }
        if (!map.TryAdd(camera, cmd))
            Log.Error($"Camera \"{camera.Name}\" already has its {which}-opaque instancing command buffer; remove it before setting another");
    }

    public static void ExecuteInstancingBeforeOpaqueCMD(ScriptableRender renderer) => ExecuteInstancing(s_beforeOpaqueInstancing, renderer);

    public static void ExecuteInstancingAfterOpaqueCMD(ScriptableRender renderer) => ExecuteInstancing(s_afterOpaqueInstancing, renderer);

    private static void ExecuteInstancing(Dictionary<Camera, CommandBuffer> map, ScriptableRender renderer)
    {
        if (renderer.camera != null && map.TryGetValue(renderer.camera, out var buffer)) renderer.CommitCommandBuffer(buffer, false);
    }

    /// <summary>Empties every list and map without disposing anything (between tests).</summary>
    internal static void ResetForTests()
    {
        foreach (var list in s_buffers) list.Clear();
        s_afterOpaque.Clear();
        s_afterCopyDepth.Clear();
        s_beforeTransparent.Clear();
        s_afterTransparent.Clear();
        s_beforeOpaqueInstancing.Clear();
        s_afterOpaqueInstancing.Clear();
    }
}
