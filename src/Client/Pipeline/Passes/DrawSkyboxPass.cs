using Engine.Rendering;

namespace Client.Pipeline;

/// <summary>Draws the sky behind the opaque scene for a camera that clears with its skybox.</summary>
public class DrawSkyboxPass : ScriptablePass
{
    public override void Excute(ref ScriptableRenderContext context, ref ContextStatus status)
    {
        var camera = renderer!.camera!;
        if (camera.ClearFlags == CameraClearFlags.Skybox) context.DrawSkybox(camera);
    }
}
