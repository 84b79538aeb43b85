/*
 * Compares a model whose bones have been stripped with an identical one left whole. Model builds a
 * skinned body with a hand and a sword on its arm and gives it the Swing controller; the tests
 * strip it with OptimizeTransformHierarchy, step the animator by hand, and compare skin matrices
 * and world positions. Further tests cover what happens to the bones when the model is destroyed,
 * and the warnings for calls that cannot be carried out in full.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Animation;

/// <summary>Stripping an animated model's bones: what it still draws and places, what its hierarchy still shows.</summary>
public class AnimatorUtilityTests : EngineTestBase
{
    // The shoulder swings about Z and the whole model slides along X (a curve on the root itself).
    private static AnimatorController Swing()
    {
        var clip = new AnimationClip("swing") { Length = 1f, WrapMode = WrapMode.Loop };
        // A turn about Z has only z and w parts, so two curves describe it; at 1.2 radians they
        // end at sin 0.6 = 0.565 and cos 0.6 = 0.825.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        clip.SetCurve("Hips/Shoulder", "Transform", "localRotation.z", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, turn.Z)));
        clip.SetCurve("Hips/Shoulder", "Transform", "localRotation.w", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, turn.W)));
        // The empty path means the object that carries the animator.
        clip.SetCurve("", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f)));
        var controller = new AnimatorController("swing");
        controller.AddLayer("Base Layer").AddState("swing", clip);
        return controller;
    }

    // The shared model of the skinned tests, animated, with a hand below the shoulder and a sword (a renderer) in it.
    private static (SceneObject Model, Transform Shoulder, SkinnedMeshRenderer Skin, Transform Sword, Animator Animator) Model(string name)
    {
        var (model, shoulder, skin) = SkinnedFixture.Model(SkinnedFixture.BodyWithArm(), [], name);
        var hand = new SceneObject("Hand").Transform;
        hand.SetParent(shoulder, false);
        hand.LocalPosition = new Vector3(0.6f, 0f, 0f);
        var sword = new SceneObject("Sword");
        // The renderer is what makes the sword, and the hand that holds it, survive a strip that
        // does not name them.
        sword.AddComponent<MeshRenderer>();
        sword.Transform.SetParent(hand, false);
        sword.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0f);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Swing();
        return (model, shoulder, skin, sword.Transform, animator);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_stripped_model_bends_and_places_what_it_exposes_as_the_whole_hierarchy_does()
    {
        var whole = Model("whole");
        var stripped = Model("stripped");
        // Turns both models away from the world axes, so that mixing up local and world space
        // would show in the comparison.
        foreach (var m in new[] { whole, stripped }) m.Model.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        AnimatorUtility.OptimizeTransformHierarchy(stripped.Model, ["Shoulder"]);

        var root = stripped.Model.Transform;
        Assert.False(stripped.Animator.HasTransformHierarchy);
        // Shoulder is kept because it was asked for and Hand because the sword hangs on it. Both
        // now sit directly under the root, so the animator has to place them in the root's space,
        // with the removed parents' motion included.
        Assert.Equal(["Body", "Shoulder", "Hand"], root.Children.Select(c => c.Name));
        Assert.Null(root.Find("Hips"));
        Assert.Null(root.FindDeep("Hips"));
        Assert.DoesNotContain(SceneObject.AllObjects(true), o => o.Name == "Hips" && o.Transform.Root == root);
        Assert.Same(root.Find("Hand"), stripped.Sword.Parent);

        // Six steps of 0.15 s reach 0.9 s, within the one-second clip, so the loop never wraps.
        for (int frame = 0; frame < 6; frame++)
        {
            foreach (var m in new[] { whole, stripped })
            {
                m.Animator.Update(0.15f);
                // Something moves the model after the animation step, as a controller's late update does.
                m.Model.Transform.Position += new Vector3(0f, 0f, 0.3f);
            }
            var a = whole.Skin.GetSkinMatrices();
            var b = stripped.Skin.GetSkinMatrices();
            // Compares element by element to four decimals, as the two sides reach their matrices
            // by different ways; k = 6 is row 1, column 2.
            for (int i = 0; i < a.Length; i++)
                for (int k = 0; k < 16; k++) Assert.Equal(a[i][k / 4, k % 4], b[i][k / 4, k % 4], 4);
            AssertNear(whole.Model.Transform.Position, root.Position);
            AssertNear(whole.Shoulder.Position, root.Find("Shoulder")!.Position);
            AssertNear(whole.Sword.Position, stripped.Sword.Position);
            // A reference taken before stripping still answers where the bone is.
            AssertNear(whole.Shoulder.Position, stripped.Shoulder.Position);
        }
    }

    [Fact]
    public void The_stripped_bones_go_with_their_model()
    {
        var m = Model("model");
        AnimatorUtility.OptimizeTransformHierarchy(m.Model, []);
        // The old shoulder reference still leads to its removed parent. It is fetched before the
        // destruction, since the test needs it afterwards.
        var hips = m.Shoulder.Parent!;
        Assert.Equal(["Body", "Hand"], m.Model.Transform.Children.Select(c => c.Name));
        EngineObject.DestroyImmediate(m.Model);
        Assert.True(m.Shoulder.IsDestroyed);
        Assert.True(hips.IsDestroyed);
        Assert.True(m.Sword.IsDestroyed);
    }

    /// <summary>
    /// Each row holds the case, a part of the expected warning and the names to expose.
    /// </summary>
    public static TheoryData<string, string, string[]> Refusals => new()
    {
        { "no animator", "has no animator; nothing is stripped", [] },
        { "twice", "is stripped already", [] },
        { "unknown name", "no transform named \"Elbow\" below \"model\" to expose", ["Elbow"] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refusals_are_warned_and_leave_the_hierarchy_as_it_was(string which, string warning, string[] exposed)
    {
        var m = Model("model");
        if (which == "no animator") EngineObject.DestroyImmediate(m.Animator);
        if (which == "twice") AnimatorUtility.OptimizeTransformHierarchy(m.Model, []);
        // Taken after the case is prepared: for "twice" this is the hierarchy as the first strip
        // left it, which the second call must not change.
        var before = m.Model.Transform.Children.Select(c => c.Name).ToArray();
        AnimatorUtility.OptimizeTransformHierarchy(m.Model, exposed);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains(warning));
        // An unknown name is warned about but does not stop the strip, which goes on without it:
        // Hips is gone, and Body and Hand remain.
        if (which != "unknown name") Assert.Equal(before, m.Model.Transform.Children.Select(c => c.Name));
        else Assert.Equal(["Body", "Hand"], m.Model.Transform.Children.Select(c => c.Name));
    }
}
