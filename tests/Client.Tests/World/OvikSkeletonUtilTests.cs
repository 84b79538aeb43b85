/*
 * Checks OvikSkeletonUtil, the helpers that put a 2D skeleton on a UI object and then drive its
 * animation, colour, scale, bone followers and separator parts. Most tests make a bare portrait
 * object, call ReplaceSkeletonGraphicData to give it a SkeletonGraphic from a small fixture asset,
 * and read the outcome from that component. The other helpers need this step first: on an object
 * without a skeleton they answer false or do nothing, and the tests check that as well. One test
 * makes the same calls from a Lua script.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Rendering;
using Engine.Skeleton2D;
using Engine.UI;
using Xunit;

namespace Client.Tests.World;

public class OvikSkeletonUtilTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the sandbox is up when the shaders
    /// are loaded into it.
    /// </summary>
    private readonly EngineSandbox _sandbox = new("skeletonutil");

    public OvikSkeletonUtilTests() => Client.Tests.UI.UIPixelTestBase.LoadUIShaders();

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// A UI object without a skeleton. It serves both as the target for a replace and, unchanged,
    /// as the case where a helper finds no skeleton.
    /// </summary>
    private static SceneObject Portrait(string name = "skeleton")
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        obj.AddComponent<RectTransform>();
        return obj;
    }

    /// <summary>
    /// The shader is looked up by name, which relies on the shaders loaded in the constructor. The
    /// name "portrait" lets a test recognise a copy of this material.
    /// </summary>
    private static Material SomeMaterial() => new(Shader.Find(Graphic.DefaultShaderName)!) { Name = "portrait" };

    /// <summary>
    /// The columns are the animation asked for, the separator names asked for, the animation that
    /// must start, and how many separator slots must be found.
    /// </summary>
    [Theory]
    [InlineData("wave", null, "wave", 0)]
    // A name the data lacks (case counts) starts "idle".
    [InlineData("Wave", null, "idle", 0)]
    [InlineData(null, null, "idle", 0)]
    [InlineData("jump", new[] { "front" }, "jump", 1)]
    // Only names of slots count, each present name once; names that match nothing turn both flags off.
    [InlineData("idle", new[] { "nothing", "front", "back" }, "idle", 2)]
    [InlineData("idle", new[] { "nothing", "", "Front" }, "idle", 0)]
    public void Replacing_the_data_starts_the_named_or_idle_animation_looping_with_the_separator_slots_found(
        string? animation, string[]? separators, string started, int separatorCount)
    {
        var obj = Portrait();
        // The true here asks for a horizontal flip, which is checked on the skeleton below.
        Assert.True(OvikSkeletonUtil.ReplaceSkeletonGraphicData(obj, SkeletonFixtures.SmallAsset(), SomeMaterial(), true, animation, separators));

        var graphic = obj.GetComponent<SkeletonGraphic>()!;
        Assert.False(graphic.RaycastTarget);
        var entry = graphic.AnimationState!.GetCurrent(0)!;
        Assert.Equal(started, entry.Animation.Name);
        Assert.True(entry.Loop);
        Assert.True(graphic.Skeleton!.FlipX);
        Assert.Equal(separatorCount, graphic.SeparatorSlots.Count);
        // Both flags follow what was found, not what was asked for: a list of unknown names leaves
        // them off, just like no list.
        Assert.Equal(separatorCount > 0, graphic.AllowMultipleCanvasRenderers);
        Assert.Equal(separatorCount > 0, graphic.EnableSeparatorSlots);
        // Separators cut the drawing into one more part than there are slots, so 1 slot gives 2
        // parts and 2 slots give 3. Without a slot there are no parts at all.
        Assert.Equal(separatorCount > 0 ? separatorCount + 1 : 0, graphic.SeparatorParts.Count);
        // The graphic holds a copy of the material, and the copy keeps the name.
        Assert.Equal("portrait", graphic.Material!.Name);
    }

    [Fact]
    public void Replacing_again_clears_the_old_skeleton_and_destroys_only_the_material_it_copied()
    {
        var obj = Portrait();
        var shared = SomeMaterial();
        var first = SkeletonFixtures.SmallAsset();
        OvikSkeletonUtil.ReplaceSkeletonGraphicData(obj, first, shared, false, "wave");
        var graphic = obj.GetComponent<SkeletonGraphic>()!;
        var copy = graphic.Material!;
        // The graphic draws with its own copy, so a later replace can destroy that copy without
        // harming the material the caller passed in.
        Assert.NotSame(shared, copy);
        var oldSkeleton = graphic.Skeleton;

        var second = SkeletonFixtures.SmallAsset();
        // A material that did not load: the default one stays rather than copying nothing.
        Assert.True(OvikSkeletonUtil.ReplaceSkeletonGraphicData(obj, second, null, false, "jump"));
        // A frame is run before looking, so that a destruction put off to the end of the frame has
        // happened.
        _sandbox.Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.False(shared.IsDestroyed);
        // Replacing also drops the loaded data of the asset that was in use before.
        Assert.False(first.IsLoaded);
        Assert.NotSame(oldSkeleton, graphic.Skeleton);
        Assert.Same(graphic.DefaultMaterial, graphic.Material);
        // The second replace reuses the component; it does not add another beside it.
        Assert.Single(obj.Components.OfType<SkeletonGraphic>());

        // The default material is shared by every graphic: a further replace must leave it alone.
        var defaultMaterial = graphic.Material!;
        OvikSkeletonUtil.ReplaceSkeletonGraphicData(obj, second, shared, false, "idle");
        _sandbox.Frames(1);
        Assert.False(defaultMaterial.IsDestroyed);
    }

    [Fact]
    public void Replacing_without_an_asset_or_an_object_answers_false()
    {
        var obj = Portrait();
        Assert.False(OvikSkeletonUtil.ReplaceSkeletonGraphicData(obj, null, SomeMaterial(), false, "idle"));
        // The asset is checked before the object is touched, so a refused call leaves no empty
        // SkeletonGraphic behind.
        Assert.Null(obj.GetComponent<SkeletonGraphic>());
        Assert.False(OvikSkeletonUtil.ReplaceSkeletonGraphicData(null, SkeletonFixtures.SmallAsset(), null, false, "idle"));
    }

    [Fact]
    public void Set_animation_with_a_next_one_plays_it_once_then_queues_the_next_with_the_loop_flag_and_no_delay()
    {
        var obj = Portrait();
        OvikSkeletonUtil.ReplaceSkeletonGraphicData(obj, SkeletonFixtures.SmallAsset(), null, false, "idle");
        var state = obj.GetComponent<SkeletonGraphic>()!.AnimationState!;

        // With a next animation, the loop flag belongs to that one: "wave" plays once and "jump"
        // then loops.
        OvikSkeletonUtil.SetAnimation(obj, "wave", true, "jump");
        var wave = state.GetCurrent(0)!;
        Assert.Equal(("wave", false), (wave.Animation.Name, wave.Loop));
        Assert.Equal(("jump", true, 0f), (wave.Next!.Animation.Name, wave.Next.Loop, wave.Next.Delay));

        // Without a next animation the flag applies to the animation itself, and whatever was
        // queued before is dropped.
        OvikSkeletonUtil.SetAnimation(obj, "idle", false);
        Assert.Equal(("idle", false), (state.GetCurrent(0)!.Animation.Name, state.GetCurrent(0)!.Loop));
        Assert.Null(state.GetCurrent(0)!.Next);

        // AddAnimation queues behind the current entry and does not interrupt it. The queued entry
        // has a delay of 1 here, unlike the 0 given to the next animation in SetAnimation.
        OvikSkeletonUtil.AddAnimation(obj, "wave", true);
        var queued = state.GetCurrent(0)!.Next!;
        Assert.Equal(("wave", true, 1f), (queued.Animation.Name, queued.Loop, queued.Delay));
        // Unknown names and objects without a skeleton change nothing.
        OvikSkeletonUtil.SetAnimation(obj, "nothing", true);
        Assert.Equal("idle", state.GetCurrent(0)!.Animation.Name);
        OvikSkeletonUtil.SetAnimation(Portrait("plain"), "idle", true);
        OvikSkeletonUtil.AddAnimation(null, "idle", true);
    }

    [Fact]
    public void Time_scale_and_colour_need_a_skeleton()
    {
        var plain = Portrait("plain");
        // The answer tells a script whether there was a skeleton to change; a null object is
        // answered the same way and does not throw.
        Assert.False(OvikSkeletonUtil.SetSkeletonGraphicTimeScale(plain, 2f));
        Assert.False(OvikSkeletonUtil.SetColor(plain, 1, 0, 0, 1));
        Assert.False(OvikSkeletonUtil.SetColor(null, 1, 0, 0, 1));

        var obj = Portrait();
        OvikSkeletonUtil.ReplaceSkeletonGraphicData(obj, SkeletonFixtures.SmallAsset(), null, false, "idle");
        Assert.True(OvikSkeletonUtil.SetSkeletonGraphicTimeScale(obj, 2f));
        Assert.True(OvikSkeletonUtil.SetColor(obj, 1, 0, 0, 0.5f));
        var graphic = obj.GetComponent<SkeletonGraphic>()!;
        Assert.Equal(2f, graphic.TimeScale);
        Assert.Equal(new Color(1, 0, 0, 0.5f), graphic.Color);
        _sandbox.Frames(3, 0.1);
        // Three frames of 0.1 seconds at time scale 2 move the track 0.6 seconds on.
        Assert.Equal(0.6f, graphic.AnimationState!.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void A_bone_follower_is_added_only_for_a_bone_the_target_has()
    {
        var target = Portrait();
        OvikSkeletonUtil.ReplaceSkeletonGraphicData(target, SkeletonFixtures.SmallAsset(), null, false, "idle");
        var badge = Portrait("badge");

        // The fixture skeleton has no bone called "foot", and the plain object in the next call
        // has no skeleton. Both must be refused before a follower is added to the badge.
        Assert.False(OvikSkeletonUtil.SetBoneFollowerGraphic(badge, target, "foot", true));
        Assert.False(OvikSkeletonUtil.SetBoneFollowerGraphic(badge, Portrait("plain"), "hand", true));
        Assert.Null(badge.GetComponent<BoneFollowerGraphic>());

        Assert.True(OvikSkeletonUtil.SetBoneFollowerGraphic(badge, target, "hand", false));
        var bf = badge.GetComponent<BoneFollowerGraphic>()!;
        Assert.Same(target.GetComponent<SkeletonGraphic>(), bf.SkeletonGraphic);
        // The single flag passed in sets all four follow options together.
        Assert.Equal((false, false, false, false), (bf.FollowBoneRotation, bf.FollowSkeletonFlip, bf.FollowLocalScale, bf.FollowParentWorldScale));
        _sandbox.Frames(1);
        // After one frame the badge stands where the "hand" bone is, although the flag was false:
        // position is followed in either case.
        Assert.Equal(new Vector3(20, 10, 0), badge.Transform.Position);

        OvikSkeletonUtil.SetBoneFollowerGraphicEnabled(badge, false);
        Assert.False(bf.Enabled);
        // Setting the follower again finds the existing component, switches it back on and updates
        // its options, which is why a single one is counted below.
        Assert.True(OvikSkeletonUtil.SetBoneFollowerGraphic(badge, target, "hand", true));
        Assert.True(bf.Enabled);
        Assert.True(bf.FollowParentWorldScale);
        Assert.Single(badge.Components.OfType<BoneFollowerGraphic>());
        // Without a follower on the object the call does nothing.
        OvikSkeletonUtil.SetBoneFollowerGraphicEnabled(Portrait("plain"), false);
    }

    [Fact]
    public void Local_scale_is_set_in_every_case_and_reaches_the_parts_only_with_separators()
    {
        var plain = Portrait("plain");
        // The answer says whether separator parts were scaled, not whether the object was: its own
        // scale is set even when the answer is false.
        Assert.False(OvikSkeletonUtil.SetSkeletonGraphicLocalScale(plain, 2, 2, 1));
        Assert.Equal(new Vector3(2, 2, 1), plain.Transform.LocalScale);

        var without = Portrait();
        // The skeleton exists here, but "nothing" matches no slot, so there are no parts and the
        // answer is false again.
        OvikSkeletonUtil.ReplaceSkeletonGraphicData(without, SkeletonFixtures.SmallAsset(), null, false, "idle", ["nothing"]);
        Assert.False(OvikSkeletonUtil.SetSkeletonGraphicLocalScale(without, 3, 3, 1));
        Assert.Equal(new Vector3(3, 3, 1), without.Transform.LocalScale);

        var with = Portrait("with");
        OvikSkeletonUtil.ReplaceSkeletonGraphicData(with, SkeletonFixtures.SmallAsset(), null, false, "idle", ["front"]);
        var graphic = with.GetComponent<SkeletonGraphic>()!;
        // One slot gives two parts. Destroying the first checks that a dead entry in the list is
        // passed over and that the part after it still gets the scale.
        EngineObject.DestroyImmediate(graphic.SeparatorParts[0].SceneObject);
        Assert.True(OvikSkeletonUtil.SetSkeletonGraphicLocalScale(with, 0.5f, 0.5f, 1));
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), graphic.SeparatorParts[1].LocalScale);
    }

    [Fact]
    public void Scripts_reach_the_helpers_with_a_table_of_separator_names_or_none()
    {
        using var state = new Engine.Scripting.ScriptState();
        ClientScriptBindings.RegisterAll(state);
        var with = Portrait("with");
        var without = Portrait("without");
        state.SetGlobal("with", with);
        state.SetGlobal("without", without);
        // The asset reaches the script as a global, since a script cannot build the fixture
        // itself.
        state.SetGlobal("asset", SkeletonFixtures.SmallAsset());
        // The separator table mixes a slot name with a number and an unknown name; neither of
        // those may raise an error or count as a separator. The second object gets nil in place of
        // a table and then goes through the animation and colour helpers.
        state.DoString("""
            a = OvikSkeletonUtil.ReplaceSkeletonGraphicData(with, asset, nil, false, "jump", { "front", 3, "nothing" })
            b = OvikSkeletonUtil.ReplaceSkeletonGraphicData(without, asset, nil, true, "wave", nil)
            OvikSkeletonUtil.SetAnimation(without, "idle", true)
            OvikSkeletonUtil.AddAnimation(without, "jump", false)
            c = OvikSkeletonUtil.SetColor(without, 0, 1, 0, 1)
            """, "skeletons");

        Assert.True(state.GetGlobal<bool>("a") && state.GetGlobal<bool>("b") && state.GetGlobal<bool>("c"));
        var graphic = with.GetComponent<SkeletonGraphic>()!;
        Assert.Equal(["front"], graphic.SeparatorSlots.Select(s => s.Name));
        Assert.Equal("jump", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        var other = without.GetComponent<SkeletonGraphic>()!;
        // "idle" replaced "wave" as the current animation, so "jump" is queued behind it.
        Assert.Equal("jump", other.AnimationState!.GetCurrent(0)!.Next!.Animation.Name);
        Assert.Equal(Color.Green, other.Color);
    }

    [Fact]
    public void Separator_parts_move_under_a_new_parent_keeping_where_they_are()
    {
        var obj = Portrait();
        obj.Transform.Position = new Vector3(100, 50, 0);
        // The object has no skeleton at this point, so there are no parts to move.
        Assert.False(OvikSkeletonUtil.SetSkeletonGraphicSeparatorPartsParent(obj, Portrait("front layer").Transform));
        OvikSkeletonUtil.ReplaceSkeletonGraphicData(obj, SkeletonFixtures.SmallAsset(), null, false, "idle", ["front"]);
        var layer = Portrait("front layer");
        layer.Transform.Position = new Vector3(10, 10, 0);
        // With a skeleton in place, a missing parent is refused too, and the parts stay where they
        // are.
        Assert.False(OvikSkeletonUtil.SetSkeletonGraphicSeparatorPartsParent(obj, null));
        Assert.False(OvikSkeletonUtil.SetSkeletonGraphicSeparatorPartsParent(Portrait("plain"), layer.Transform));

        Assert.True(OvikSkeletonUtil.SetSkeletonGraphicSeparatorPartsParent(obj, layer.Transform));
        var parts = obj.GetComponent<SkeletonGraphic>()!.SeparatorParts;
        Assert.All(parts, p => Assert.Same(layer.Transform, p.Parent));
        // The layer stands at (10, 10) and the portrait at (100, 50). The parts keep the
        // portrait's world position, so changing the parent must adjust their local positions.
        Assert.All(parts, p => Assert.Equal(new Vector3(100, 50, 0), p.Position));

        // The parts still draw their slots, and go when the skeleton goes.
        Canvas.ForceUpdateCanvases();
        // The parts are no longer children of the portrait, so destroying it does not take them
        // along by itself; the skeleton has to remove them.
        EngineObject.DestroyImmediate(obj);
        // Accepts parts that are already destroyed as well as those whose object is waiting to be
        // destroyed, as no frame has run since.
        Assert.All(parts, p => Assert.True(p.IsDestroyed || p.SceneObject.IsDestroyPending));
    }
}
