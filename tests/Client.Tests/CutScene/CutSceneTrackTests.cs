/*
 * Runs timeline tracks against small hand-built scenes and checks what their clips do to the bound
 * objects. A test adds a track and clips, gives the timeline its length with Director, binds an
 * object and calls Play; At then moves the clock to a chosen second, where the bound objects are
 * inspected. Binding comes before Play, so that the playback starts with its target known. The
 * last two tests leave the timeline out and work on an EffectPool directly, with real frames where
 * a delay has to pass.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Particles;
using Engine.Rendering;
using Engine.Timeline;
using Engine.UI;

namespace Client.Tests.CutScene;

/// <summary>The effect, sequence, text-switcher, screen-fader and bubble tracks and the effect pool.</summary>
public class CutSceneTrackTests : CutSceneFixture
{
    [Fact]
    public void An_effect_clip_starts_its_effect_once_per_playback_at_the_clip_speed_even_when_entered_again()
    {
        // The clip covers seconds 1 to 2, so 1.5 is inside it and 3 is past its end.
        var track = Track(new EffectPlayTrack { Name = "fx" });
        var clip = track.AddClip(new EffectPlayableAsset { speed = 2f }, 1, 1);
        Director(5);
        var effect = new SceneObject("sparks");
        effect.AddComponent<ParticleSystem>();
        Player.SetGenericBinding(track, effect);
        Ctrl.Play();
        At(1.5);
        // The behaviour is read from the graph, which belongs to a running playback, so this has
        // to come after Play.
        var behaviour = (EffectPlayableBehaviour)Player.Graph!.ClipNodesOf(Asset.Tracks[0])[0].Behaviour!;
        var first = behaviour.m_effect;
        Assert.NotNull(first);
        Assert.Equal(2f, first.PlaybackRate);
        At(3);
        // Going back into the clip is a second entry in the same playback. The same instance
        // afterwards shows that the first effect was reused and no new one was made.
        At(1.5);
        Assert.Same(first, behaviour.m_effect);
        Assert.Same(clip, Player.Graph.ClipNodesOf(track)[0].Clip);
    }

    [Fact]
    public void A_sequence_clip_shows_and_plays_its_animation_and_leaving_it_hides_every_animation_under_sequence()
    {
        // One clip names the child "fire" over seconds 1 to 2, the other names a child that does
        // not exist over 3 to 4.
        var track = Track(new SequenceTrack { Name = "seq" });
        var named = new SequenceClip();
        named.template.typeName = "fire";
        track.AddClip(named, 1, 1);
        var missing = new SequenceClip();
        missing.template.typeName = "nothing";
        track.AddClip(missing, 3, 1);
        Director(5);
        var root = new SceneObject("ui");
        var sequence = Child(root, "sequence");
        var fire = Child(sequence, "fire");
        var anim = fire.AddComponent<OvikSequenceAnimation>();
        // With playOnStart off and the object hidden, a playing animation can be the clip's doing
        // alone.
        anim.playOnStart = false;
        fire.SetActive(false);
        // No clip names "smoke", so finding it hidden at 2.5 shows that leaving a clip hides the
        // other children of "sequence" too, not just the one it had shown.
        var smoke = Child(sequence, "smoke");
        Player.SetGenericBinding(track, root);
        Ctrl.Play();

        At(1.5);
        Assert.True(fire.ActiveSelf);
        Assert.True(anim.isPlaying);
        At(2.5);
        Assert.False(fire.ActiveSelf);
        Assert.False(smoke.ActiveSelf);
        // Inside the clip with the unknown name nothing is shown and nothing is thrown.
        At(3.5);
        Assert.False(fire.ActiveSelf);
    }

    /// <summary>
    /// Builds a text clip; without a curve the template keeps the one it was created with, and a
    /// fadeTime of 0 leaves no typing phase.
    /// </summary>
    private static TextSwitcherClip TextClip(string text, Color color, float fadeTime = 0f, AnimationCurve? curve = null)
    {
        var c = new TextSwitcherClip();
        c.template.text = text;
        c.template.color = color;
        c.template.fadeTime = fadeTime;
        if (curve != null) c.template.fadeTextCurve = curve;
        return c;
    }

    [Theory]
    [InlineData(0.5, 5)]
    [InlineData(1.5, 10)]
    [InlineData(-0.5, 0)]
    public void A_switched_text_types_along_its_curve_then_shows_whole(double time, int shown)
    {
        // The curve climbs in a straight line by 10 a second, so 0.5 s gives 5 and the first five
        // characters. At 1.5 s the fade time of 1 s is over and the whole text shows; a time
        // before the clip gives none.
        var c = TextClip("0123456789", Color.White, 1f, new AnimationCurve(new Keyframe(0, 0, 10, 10), new Keyframe(1, 10, 10, 10)));
        Assert.Equal("0123456789"[..shown], c.template.Evaluate(time));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(2.0)]
    public void A_switched_text_a_document_left_null_shows_as_empty(double time)
    {
        // An explicit null in the document replaces the template's own text. The two times fall
        // inside and after the 1 s fade, so both the typing and the whole-text case have to cope
        // with it.
        var asset = TimelineDocument.Read("""
            {"tracks": [{"type": "TextSwitcherTrack", "clips": [{"duration": 3, "asset": {"type": "TextSwitcherClip",
              "fields": {"template": {"text": null, "fadeTime": 1}}}}]}]}
            """u8, "null_text.timeline", null);
        var clip = (TextSwitcherClip)asset.Tracks[0].Clips[0].Asset;
        Assert.Equal("", clip.template.Evaluate(time));
    }

    // Weights come from a cross-fade of two overlapping clips over [0, 2) and [1, 3), and from a clip alone with an ease-in.
    [Theory]
    [InlineData(1.4, "first", 0.6f)]      // 0.6 and 0.4: the heavier one
    [InlineData(1.6, "second", 0.4f)]     // 0.4 and 0.6
    [InlineData(4.3, "third", 0.3f)]      // one clip at 0.3 still shows its own text
    [InlineData(3.5, "kept", 0f)]         // nothing active: what the text had
    public void The_text_mixer_shows_the_heaviest_clip_and_blends_colours_with_what_the_text_had(double time, string shown, float redWeight)
    {
        var track = Track(new TextSwitcherTrack { Name = "text" });
        track.AddClip(TextClip("first", new Color(1, 0, 0, 1)), 0, 2);
        track.AddClip(TextClip("second", new Color(0, 0, 1, 1)), 1, 2);
        track.AddClip(TextClip("third", new Color(1, 0, 0, 1)), 4, 1).EaseInDuration = 1;
        Director(6);
        var text = new SceneObject("label").AddComponent<TextExtend>();
        // Text and colour are set before Play because they are what the mixer falls back to and
        // what Stop must bring back.
        text.text = "kept";
        text.Color = new Color(0, 0, 0, 1);
        Player.SetGenericBinding(track, text);
        Ctrl.Play();
        At(time);
        Assert.Equal(shown, text.text);
        // Red shows the weight of the red clips, since the second clip is blue and the text's own
        // colour is black. At 1.4 that is 0.6 from "first"; at 4.3 the third clip is 0.3 s into
        // its 1 s ease-in, and the missing 0.7 is filled from the black the text had.
        Assert.Equal(redWeight, text.Color.r, 4);
        Ctrl.Stop();
        Assert.Equal("kept", text.text);
        Assert.Equal(new Color(0, 0, 0, 1), text.Color);
    }

    [Theory]
    [InlineData(0.5, 0.5f)]
    [InlineData(1.5, 1f)]
    [InlineData(3.0, 0f)]
    public void The_fader_blends_the_image_towards_its_clips_and_puts_its_colour_back_at_the_end(double time, float black)
    {
        var track = Track(new ScreenFaderTrack { Name = "fade" });
        // The clip runs from 0 to 2 with a 1 s ease-in: at 0.5 it has half its weight, at 1.5 its
        // full weight, and at 3 it is over.
        track.AddClip(new ScreenFaderClip(), 0, 2).EaseInDuration = 1;
        Director(4);
        var image = new SceneObject("fader").AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0);
        Player.SetGenericBinding(track, image);
        Ctrl.Play();
        At(time);
        // The image starts as transparent white and the clip pulls it towards opaque black, so red
        // falls as alpha rises: half weight gives red 0.5 and alpha 0.5. At 3 the image has its
        // own colour again even before Stop.
        Assert.Equal(1 - black, image.Color.r, 4);
        Assert.Equal(black, image.Color.a, 4);
        Ctrl.Stop();
        Assert.Equal(new Color(1, 1, 1, 0), image.Color);
    }

    // A document may put a clip of another kind on a mixing track (a type typed wrong, a corrupt file): the mixer passes
    // over it, and the track's own clip still applies.
    [Theory]
    [InlineData("text")]
    [InlineData("fader")]
    [InlineData("transform")]
    public void A_mixing_track_passes_over_a_clip_of_another_kind(string kind)
    {
        var text = new SceneObject("label").AddComponent<TextExtend>();
        var image = new SceneObject("fader").AddComponent<Image>();
        var moved = new SceneObject("moved");
        TrackAsset track;
        object bound;
        switch (kind)
        {
            case "text":
                track = Track(new TextSwitcherTrack());
                // In each case the foreign clip is added first and spans the same two seconds, so
                // the mixer meets it before the clip it can use and both are active at second 1.
                track.AddClip(new ScreenFaderClip(), 0, 2);
                track.AddClip(TextClip("own", Color.White), 0, 2);
                bound = text;
                break;
            case "fader":
                track = Track(new ScreenFaderTrack());
                track.AddClip(TextClip("foreign", Color.White), 0, 2);
                track.AddClip(new ScreenFaderClip(), 0, 2);
                bound = image;
                break;
            default:
                track = Track(new TransformTrack());
                track.AddClip(new ActivationClip(), 0, 2);
                // Start and end position are equal, so the expected position does not depend on
                // how far the clip has run.
                track.AddClip(new TransformClip { fromPosition = new Vector3(4, 0, 0), toPosition = new Vector3(4, 0, 0) }, 0, 2);
                bound = moved;
                break;
        }
        Director(3);
        Player.SetGenericBinding(track, bound);
        Ctrl.Play();

        At(1);

        switch (kind)
        {
            case "text": Assert.Equal("own", text.text); break;
            case "fader": Assert.Equal(new Color(0, 0, 0, 1), image.Color); break;
            default: Assert.Equal(new Vector3(4, 0, 0), moved.Transform.Position); break;
        }
    }

    [Fact]
    public void A_bubble_named_like_no_player_is_shown_with_its_text_unplaced_and_hidden_when_its_clip_is_left()
    {
        var track = Track(new BubbleTrack { Name = "bubble" });
        var clip = new BubbleClip();
        clip.template.text = "快来!";
        track.AddClip(clip, 1, 1);
        Director(3);
        var bubble = new SceneObject("npc_wei");
        bubble.AddComponent<RectTransform>();
        var guide = Child(bubble, "text_guide").AddComponent<TextExtend>();
        // Hidden beforehand, so that being active at 1.5 is the clip's doing.
        bubble.SetActive(false);
        // This object has the Player tag and the Skeleton/msg path but another name than the
        // bubble, so it must not be taken as the mount.
        var stranger = new SceneObject("someone") { Tag = "Player" };
        Child(Child(stranger, "Skeleton"), "msg");
        Player.SetGenericBinding(track, bubble);
        Ctrl.Play();
        At(1.5);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("快来!", guide.text);
        var b = (BubbleBehaviour)Player.Graph!.ClipNodesOf(Asset.Tracks[0])[0].Behaviour!;
        Assert.Null(b.m_mount);
        At(2.5);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void A_bubble_finds_the_mount_of_the_player_object_of_its_name()
    {
        var track = Track(new BubbleTrack());
        track.AddClip(new BubbleClip(), 0, 1);
        Director(3);
        var bubble = new SceneObject("npc_wei");
        Child(bubble, "text_guide").AddComponent<TextExtend>();
        // Bubble and character share a name here; the Player tag tells them apart. The mount
        // expected is the msg object under the character's Skeleton.
        var npc = new SceneObject("npc_wei") { Tag = "Player" };
        var mount = Child(Child(npc, "Skeleton"), "msg");
        Player.SetGenericBinding(Asset.Tracks[0], bubble);
        Ctrl.Play();
        At(0.5);
        Assert.Same(mount.Transform, ((BubbleBehaviour)Player.Graph!.ClipNodesOf(Asset.Tracks[0])[0].Behaviour!).m_mount);
    }

    /// <summary>
    /// A prefab built in memory: a root with one child "efx_1" that carries the animation the pool
    /// has to start when it hands a copy out.
    /// </summary>
    private static ObjectTemplate EffectTemplate() => new("fx/tap.prefab", new ObjectDocument.ObjectNode
    {
        Name = "tap",
        Children = [new ObjectDocument.ObjectNode { Name = "efx_1", Components = [new ObjectDocument.ComponentNode { Type = "OvikSequenceAnimation" }] }],
    }, null);

    private EffectPool Pool(bool active = true)
    {
        // The template names its component by a string, so the component types are registered
        // before the pool makes copies from it.
        UIScriptBindings.RegisterComponents();
        var obj = new SceneObject("pool");
        // The object is inactive while the component is added, so the pool does not wake before
        // effectPrefab is set. Activating it afterwards lets it fill itself with ten copies.
        obj.SetActive(false);
        var pool = obj.AddComponent<EffectPool>();
        pool.effectPrefab = EffectTemplate();
        if (active) obj.SetActive(true);
        return pool;
    }

    [Fact]
    public void The_pool_hands_out_its_ten_copies_before_making_an_eleventh_and_takes_a_copy_back_only_once()
    {
        var pool = Pool();
        Assert.Same(pool, EffectPool.Instance);
        // Copied to a list of its own, because handing out effects changes availableEffects. The
        // comparison below also fixes the order: copies go out in the order they are listed.
        var made = pool.availableEffects.ToList();
        var handed = Enumerable.Range(0, 10).Select(_ => pool.GetEffect()).ToList();
        Assert.Equal(made, handed);
        Assert.All(handed, e => Assert.True(CutSceneObjects.Child(e, "efx_1")!.GetComponent<OvikSequenceAnimation>()!.isPlaying));
        var eleventh = pool.GetEffect();
        Assert.DoesNotContain(eleventh, made);

        // Moved away from zero, so that the reset on return can be seen.
        eleventh.Transform.Position = new Vector3(5, 5, 0);
        pool.ReturnEffect(eleventh, true);
        // The second return of the same copy must be ignored; listed twice, one copy could be
        // handed to two users at once.
        pool.ReturnEffect(eleventh, true);
        Assert.Single(pool.availableEffects);
        Assert.False(eleventh.ActiveSelf);
        Assert.Equal(Vector3.Zero, eleventh.Transform.Position);
        Assert.Same(pool.Transform, eleventh.Transform.Parent);
    }

    [Fact]
    public void A_delayed_return_of_a_copy_hidden_or_destroyed_meanwhile_does_nothing_and_disabling_returns_every_copy_in_place()
    {
        var pool = Pool();
        var hidden = pool.GetEffect();
        var destroyed = pool.GetEffect();
        var kept = pool.GetEffect();
        var elsewhere = new SceneObject("elsewhere");
        // Put under another parent to show that disabling the pool hides a copy where it is, while
        // an ordinary return brings it back under the pool.
        kept.Transform.SetParent(elsewhere.Transform);
        pool.ReturnEffectAfterDelay(hidden, 0.25f);
        pool.ReturnEffectAfterDelay(destroyed, 0.25f);
        hidden.SetActive(false);
        EngineObject.Destroy(destroyed);
        // Four frames of 0.125 s are 0.5 s, well past the 0.25 s delay of both returns.
        Frames(4);
        Assert.Contains(hidden, pool.activeEffects);
        // Ten copies less the three handed out: neither delayed return put anything back.
        Assert.Equal(7, pool.availableEffects.Count);

        pool.SceneObject.SetActive(false);
        Assert.DoesNotContain(kept, pool.activeEffects);
        Assert.Same(elsewhere.Transform, kept.Transform.Parent);
        Assert.False(kept.ActiveSelf);
    }
}
