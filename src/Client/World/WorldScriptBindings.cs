using Engine.Assets;
using Engine.Scripting;

namespace Client.World;

/// <summary>What scripts reach of the world: its managers and the components they hand out; and the world's components that documents name.</summary>
public static class WorldScriptBindings
{
    public static void Register(ScriptState state)
    {
        RegisterComponents();
        state.RegisterClass("OvikAudioMgr", typeof(OvikAudioMgr));
        state.RegisterClass("OvikBVHScene", typeof(OvikBVHScene));
        state.RegisterClass("OvikAutoDitherAlphaMgr", typeof(OvikAutoDitherAlphaMgr));
        state.RegisterClass("AutoDitherAlpha", typeof(AutoDitherAlpha));
        state.RegisterClass("OvikConstrainedCamera3D", typeof(OvikConstrainedCamera3D));
        state.RegisterClass("CameraShakeExtension", typeof(CameraShakeExtension));
        state.RegisterClass("CameraDirectionFollower", typeof(CameraDirectionFollower));
        state.RegisterClass("OvikNavMesh", typeof(OvikNavMesh));
        state.RegisterClass("OvikNavMesh3D", typeof(OvikNavMesh3D));

        // The engine types the world's scripts move things with: objects and their transforms, cameras, keys, time.
        state.RegisterClass("SceneObject", typeof(Engine.SceneObject));
        state.RegisterClass("Transform", typeof(Engine.Transform));
        state.RegisterClass("Camera", typeof(Engine.Rendering.Camera));
        state.RegisterClass("Vector3", typeof(System.Numerics.Vector3));
        state.RegisterClass("Input", typeof(Engine.Input));
        state.RegisterClass("KeyCode", typeof(Engine.KeyCode));
        state.RegisterClass("Time", typeof(Engine.Time));
    }

    /// <summary>The world's components as templates and scenes name them.</summary>
    public static void RegisterComponents()
    {
        ComponentTypes.Register<OvikBVHScene>("OvikBVHScene");
        ComponentTypes.Register<AutoDitherAlpha>("AutoDitherAlpha");
        ComponentTypes.Register<OvikConstrainedCamera3D>("OvikConstrainedCamera3D");
        ComponentTypes.Register<OvikNavMesh>("OvikNavMesh");
        ComponentTypes.Register<OvikNavMesh3D>("OvikNavMesh3D");
    }
}
