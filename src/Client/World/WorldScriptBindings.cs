/*
 * Gives the types it lists the names by which scripts and documents reach them. Register is the
 * entry point for a script state: it runs RegisterComponents, then adds the classes to that state.
 * The two lists overlap only in part: OvikSoldier3D is in both, OvikAudioMgr only among the
 * classes and Billboard only among the components. RegisterComponents needs no script state, so it
 * can also be called by itself.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Skeleton2D;

namespace Client.World;

/// <summary>
/// What scripts reach of the world: input and third-person control, the model manager and the model classes, the
/// animation name mapper, and the engine types those scripts handle (vectors, quaternions, scene objects, transforms,
/// cameras, input); the 2D skeleton helpers and the UI skeleton's types; the streamed scene, its occluder fade, the follow camera and its shake, and nav-mesh queries.
/// Model classes and the scene's components are also registered as components, the only way documents and scripts
/// name them.
/// </summary>
public static class WorldScriptBindings
{
    /// <summary>
    /// Class names go to the state passed in, so a second state needs its own call. Component names
    /// go to the ComponentTypes registry, which takes no state; that part is simply repeated.
    /// </summary>
    public static void Register(ScriptState state)
    {
        RegisterComponents();

        // Each name is a literal separate from the type, so renaming a C# class leaves its script
        // name as it was. Change a string only together with the scripts that use it.
        state.RegisterClass("OvikAudioMgr", typeof(OvikAudioMgr));
        state.RegisterClass("OvikNameBoard", typeof(OvikNameBoard));
        state.RegisterClass("OvikNameBoard3D", typeof(OvikNameBoard3D));
        state.RegisterClass("OvikNameBoardResponder", typeof(OvikNameBoardResponder));
        state.RegisterClass("OvikQualitySettings", typeof(OvikQualitySettings));
        state.RegisterClass("OvikRenderUtils", typeof(OvikRenderUtils));
        state.RegisterClass("OvikSarnLightCtrl", typeof(OvikSarnLightCtrl));
        state.RegisterClass("SarnLightManager", typeof(SarnLightManager));
        state.RegisterClass("ControlScript", typeof(ControlScript));
        state.RegisterClass("OvikInputController", typeof(OvikInputController));
        state.RegisterClass("Ovik3rdController", typeof(Ovik3rdController));
        state.RegisterClass("OvikModelManager", typeof(OvikModelManager));
        state.RegisterClass("OvikEmptyModelManager", typeof(OvikEmptyModelManager));
        // OvikModelBase and OvikModel3DBase get a class name only; RegisterComponents has no entry
        // for them, while OvikSoldier3D, OvikWorldPresenter3D and OvikRender3D are in both lists.
        state.RegisterClass("OvikModelBase", typeof(OvikModelBase));
        state.RegisterClass("OvikModel3DBase", typeof(OvikModel3DBase));
        // Scripts cannot treat this model and the next alike: GetMountPos hands out x, y and z
        // here but only x and y on OvikWorldPresenter3D, and HitFly and JumpFromSky are declared
        // only here.
        state.RegisterClass("OvikSoldier3D", typeof(OvikSoldier3D));
        state.RegisterClass("OvikWorldPresenter3D", typeof(OvikWorldPresenter3D));
        state.RegisterClass("OvikRender3D", typeof(OvikRender3D));
        // Both models return this type from GetAnimationComponent, so scripts that call it handle
        // this class.
        state.RegisterClass("ModelAnimationComponent3D", typeof(ModelAnimationComponent3D));
        state.RegisterClass("OvikAnimationNameMapper", typeof(OvikAnimationNameMapper));
        state.RegisterClass("JorvHumanoidModel", typeof(JorvHumanoidModel));
        state.RegisterClass("DemoLighting", typeof(DemoLighting));
        state.RegisterClass("OvikBVHScene", typeof(OvikBVHScene));
        state.RegisterClass("OvikAutoDitherAlphaMgr", typeof(OvikAutoDitherAlphaMgr));
        state.RegisterClass("AutoDitherAlpha", typeof(AutoDitherAlpha));
        state.RegisterClass("OvikConstrainedCamera3D", typeof(OvikConstrainedCamera3D));
        state.RegisterClass("CameraShakeExtension", typeof(CameraShakeExtension));
        state.RegisterClass("CameraDirectionFollower", typeof(CameraDirectionFollower));
        state.RegisterClass("OvikNavMesh", typeof(OvikNavMesh));
        state.RegisterClass("OvikNavMesh3D", typeof(OvikNavMesh3D));

        // The vectors and the quaternion are the System.Numerics structs, hence value types:
        // changing a copy does not change the transform it was read from.
        state.RegisterClass("Vector2", typeof(Vector2));
        state.RegisterClass("Vector3", typeof(Vector3));
        state.RegisterClass("Quaternion", typeof(Quaternion));
        state.RegisterClass("Rotation", typeof(Rotation));
        state.RegisterClass("SceneObject", typeof(SceneObject));
        state.RegisterClass("Transform", typeof(Transform));
        state.RegisterClass("Camera", typeof(Camera));
        state.RegisterClass("Input", typeof(Input));
        state.RegisterClass("KeyCode", typeof(KeyCode));
        state.RegisterClass("Time", typeof(Time));
        state.RegisterClass("Animator", typeof(Animator));
        // The legacy animation and particle systems the helper library's wrappers take.
        state.RegisterClass("Animation", typeof(Animation));
        // Written with its namespace because the using lines leave Engine.Particles out.
        state.RegisterClass("ParticleSystem", typeof(Engine.Particles.ParticleSystem));
        state.RegisterClass("OvikEffectSpeedController", typeof(OvikEffectSpeedController));
        state.RegisterClass("OvikScrollBG", typeof(OvikScrollBG));
        state.RegisterClass("OvikScrollRect", typeof(OvikScrollRect));
        state.RegisterClass("OvikHeadFloatAnimation", typeof(OvikHeadFloatAnimation));
        state.RegisterClass("EffectObject", typeof(EffectObject));
        state.RegisterClass("OvikEffectManager", typeof(OvikEffectManager));
        state.RegisterClass("OvikProjectileMgr", typeof(OvikProjectileMgr));
        state.RegisterClass("OvikSkeletonUtil", typeof(OvikSkeletonUtil));
        state.RegisterClass("SkeletonGraphic", typeof(SkeletonGraphic));
        state.RegisterClass("SkeletonDataAsset", typeof(SkeletonDataAsset));
        state.RegisterClass("BoneFollowerGraphic", typeof(BoneFollowerGraphic));
    }

    /// <summary>The world's components in the registry (idempotent): models scripts spawn, the model objects' own components and the streamed scene's.</summary>
    public static void RegisterComponents()
    {
        // A component that scripts also handle as a class needs a line here and one in Register;
        // one that is only attached by name needs just this one.
        ComponentTypes.Register<OvikSoldier3D>("OvikSoldier3D");
        ComponentTypes.Register<OvikWorldPresenter3D>("OvikWorldPresenter3D");
        ComponentTypes.Register<OvikRender3D>("OvikRender3D");
        ComponentTypes.Register<JorvHumanoidModel>("JorvHumanoidModel");
        ComponentTypes.Register<SarnLightManager>("SarnLightManager");
        ComponentTypes.Register<ControlScript>("ControlScript");
        // This entry and the three after it have no counterpart in Register, so they gain a
        // component name but no script class.
        ComponentTypes.Register<LightmapInfos>("LightmapInfos");
        ComponentTypes.Register<GetBlurAsset>("GetBlurAsset");
        ComponentTypes.Register<ZynQualitySettingsAuto>("ZynQualitySettingsAuto");
        ComponentTypes.Register<ZynCharacterShadowMgr>("ZynCharacterShadowMgr");
        ComponentTypes.Register<OvikNameBoardResponder>("OvikNameBoardResponder");
        ComponentTypes.Register<OvikBVHScene>("OvikBVHScene");
        ComponentTypes.Register<AutoDitherAlpha>("AutoDitherAlpha");
        ComponentTypes.Register<OvikConstrainedCamera3D>("OvikConstrainedCamera3D");
        ComponentTypes.Register<OvikNavMesh>("OvikNavMesh");
        ComponentTypes.Register<OvikNavMesh3D>("OvikNavMesh3D");
        ComponentTypes.Register<OvikEffectSpeedController>("OvikEffectSpeedController");
        ComponentTypes.Register<OvikScrollBG>("OvikScrollBG");
        ComponentTypes.Register<OvikScrollRect>("OvikScrollRect");
        // From here to SceneAnimation the entries are component names only.
        ComponentTypes.Register<Billboard>("Billboard");
        // The spelling is part of the key: it has to match what documents contain, letter for
        // letter.
        ComponentTypes.Register<ParticleRotatate>("ParticleRotatate");
        // The lower-case name is the one scripts and templates use, so it stays out of step with
        // the other names.
        ComponentTypes.Register<delay>("delay");
        ComponentTypes.Register<ParticleSystemGravityModifier>("ParticleSystemGravityModifier");
        ComponentTypes.Register<SceneAnimation>("SceneAnimation");
        ComponentTypes.Register<OvikHeadFloatAnimation>("OvikHeadFloatAnimation");
        // The driver and its group are also registered as components only, unlike the two skeleton
        // types below, which Register lists as well.
        ComponentTypes.Register<OvikAnimationMaterialPropertyDriver>("OvikAnimationMaterialPropertyDriver");
        ComponentTypes.Register<OvikAnimationMaterialPropertyDriverGroup>("OvikAnimationMaterialPropertyDriverGroup");
        ComponentTypes.Register<SkeletonGraphic>("SkeletonGraphic");
        ComponentTypes.Register<BoneFollowerGraphic>("BoneFollowerGraphic");
    }
}
