using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Strips the transform hierarchy below an animated object: the bones (objects carrying nothing but their transform)
/// leave the visible hierarchy and live on as the animator's private skeleton, which it still poses and skinned meshes
/// still bend by; paths, names and child lists no longer reach them. Named bones stay exposed as plain children of
/// the object that follow their bone every animation step.
/// </summary>
public static class AnimatorUtility
{
    /// <summary>
    /// Strips the bones below <paramref name="gameObject"/>'s animator, keeping <paramref name="exposedTransforms"/>
    /// (bone names) exposed. Objects with components of their own found under bones (a weapon, an effect mount) keep
    /// following their bone: they move under an exposed copy of it, which is made for them when it was not named.
    /// Refused, with a warning, when the object has no animator or was stripped already.
    /// </summary>
    public static void OptimizeTransformHierarchy(SceneObject gameObject, string[]? exposedTransforms)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.IsDestroyed) throw new ArgumentException("the object is destroyed", nameof(gameObject));
        var animator = gameObject.GetComponent<Animator>();
        if (animator == null || animator.IsDestroyed)
        {
            Log.Warning($"AnimatorUtility.OptimizeTransformHierarchy: \"{gameObject.Name}\" has no animator; nothing is stripped");
            return;
        }
        if (!animator.HasTransformHierarchy)
        {
            Log.Warning($"AnimatorUtility.OptimizeTransformHierarchy: \"{gameObject.Name}\" is stripped already");
            return;
        }

        var root = gameObject.Transform;
        // Bone paths name the hierarchy as it is now: resolved before it changes.
        foreach (var skinned in gameObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true)) skinned.ResolveBones();

        var topBones = new List<Transform>();
        var bones = new List<Transform>();
        var attached = new List<Transform>();
        foreach (var child in root.Children)
        {
            if (!IsBone(child)) continue;
            topBones.Add(child);
            Collect(child, bones, attached);
        }

        // Exposed: the named bones (first by depth-first order), then the bones something is attached to.
        var exposed = new List<Transform>();
        foreach (var name in exposedTransforms ?? [])
        {
            if (string.IsNullOrEmpty(name)) continue;
            var bone = bones.Find(b => b.SceneObject.Name == name);
            if (bone == null)
            {
                if (root.FindDeep(name) == null)
                    Log.Warning($"AnimatorUtility.OptimizeTransformHierarchy: no transform named \"{name}\" below \"{gameObject.Name}\" to expose");
                continue;
            }
            if (!exposed.Contains(bone)) exposed.Add(bone);
        }
        foreach (var a in attached)
            if (!exposed.Contains(a.Parent!)) exposed.Add(a.Parent!);

        var pairs = new (Transform Bone, Transform Proxy)[exposed.Count];
        for (int i = 0; i < exposed.Count; i++)
        {
            var bone = exposed[i];
            var proxy = new SceneObject(bone.SceneObject.Name, gameObject.Scene) { Layer = bone.SceneObject.Layer }.Transform;
            proxy.SetParent(root, worldPositionStays: false);
            var (p, r, s) = RootRelative(bone, root);
            proxy.SetLocalPositionAndRotation(p, r);
            proxy.LocalScale = s;
            pairs[i] = (bone, proxy);
        }
        foreach (var a in attached)
            a.SetParent(pairs[exposed.IndexOf(a.Parent!)].Proxy, worldPositionStays: true);

        var skeleton = new SceneObject(gameObject.Name + " skeleton", gameObject.Scene).Transform;
        skeleton.AttachHidden(root);
        foreach (var bone in topBones) bone.SetParent(skeleton, worldPositionStays: false);
        animator.UseOptimizedHierarchy(new OptimizedHierarchy(skeleton, pairs));
    }

    // A bone is an object with nothing but its transform.
    private static bool IsBone(Transform t) => t.SceneObject.Components.Count == 1;

    private static void Collect(Transform bone, List<Transform> bones, List<Transform> attached)
    {
        bones.Add(bone);
        foreach (var child in bone.Children)
        {
            if (IsBone(child)) Collect(child, bones, attached);
            else attached.Add(child);
        }
    }

    /// <summary>A bone's placement relative to <paramref name="top"/>, composed from local values up the chain.</summary>
    internal static (Vector3 Position, Quaternion Rotation, Vector3 Scale) RootRelative(Transform bone, Transform top)
    {
        var p = bone.LocalPosition;
        var r = bone.LocalRotation;
        var s = bone.LocalScale;
        for (var t = bone.Parent; t != null && t != top; t = t.Parent)
        {
            p = t.LocalPosition + Vector3.Transform(t.LocalScale * p, t.LocalRotation);
            r = t.LocalRotation * r;
            s = t.LocalScale * s;
        }
        return (p, r, s);
    }
}

/// <summary>An animator's stripped skeleton and the exposed copies of its bones, moved with them after every pose.</summary>
internal sealed class OptimizedHierarchy
{
    private readonly (Transform Bone, Transform Proxy)[] _exposed;

    public OptimizedHierarchy(Transform skeleton, (Transform Bone, Transform Proxy)[] exposed)
    {
        Skeleton = skeleton;
        _exposed = exposed;
    }

    /// <summary>The hidden holder of the bones, at the animated object's own placement.</summary>
    public Transform Skeleton { get; }

    public void Sync()
    {
        foreach (var (bone, proxy) in _exposed)
        {
            if (bone.IsDestroyed || proxy.IsDestroyed) continue;
            var (p, r, s) = AnimatorUtility.RootRelative(bone, Skeleton);
            proxy.SetLocalPositionAndRotation(p, r);
            if (proxy.LocalScale != s) proxy.LocalScale = s;
        }
    }
}
