/*
 * Checks the built character models from template to running game object. One test inspects the
 * instantiated templates: skeleton, materials, bind pose and clip table. The others spawn a
 * soldier through OvikModelManager and drive it with Step, which plays the host's frame loop in
 * order, to see that animation states change, bones move and mounts follow them. TransformSync and
 * Model3DMountPosSync keep static state, so they are reset before and after each test.
 */
using System.Numerics;
using Client.Tests.Bundles;
using Client.World;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>The game's characters as the content build makes them: skinned, animated through the base controller, spawned as models.</summary>
public class CharacterContentTests : IDisposable
{
    private readonly BundleTestEnv _env = new();
    private readonly OvikModelManager _m = new();

    public CharacterContentTests()
    {
        WorldScriptBindings.RegisterComponents();
        TransformSync.Reset();
        Model3DMountPosSync.Reset();
        // Walks up from the test binaries to the first directory that holds
        // content/bundles.layout. Without such a directory the walk ends in an exception at the
        // root, where the parent is null and Path.Combine refuses it.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "content", "bundles.layout"))) dir = Path.GetDirectoryName(dir)!;
        Builder.Build(Path.Combine(dir, "content"), Folders.StreamingAssetsPath);
        Assert.True(_env.Init());
    }

    public void Dispose()
    {
        TransformSync.Reset();
        Model3DMountPosSync.Reset();
        _env.Dispose();
    }

    /// <summary>
    /// Runs whole frames in the host's order: models first, then the synchroniser's update, the
    /// engine frame with its animation, and the late update. Because the synchroniser's update
    /// comes before the animation, mounts trail the bones by one frame after a Step.
    /// </summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _m.Update();
            TransformSync.Update();
            _env.Frames(1);
            TransformSync.LateUpdate();
        }
    }

    [Theory]
    [InlineData("models/characters/humanoid.glb", 5)]
    [InlineData("models/characters/soldier.glb", 8)]
    public void CharacterTemplateIsSkinnedWithBonesClipsAndTheAnimator(string path, int materials)
    {
        var template = Assert.IsType<ObjectTemplate>(_env.LoadNow(path));
        var root = template.Instantiate();
        var skin = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(20, skin.Bones.Length);
        Assert.All(skin.Bones, b => Assert.NotNull(b));
        // Skinning pairs bones and bind poses by index, so both counts must agree, and each vertex
        // needs its own weight entry.
        Assert.Equal(20, skin.SharedMesh!.BindPoses.Length);
        Assert.Equal(skin.SharedMesh.VertexCount, skin.SharedMesh.BoneWeights.Length);
        Assert.Equal(materials, skin.SharedMaterials.Length);
        Assert.All(skin.SharedMaterials, m => Assert.Equal("Game/Model", m!.Shader.Name));
        // A crowd of one character draws as one instanced draw per part.
        Assert.All(skin.SharedMaterials, m => Assert.True(m!.EnableInstancing));

        // In the bind pose every skin matrix is the identity: the bones are where the mesh was modelled.
        foreach (var m in skin.GetSkinMatrices().Take(20))
            Assert.True(Matrix4x4.Identity.Equals(Round(m)), $"not the bind pose: {m}");

        var jorv = root.GetComponent<JorvHumanoidModel>()!;
        // The table maps an animation index to a clip, and several indexes share one: idle is at 0
        // and 2, run at 1 and 3, attack at 5 and 7.
        Assert.Equal(["idle", "run", "idle", "run", "die", "attack", "hit", "attack"], jorv.Idx2Animations.Take(8).Select(c => c!.Name));
        Assert.Equal("Weapon", jorv.GetBoneTransform((int)JorvHumanoidModel.MountedBoneType.Weapon)!.Name);
        var animator = root.GetComponent<Animator>()!;
        Assert.Equal(10, animator.RuntimeAnimatorController!.AnimationClips.Length);
        // Index 1 is run, which must loop; index 4 is die, which must stop on its last pose.
        Assert.True(jorv.Idx2Animations[1]!.IsLooping);
        Assert.False(jorv.Idx2Animations[4]!.IsLooping);
    }

    /// <summary>
    /// Rounds to four decimals so that float noise does not spoil the comparison with the identity;
    /// adding 0f turns a negative zero into a plain one. The matrix is a value type, so the
    /// caller's copy stays as it was.
    /// </summary>
    private static Matrix4x4 Round(Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) m[r, c] = MathF.Round(m[r, c], 4) + 0f;
        return m;
    }

    [Fact]
    public void SpawnedSoldierRunsAttacksAndDiesWithItsBonesAndMountsMoving()
    {
        Assert.NotNull(_env.LoadNow("models/presenter.prefab"));
        _m.InitEmptyPresenter("c", (ObjectTemplate)_env.LoadNow("models/presenter.prefab")!, 4, 1);
        var soldier = (OvikSoldier3D)_m.Spawn("c", typeof(OvikSoldier3D));
        soldier.ChangeModel("models/characters/soldier.glb");
        Step(3);
        var model = soldier.m_curModelGO!;
        var legL = model.Transform.Find("Root/Hips/UpperLeg.L")!;
        var animator = model.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        soldier.SetMoving(true);
        // One rotation is kept per frame. A spread above 0.3 in the quaternion's X is roughly a 35
        // degree swing, which a leg standing still would not show.
        var seen = new List<Quaternion>();
        for (int i = 0; i < 12; i++)
        {
            Step(1);
            seen.Add(legL.LocalRotation);
        }
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.True(seen.Max(q => q.X) - seen.Min(q => q.X) > 0.3f, "the leg swings while running");

        var weaponMount = soldier.GetMountTransform((int)JorvHumanoidModel.MountedBoneType.Weapon)!;
        var weaponBone = model.Transform.Find("Root/Hips/Spine/Chest/UpperArm.R/LowerArm.R/Hand.R/Weapon")!;
        // The synchroniser runs in the host's update, before the animation step: mounts show the pose of the frame before.
        TransformSync.Update();
        TransformSync.LateUpdate();
        Assert.True(Vector3.Distance(weaponMount.Position, weaponBone.Position) < 1e-3f);

        soldier.SetMoving(false);
        Assert.Equal(0.8f, soldier.playSkillAni(0, 1f, false), 3);
        soldier.EnterDeadState();
        Step(40);
        // The angle read below is positive: a quarter turn backwards shows as 270 rather than -90,
        // which is why the bound is 260.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("die"));
        // Lying down: the root bone has turned almost a quarter about x.
        Assert.True(model.Transform.Find("Root")!.LocalEulerAngles.X > 260f);
    }

    [Fact]
    public void A_character_stripped_by_its_script_still_bends_and_carries_its_mounts()
    {
        _m.InitEmptyPresenter("c", (ObjectTemplate)_env.LoadNow("models/presenter.prefab")!, 4, 1);
        var soldier = (OvikSoldier3D)_m.Spawn("c", typeof(OvikSoldier3D));
        soldier.ChangeModel("models/characters/humanoid.glb");
        Step(3);
        var model = soldier.m_curModelGO!;
        var skin = model.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Taken before the script strips the hierarchy, since this path cannot be found
        // afterwards. The transform itself stays usable and serves as the reference for where the
        // head really is.
        var head = model.Transform.Find("Root/Hips/Spine/Chest/Neck/Head/HeadTop")!;
        // The script state lives only for this one call; the stripped model has to go on working
        // after it is disposed.
        using (var lua = new Engine.Scripting.ScriptState())
        {
            ClientScriptBindings.RegisterAll(lua);
            lua.SetGlobal("model", model);
            lua.DoString("OvikUtil.AnimatorUtilityOptimizeTransformHierarchy(model, { \"HeadTop\" })", "test");
        }
        Assert.Null(model.Transform.Find("Root"));
        // The exposed bone now hangs directly under the model, so its bare name finds it.
        var exposed = model.Transform.Find("HeadTop")!;

        soldier.SetMoving(true);
        var skins = new List<Matrix4x4>();
        for (int i = 0; i < 12; i++)
        {
            Step(1);
            // The matrix of one bone is sampled in each of the 12 frames; more than six different
            // values show that the mesh is still animated.
            skins.Add(skin.GetSkinMatrices()[5]);
            Assert.True(Vector3.Distance(head.Position, exposed.Position) < 1e-4f);
            // Step synchronised before it animated, so a second pass is needed to bring the mount
            // to this frame's pose; one frame of lag could exceed the 1e-3 bound.
            TransformSync.Update();
            TransformSync.LateUpdate();
            var nameMount = soldier.GetMountTransform((int)JorvHumanoidModel.MountedBoneType.NAME)!;
            Assert.True(Vector3.Distance(nameMount.Position, head.Position) < 1e-3f);
        }
        Assert.True(skins.Distinct().Count() > 6, "the stripped skeleton still bends the mesh");
    }
}
