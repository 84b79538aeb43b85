using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Skeleton2D;

namespace Client.World;

/// <summary>
/// Script helpers over the UI skeleton (<see cref="SkeletonGraphic"/>): play and queue animations on track 0, give an
/// object new skeleton data with a copy of a material, set time scale and colour, attach bone followers, and move or
/// scale the separately drawn parts.
/// </summary>
public static class OvikSkeletonUtil
{
    /// <summary>The materials these helpers copied, the only ones they destroy again (never a shared or bundle material).</summary>
    private static readonly ConditionalWeakTable<Material, object> s_copies = new();
    private static readonly object s_copied = new();

    /// <summary>
    /// Without <paramref name="nextAnimation"/> sets the animation on track 0 with the loop flag; with it, sets the
    /// animation once and queues the next one with the loop flag and no delay. Nothing without a UI skeleton.
    /// </summary>
    public static void SetAnimation(SceneObject? go, string animationName, bool isLoop, string? nextAnimation = null)
    {
        var state = StateOf(go);
        if (state == null) return;
        if (string.IsNullOrEmpty(nextAnimation))
        {
            state.SetAnimation(0, animationName, isLoop);
            return;
        }
        state.SetAnimation(0, animationName, false);
        state.AddAnimation(0, nextAnimation, isLoop, 0f);
    }

    /// <summary>Queues the animation on track 0 with the loop flag and a delay of 1 second; nothing without a UI skeleton.</summary>
    public static void AddAnimation(SceneObject? go, string animationName, bool isLoop) =>
        StateOf(go)?.AddAnimation(0, animationName, isLoop, 1f);

    /// <summary>
    /// Gives the object's UI skeleton (added, no raycast target, when missing) the skeleton data with a copy of the
    /// material, mirrored as asked, starting <paramref name="animationName"/> when the data has it (else "idle") in a
    /// loop, with the named separator slots. False when the asset is missing or its data cannot be read.
    /// </summary>
    public static bool ReplaceSkeletonGraphicData(SceneObject? gameObject, SkeletonDataAsset? asset, Material? mat, bool initialFilpX,
        string? animationName, string[]? separatorSlotNames = null)
    {
        if (EngineObject.IsAbsent(asset) || EngineObject.IsAbsent(gameObject)) return false;
        var graphic = gameObject.GetComponent<SkeletonGraphic>();
        if (graphic == null)
        {
            graphic = gameObject.AddComponent<SkeletonGraphic>();
            graphic.RaycastTarget = false;
        }
        else
        {
            var old = graphic.Material;
            if (old != null && s_copies.TryGetValue(old, out _))
            {
                s_copies.Remove(old);
                EngineObject.Destroy(old);
            }
            graphic.Material = null;
            graphic.SkeletonDataAsset?.Clear();
            graphic.Clear();
        }

        // A material that did not load leaves the default one: copying nothing is not a material.
        if (EngineObject.IsAlive(mat))
        {
            var copy = new Material(mat);
            s_copies.AddOrUpdate(copy, s_copied);
            graphic.Material = copy;
        }

        graphic.SkeletonDataAsset = asset;
        graphic.StartingLoop = true;
        var data = asset.GetSkeletonData();
        graphic.StartingAnimation = animationName != null && data?.FindAnimation(animationName) != null ? animationName : "idle";
        graphic.InitialFlipX = initialFilpX;
        graphic.Initialize(true);

        graphic.SeparatorSlots.Clear();
        var skeleton = graphic.Skeleton;
        foreach (var name in separatorSlotNames ?? [])
        {
            if (name == null || skeleton?.FindSlot(name) is not { } slot) continue;
            graphic.SeparatorSlots.Add(slot);
        }
        bool any = graphic.SeparatorSlots.Count > 0;
        graphic.AllowMultipleCanvasRenderers = any;
        graphic.EnableSeparatorSlots = any;
        graphic.UpdateMesh();
        return data != null;
    }

    /// <summary>The same, with the separator slot names as a script table of strings (a sequence; other values are skipped).</summary>
    public static bool ReplaceSkeletonGraphicData(SceneObject? gameObject, SkeletonDataAsset? asset, Material? mat, bool initialFilpX,
        string? animationName, ScriptTable? separatorSlotNames)
    {
        string[]? names = null;
        if (separatorSlotNames != null)
        {
            var list = new List<string>();
            long n = separatorSlotNames.Length;
            for (long i = 1; i <= n; i++)
                if (separatorSlotNames.Get(i) is string s) list.Add(s);
            names = list.ToArray();
        }
        return ReplaceSkeletonGraphicData(gameObject, asset, mat, initialFilpX, animationName, names);
    }

    public static bool SetSkeletonGraphicTimeScale(SceneObject? go, float timeScale)
    {
        var graphic = GraphicOf(go);
        if (graphic == null) return false;
        graphic.TimeScale = timeScale;
        return true;
    }

    public static bool SetColor(SceneObject? go, float r, float g, float b, float a)
    {
        var graphic = GraphicOf(go);
        if (graphic == null) return false;
        graphic.Color = new Color(r, g, b, a);
        return true;
    }

    /// <summary>
    /// Makes <paramref name="follower"/> follow the named bone of the target's UI skeleton, with all four follow flags
    /// set to <paramref name="followAllParams"/>; false, adding nothing, when the target has no skeleton or no such bone.
    /// </summary>
    public static bool SetBoneFollowerGraphic(SceneObject? follower, SceneObject? target, string targetBoneName, bool followAllParams)
    {
        var graphic = GraphicOf(target);
        if (graphic?.Skeleton?.FindBone(targetBoneName) == null || EngineObject.IsAbsent(follower)) return false;
        var bf = follower.GetComponent<BoneFollowerGraphic>() ?? follower.AddComponent<BoneFollowerGraphic>();
        bf.Enabled = true;
        bf.SkeletonGraphic = graphic;
        bf.FollowBoneRotation = followAllParams;
        bf.FollowSkeletonFlip = followAllParams;
        bf.FollowLocalScale = followAllParams;
        bf.FollowParentWorldScale = followAllParams;
        return bf.SetBone(targetBoneName);
    }

    public static void SetBoneFollowerGraphicEnabled(SceneObject? go, bool enabled)
    {
        if (EngineObject.IsAbsent(go)) return;
        var bf = go.GetComponent<BoneFollowerGraphic>();
        if (bf != null) bf.Enabled = enabled;
    }

    /// <summary>Moves every present separator part under <paramref name="separatorPartsParent"/>, keeping where it is drawn.</summary>
    public static bool SetSkeletonGraphicSeparatorPartsParent(SceneObject? gameObject, Transform? separatorPartsParent)
    {
        if (EngineObject.IsAbsent(separatorPartsParent)) return false;
        var graphic = GraphicOf(gameObject);
        if (graphic == null || graphic.SeparatorSlots.Count == 0) return false;
        foreach (var part in graphic.SeparatorParts)
            if (EngineObject.IsAlive(part)) part.SetParent(separatorPartsParent, true);
        return true;
    }

    /// <summary>Sets the object's local scale, then the same on every present separator part; false when there are none to scale.</summary>
    public static bool SetSkeletonGraphicLocalScale(SceneObject? gameObject, float x, float y, float z)
    {
        if (EngineObject.IsAbsent(gameObject)) return false;
        var scale = new System.Numerics.Vector3(x, y, z);
        gameObject.Transform.LocalScale = scale;
        var graphic = gameObject.GetComponent<SkeletonGraphic>();
        if (graphic == null || graphic.SeparatorSlots.Count == 0) return false;
        foreach (var part in graphic.SeparatorParts)
            if (EngineObject.IsAlive(part)) part.LocalScale = scale;
        return true;
    }

    private static SkeletonGraphic? GraphicOf(SceneObject? go) => EngineObject.IsAbsent(go) ? null : go.GetComponent<SkeletonGraphic>();

    /// <summary>The animation state of the object's UI skeleton; none before the skeleton was made from its data.</summary>
    private static SkeletonAnimationState? StateOf(SceneObject? go) => GraphicOf(go)?.AnimationState;
}
