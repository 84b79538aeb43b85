namespace Engine.Rendering;

/// <summary>
/// A render pipeline that draws each frame in place of the <see cref="DefaultRenderer"/>. It gets the frame's
/// cameras (enabled, sorted by depth) once per frame.
/// </summary>
public abstract class RenderPipeline : IDisposable
{
    public bool IsDisposed { get; private set; }

    protected internal abstract void Render(IReadOnlyList<Camera> cameras);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

/// <summary>Where a render pipeline is installed, and the frame and camera events any pipeline raises.</summary>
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

    public static event Action<IReadOnlyList<Camera>>? BeginFrameRendering;
    public static event Action<IReadOnlyList<Camera>>? EndFrameRendering;
    public static event Action<Camera>? BeginCameraRendering;
    public static event Action<Camera>? EndCameraRendering;

    public static void RaiseBeginFrameRendering(IReadOnlyList<Camera> cameras) => Raise(BeginFrameRendering, cameras);
    public static void RaiseEndFrameRendering(IReadOnlyList<Camera> cameras) => Raise(EndFrameRendering, cameras);
    public static void RaiseBeginCameraRendering(Camera camera) => Raise(BeginCameraRendering, camera);
    public static void RaiseEndCameraRendering(Camera camera) => Raise(EndCameraRendering, camera);

    // A subscriber that throws is logged; the frame goes on with the next one.
    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try { h(arg); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static void Reset()
    {
        CurrentPipeline = null;
        BeginFrameRendering = null;
        EndFrameRendering = null;
        BeginCameraRendering = null;
        EndCameraRendering = null;
    }
}
