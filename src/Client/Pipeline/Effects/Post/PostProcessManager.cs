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

    /// <summary>Adds the component under its camera; a camera that already has one refuses it with the map's duplicate-key error.</summary>
    public void Register(CameraPostProcess postProcess)
    {
        var camera = postProcess.camera;
        if (EngineObject.IsAbsent(camera)) return;
        m_CameraMap.Add(camera.InstanceId, postProcess);
    }

    /// <summary>Removes whatever component is registered under the component's camera.</summary>
    public void Unregister(CameraPostProcess postProcess)
    {
        var camera = postProcess.camera;
        if (camera == null) return;
        m_CameraMap.Remove(camera.InstanceId);
    }

    public bool GetCameraPostProcess(Camera camera, out CameraPostProcess? postProcess) => m_CameraMap.TryGetValue(camera.InstanceId, out postProcess);

    internal void Clear() => m_CameraMap.Clear();
}
