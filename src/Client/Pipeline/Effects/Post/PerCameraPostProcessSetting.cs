namespace Client.Pipeline;

/// <summary>The per-camera post-process component under the name scenes give it; it adds nothing to its base.</summary>
public class PerCameraPostProcessSetting : CameraPostProcess
{
}
