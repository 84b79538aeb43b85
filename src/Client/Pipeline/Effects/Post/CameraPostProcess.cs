using Engine;
using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Names a post-effect profile for the camera on its object; registered with <see cref="PostProcessManager"/> while enabled.</summary>
public class CameraPostProcess : Behaviour
{
    public ZynPipelineEffectProfile? profile;

    private Camera? m_camera;

    /// <summary>The camera of this object, taken when the component was enabled (none before that).</summary>
    public Camera? camera => m_camera;

    protected override void OnEnable()
    {
        m_camera = GetComponent<Camera>();
        PostProcessManager.instance.Register(this);
    }

    protected override void OnDisable() => PostProcessManager.instance.Unregister(this);
}
