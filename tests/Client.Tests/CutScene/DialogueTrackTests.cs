/*
 * Plays a single dialogue line over seconds 1 to 5 and checks its typing, its panel and the
 * loading of its portrait. The constructor swaps a counting loader into the static
 * DialogueBehaviour.Loader and builds a panel with a left and a right side; Dispose puts the
 * former loader back. Line makes the clip and binds the panel's root, after which a test calls
 * Play and moves the clock with At. A test that sets Defer answers load requests itself, to place
 * an answer before or after the end of the playback.
 */
using Engine;
using Engine.Timeline;

namespace Client.Tests.CutScene;

public class DialogueTrackTests : CutSceneFixture
{
    private sealed class CountingLoader : IPortraitLoader
    {
        public readonly Dictionary<string, int> Loads = new(), Unloads = new();
        public readonly List<Action> Pending = new();
        public bool Defer;
        /// <summary>
        /// Stays null until a skeleton has been applied, so null also proves that none was.
        /// </summary>
        public bool? AppliedFlip;

        public void LoadAsync(string resPath, Action<object?> callback)
        {
            // Counted when the request is made, not when it is answered, so a deferred load counts
            // too.
            Loads[resPath] = Loads.GetValueOrDefault(resPath) + 1;
            // The path itself is handed back as the asset; ApplySkeleton notes the flip and
            // ignores the data.
            Action answer = () => callback(resPath);
            if (Defer) Pending.Add(answer);
            else answer();
        }

        public void UnLoadAsset(string resPath) => Unloads[resPath] = Unloads.GetValueOrDefault(resPath) + 1;

        public void ApplySkeleton(SceneObject portrait, object? skeletonData, object? material, bool initialFlipX, string animationName) =>
            AppliedFlip = initialFlipX;

        public void AnswerNext()
        {
            var a = Pending[0];
            // Taken off the list before it is called, because an answer can queue the next
            // request: the material's answer sends out the skeleton's. The list must not be empty
            // here.
            Pending.RemoveAt(0);
            a();
        }
    }

    private readonly CountingLoader _loader = new();
    private readonly SceneObject _root, _panel;
    private readonly Dictionary<string, TextExtend> _names = new(), _lines = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the loader that was set
    /// before the test put in its own.
    /// </summary>
    private readonly Func<IPortraitLoader?> _savedLoader = DialogueBehaviour.Loader;

    public DialogueTrackTests()
    {
        DialogueBehaviour.Loader = () => _loader;
        _root = new SceneObject("dialog_root");
        _panel = Child(_root, "panel");
        _panel.SetActive(false);
        Side("left_msg");
        Side("right_msg");
    }

    public override void Dispose()
    {
        // The loader is static and would otherwise leak into tests that run later.
        DialogueBehaviour.Loader = _savedLoader;
        base.Dispose();
    }

    /// <summary>
    /// The track is bound to the root alone, so the behaviour reaches these objects by their names,
    /// including "scollview" as it is spelled here.
    /// </summary>
    private void Side(string name)
    {
        var side = Child(_panel, name);
        Child(side, "skeleton");
        _names[name] = Child(side, "text_name").AddComponent<TextExtend>();
        _lines[name] = Child(Child(side, "scollview"), "text_msg").AddComponent<TextExtend>();
    }

    private DialogueBehaviour Line(string text, bool isLeft = false, bool showSkeleton = false, int bodyId = 0, string? skeletonPath = null)
    {
        var track = Track(new DialogueTrack { Name = "dialogue" });
        var clip = new DialogueClip();
        clip.template.npcName = "阿岚";
        clip.template.contentText = text;
        clip.template.isLeft = isLeft;
        clip.template.showSkeleton = showSkeleton;
        clip.template.bodyId = bodyId;
        clip.template.skeletonPath = skeletonPath;
        track.AddClip(clip, 1, 4);
        Director(10);
        Player.SetGenericBinding(track, _root);
        return clip.template;
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.01, 1)]
    [InlineData(0.2, 4)]
    [InlineData(0.5, 10)]
    [InlineData(3.0, 10)]
    public void The_line_types_at_its_text_speed_from_empty_and_never_past_its_length(double clipTime, int shown)
    {
        // The expected counts fit twenty characters a second, rounded up: 0.01 s gives 0.2 and so
        // one character, 0.2 s gives 4, and 3 s would give 60 but stops at the line's ten.
        Line("0123456789");
        Ctrl.Play();
        At(1);
        At(1 + clipTime);
        Assert.Equal("0123456789"[..shown], _lines["right_msg"].text);
        Assert.Equal("阿岚", _names["right_msg"].text);
    }

    [Fact]
    public void Frames_that_type_no_new_character_make_no_garbage()
    {
        // At a few characters a second most frames type nothing new; each made the typed part of the line again.
        Line("0123456789");
        Ctrl.Play();
        At(1);
        At(1.21);
        // Measured after the frames that start the clip and type the fifth character, which may
        // allocate. The counter is per thread, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The loop runs from 1.211 to 1.240, which is 4.22 to 4.8 characters, so the typed part
        // stays at five throughout. The step to 1.26 afterwards shows that typing has not simply
        // stalled.
        for (int i = 0; i < 30; i++) At(1.211 + i * 0.001);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("01234", _lines["right_msg"].text);
        At(1.26);
        Assert.Equal("012345", _lines["right_msg"].text);
    }

    [Theory]
    [InlineData(true, "left_msg", "right_msg")]
    [InlineData(false, "right_msg", "left_msg")]
    public void The_speaker_side_is_shown_the_other_hidden_and_a_left_portrait_is_mirrored(bool isLeft, string shown, string hidden)
    {
        Line("hello", isLeft, showSkeleton: true, bodyId: 7, skeletonPath: "spine/hero.json");
        Ctrl.Play();
        At(1.5);
        Assert.True(_panel.ActiveSelf);
        Assert.True(CutSceneObjects.Child(_panel, shown)!.ActiveSelf);
        Assert.False(CutSceneObjects.Child(_panel, hidden)!.ActiveSelf);
        // The loader answers at once, so by now the skeleton has been applied with its flip.
        Assert.Equal(isLeft, _loader.AppliedFlip);
        At(1.75);
        Assert.Equal("hello", _lines[shown].text);
    }

    [Fact]
    public void Leaving_the_clip_clears_both_texts_and_hides_the_panel_and_coming_back_types_again_from_empty()
    {
        Line("0123456789");
        Ctrl.Play();
        At(2);
        Assert.Equal("0123456789", _lines["right_msg"].text);
        At(6);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(("", ""), (_names["right_msg"].text, _lines["right_msg"].text));
        // 0.1 s into the clip makes two characters. Anything longer would mean that the earlier
        // visit's progress was kept.
        At(1.1);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal("01", _lines["right_msg"].text);

        // A stop (a skip) mid-line leaves the panel as leaving the clip does.
        Ctrl.Stop();
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(("", ""), (_names["right_msg"].text, _lines["right_msg"].text));
    }

    [Fact]
    public void A_portrait_that_is_wanted_but_never_loads_keeps_the_line_untyped()
    {
        // With a body id of 0 and no path no request goes out, and the line waits for a portrait
        // that does not come. Two seconds in, all of "hello" would otherwise be typed.
        Line("hello", showSkeleton: true, bodyId: 0);
        Ctrl.Play();
        At(1);
        At(3);
        Assert.Equal("", _lines["right_msg"].text);
        Assert.Empty(_loader.Loads);
    }

    [Fact]
    public void The_skeleton_is_held_once_per_playback_and_released_once_however_often_the_clip_is_entered()
    {
        Line("hello", showSkeleton: true, bodyId: 7, skeletonPath: "spine/hero.json");
        Ctrl.Play();
        At(1.5);
        At(6);
        // The clip is entered three times, at 1.5, 1.5 and 2, and left twice before the stop. The
        // skeleton must still count one load and one unload, while the shared material is not
        // unloaded.
        At(1.5);
        At(6);
        At(2);
        Ctrl.Stop();
        Assert.Equal(1, _loader.Loads["spine/hero.json"]);
        Assert.Equal(1, _loader.Unloads["spine/hero.json"]);
        Assert.False(_loader.Unloads.ContainsKey(DialogueBehaviour.SKELETON_MATERIAL_PATH));
    }

    [Fact]
    public void A_skeleton_answered_after_the_playback_ended_is_released()
    {
        _loader.Defer = true;
        Line("hello", showSkeleton: true, bodyId: 7, skeletonPath: "spine/hero.json");
        Ctrl.Play();
        At(1.5);
        _loader.AnswerNext();        // the material: the skeleton's request goes out
        // At this point the skeleton is requested but not delivered, so there is nothing to
        // release yet. Its late answer must be released at once and not applied to the portrait.
        Ctrl.Stop();
        Assert.False(_loader.Unloads.ContainsKey("spine/hero.json"));
        _loader.AnswerNext();
        Assert.Equal(1, _loader.Unloads["spine/hero.json"]);
        Assert.Null(_loader.AppliedFlip);
    }
}
