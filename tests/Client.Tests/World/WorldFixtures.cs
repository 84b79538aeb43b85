using System.Numerics;
using Client.World;
using Engine;
using Engine.Assets;

namespace Client.Tests.World;

/// <summary>Presenters and model objects made in code: a presenter with the seven mount points, a humanoid with an animator and clips.</summary>
internal static class WorldFixtures
{
    public static readonly string[] Clips = ["idle", "run", "die", "attack", "hit"];

    public static SceneObject Presenter(string name = "presenter", float scale = 1f)
    {
        var p = new SceneObject(name);
        p.Transform.LocalScale = new Vector3(scale);
        foreach (var mount in OvikModelBase.Idx2MountObjName)
        {
            var m = new SceneObject(mount);
            m.Transform.SetParent(p.Transform, false);
        }
        return p;
    }

    public static AnimationClip Clip(string name, float length, bool loop, float x = 0f)
    {
        var clip = new AnimationClip(name) { Length = length, WrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetCurve("Hips", "Transform", "localPosition.x", new AnimationCurve(new Keyframe(0f, x), new Keyframe(length, x)));
        return clip;
    }

    /// <summary>The base controller's states with empty base clips named after the override slots.</summary>
    public static AnimatorController BaseController()
    {
        var c = new AnimatorController("humanoid");
        var layer = c.AddLayer("Base Layer");
        foreach (var s in new[] { "idle", "run", "die", "skill0", "skill1", "skill2", "skill3", "skill4", "skill5", "site" })
            layer.AddState(s, new AnimationClip(s));
        return c;
    }

    /// <summary>A model object: Hips/Spine/Neck/Head and Hand bones, an animator over the base controller, clips idle 1 s, run 0.8 s, die 1 s, attack (skill0) 0.5 s, hit (skill1) 0.3 s.</summary>
    public static SceneObject Humanoid(string name = "humanoid", AnimatorController? controller = null)
    {
        var root = new SceneObject(name);
        Transform Bone(string n, Transform parent, Vector3 at)
        {
            var b = new SceneObject(n);
            b.Transform.SetParent(parent, false);
            b.Transform.LocalPosition = at;
            return b.Transform;
        }
        var hips = Bone("Hips", root.Transform, new Vector3(0, 1, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.3f, 0));
        var neck = Bone("Neck", spine, new Vector3(0, 0.3f, 0));
        var head = Bone("Head", neck, new Vector3(0, 0.2f, 0));
        var hand = Bone("Hand", spine, new Vector3(0.4f, 0, 0));
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller ?? BaseController();
        var jorv = root.AddComponent<JorvHumanoidModel>();
        jorv.Idx2BoneTrans = [root.Transform, head, head, head, neck, spine, hand];
        var idle = Clip("idle", 1f, true);
        var run = Clip("run", 0.8f, true, 1f);
        jorv.Idx2Animations = [idle, run, idle, run, Clip("die", 1f, false, 2f), Clip("attack", 0.5f, false, 3f), Clip("hit", 0.3f, false, 4f), null, null, null, null];
        return root;
    }

    /// <summary>The state the animator plays or fades to, by name among the controller's states.</summary>
    public static string Playing(Animator a)
    {
        var info = a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0) : a.GetCurrentAnimatorStateInfo(0);
        foreach (var s in new[] { "idle", "run", "die", "skill0", "skill1", "skill2", "skill3", "skill4", "skill5", "site" })
            if (info.IsName(s)) return s;
        return "?";
    }

    public static T Spawn<T>(SceneObject presenter) where T : OvikModelBase, new() => presenter.AddComponent<T>();
}
