namespace Engine.Rendering;

/// <summary>
/// A render pipeline that draws each frame in place of the <see cref="DefaultRenderer"/>. Once per frame the
/// engine hands it the frame's render context and cameras (enabled, sorted by depth) through the list form of
/// <see cref="Render(ScriptableRenderContext, List{Camera})"/>.
/// </summary>
public abstract class RenderPipeline : IDisposable
{
    public bool IsDisposed { get; private set; }

    protected internal abstract void Render(ScriptableRenderContext context, Camera[] cameras);

    /// <summary>The form the engine calls; by default it hands the cameras to the array form.</summary>
    protected internal virtual void Render(ScriptableRenderContext context, List<Camera> cameras) => Render(context, cameras.ToArray());

    protected static void BeginContextRendering(ScriptableRenderContext context, List<Camera> cameras) =>
        RenderPipelineManager.RaiseBeginContextRendering(context, cameras);

    protected static void EndContextRendering(ScriptableRenderContext context, List<Camera> cameras) =>
        RenderPipelineManager.RaiseEndContextRendering(context, cameras);

    protected static void BeginCameraRendering(ScriptableRenderContext context, Camera camera) =>
        RenderPipelineManager.RaiseBeginCameraRendering(context, camera);

    protected static void EndCameraRendering(ScriptableRenderContext context, Camera camera) =>
        RenderPipelineManager.RaiseEndCameraRendering(context, camera);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

/// <summary>Where a render pipeline is installed, and the frame and camera events every renderer raises.</summary>
public static class RenderPipelineManager
{
    private static RenderPipeline? s_current;

    /// <summary>The installed pipeline, or null for the default renderer. Replacing a pipeline disposes the old one.</summary>
    public static RenderPipeline? CurrentPipeline
    {
        get => s_current;
        set
        {
            if (ReferenceEquals(s_current, value)) return;
            var old = s_current;
            s_current = value;
            old?.Dispose();
        }
    }

    /// <summary>Raised with the frame's context and cameras before any camera draws.</summary>
    public static event Action<ScriptableRenderContext, IReadOnlyList<Camera>>? BeginContextRendering;

    /// <summary>Raised after the last camera of the frame drew.</summary>
    public static event Action<ScriptableRenderContext, IReadOnlyList<Camera>>? EndContextRendering;
    public static event Action<ScriptableRenderContext, Camera>? BeginCameraRendering;
    public static event Action<ScriptableRenderContext, Camera>? EndCameraRendering;

    public static void RaiseBeginContextRendering(ScriptableRenderContext context, IReadOnlyList<Camera> cameras) => Raise(BeginContextRendering, context, cameras);
    public static void RaiseEndContextRendering(ScriptableRenderContext context, IReadOnlyList<Camera> cameras) => Raise(EndContextRendering, context, cameras);
    public static void RaiseBeginCameraRendering(ScriptableRenderContext context, Camera camera) => Raise(BeginCameraRendering, context, camera);
    public static void RaiseEndCameraRendering(ScriptableRenderContext context, Camera camera) => Raise(EndCameraRendering, context, camera);

    // A subscriber that throws is logged; the frame goes on with the next one.
    private static void Raise<T>(Action<ScriptableRenderContext, T>? handlers, ScriptableRenderContext context, T arg)
    {
        if (handlers == null) return;
        foreach (Action<ScriptableRenderContext, T> h in handlers.GetInvocationList())
        {
            try { h(context, arg); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static void Reset()
    {
        CurrentPipeline = null;
        BeginContextRendering = null;
        EndContextRendering = null;
        BeginCameraRendering = null;
        EndCameraRendering = null;
    }
}
