using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>The process-wide registry of per-camera post-process components, keyed by their camera's instance id (the engine objects' hash).</summary>
internal sealed class PostProcessManager
{
    private static readonly Lazy<PostProcessManager> s_instance = new(() => new PostProcessManager());

    private readonly Dictionary<int, CameraPostProcess> m_CameraMap = new();

    public static PostProcessManager instance => s_instance.Value;

    internal int Count => m_CameraMap.Count;

    /// <summary>
    /// Adds the component under its camera. A camera that already has one keeps it: the second is refused with a
    /// warning rather than an exception, which would leave the second component's enabling half done.
    /// </summary>
    public void Register(CameraPostProcess postProcess)
    {
        var camera = postProcess.camera;
        if (EngineObject.IsAbsent(camera)) return;
        if (!m_CameraMap.TryAdd(camera.InstanceId, postProcess))
            Log.Warning($"Camera \"{camera.Name}\" already has a post-process component; the one on \"{postProcess.Name}\" is not registered");
    }

    /// <summary>Removes the component's entry; an entry that holds another component (one this component was refused beside) stays.</summary>
    public void Unregister(CameraPostProcess postProcess)
    {
        var camera = postProcess.camera;
        if (camera == null) return;
        if (m_CameraMap.TryGetValue(camera.InstanceId, out var held) && ReferenceEquals(held, postProcess)) m_CameraMap.Remove(camera.InstanceId);
    }

    public bool GetCameraPostProcess(Camera camera, out CameraPostProcess? postProcess) => m_CameraMap.TryGetValue(camera.InstanceId, out postProcess);

    internal void Clear() => m_CameraMap.Clear();
}
