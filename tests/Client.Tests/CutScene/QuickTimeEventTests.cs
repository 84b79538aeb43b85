/*
 * Plays a cut-scene with one quick-time event and answers it with real clicks, to check when the
 * scene pauses, resumes or fails. The constructor sets up the screen, the simulated mouse, the
 * event system and a canvas; Click or Mash builds the input object, and Play makes a director
 * whose clip points to it. Tests then step small frames with Until and press with Tap. Speed reads
 * the graph of the running player, so it needs a Play before it and no Stop in between.
 */
using System.Numerics;
using Engine;
using Engine.Timeline;
using Engine.UI;

namespace Client.Tests.CutScene;

/// <summary>Quick-time events on a 200x200 screen, tapped through the event system with a simulated mouse.</summary>
public class QuickTimeEventTests : EngineSandbox
{
    // Small frames, so that a 0.05 s drain step is many frames and ten taps (two frames each) fit inside one.
    private const double Dt = 0.002;
    private const double ClipStart = 4;

    private readonly SimulatedInput _mouse = new();
    private readonly Canvas _canvas;
    /// <summary>
    /// The states the controller reported, in order. Waiting for "do_pause" in this list is how a
    /// test knows that the event is open.
    /// </summary>
    private readonly List<string> _states = new();
    private TimelinePlayer _player = null!;

    public QuickTimeEventTests() : base("qte", Dt)
    {
        CutSceneScriptBindings.RegisterTypes();
        Screen.SetSize(200, 200);
        Input.Backend = _mouse;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var c = new SceneObject("canvas") { Layer = Layers.UI };
        _canvas = c.AddComponent<Canvas>();
        c.AddComponent<GraphicRaycaster>();
    }

    public override void Dispose()
    {
        // The screen size is static, so it is set back for the tests that follow.
        Screen.SetSize(1280, 720);
        base.Dispose();
    }

    private SceneObject Ui(string name, Transform? parent, Vector2 center)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent ?? _canvas.Transform, false);
        // Without a parent the anchor is the canvas corner, so the centre reads as a screen
        // position. With a parent it is the parent's middle, where zero means centred.
        rt.AnchorMin = rt.AnchorMax = parent == null ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(60, 60);
        rt.AnchoredPosition = center;
        return o;
    }

    private Button TapButton(Transform parent)
    {
        var o = Ui("btn", parent, Vector2.Zero);
        // The raycaster hits graphics, so the button needs an image to be clicked at all.
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    private ClickQTE Click()
    {
        var input = Ui("qte_click", null, new Vector2(100, 100));
        input.AddComponent<Image>();
        input.AddComponent<Button>();
        return input.AddComponent<ClickQTE>();
    }

    private ProgressiveQTE Mash(float decrement)
    {
        var input = Ui("qte_mash", null, new Vector2(100, 100));
        var root = Ui("root", input.Transform, Vector2.Zero);
        var button = TapButton(root.Transform);
        var fail = Ui("fail", input.Transform, Vector2.Zero);
        // The bar sits 40 above the centre and covers heights 110 to 170, so a tap at (100, 100)
        // does not land on it but on the button.
        var bar = Ui("bar", root.Transform, new Vector2(0, 40)).AddComponent<Image>();
        var qte = input.AddComponent<ProgressiveQTE>();
        qte.hideRoot = root;
        qte.failRoot = fail;
        qte.button = button;
        qte.progressBar = bar;
        qte.progressDecrement = decrement;
        button.OnClick.AddListener(qte.OnButtonClick);
        // The state a template gives it on creation: everything hidden, the button idle.
        root.SetActive(false);
        fail.SetActive(false);
        button.Interactable = false;
        input.SetActive(false);
        return qte;
    }

    /// <summary>A cut-scene with one event clip over <paramref name="input"/>, started just before the clip.</summary>
    private void Play(SceneObject input)
    {
        var asset = new TimelineAsset { FixedDuration = 20 };
        // The pause comes 0.5 s into the clip, at 4.5. With the speed curve off the clock runs at
        // normal speed until then.
        var clip = new QTEClip { DelayPauseTime = 0.5f, SpeedCurveEnable = false };
        // The clip stores a name, not the object; it must be the same name that SetReferenceValue
        // gets below.
        clip.m_bindGameObject.exposedName = "qte";
        asset.AddTrack(new QTETrack { Name = "qte" }).AddClip(clip, ClipStart, 3);
        asset.Ready();
        var director = new SceneObject("director");
        _player = director.AddComponent<TimelinePlayer>();
        _player.Asset = asset;
        _player.SetReferenceValue("qte", input);
        var ctrl = director.AddComponent<OvikPTimelineCtrl>();
        ctrl.AddStateChgCB(_states.Add);
        ctrl.Play();
        // Jumps to 3.99, which spares some two thousand frames of 0.002 s before the clip begins.
        _player.Time = ClipStart - 0.01;
    }

    /// <summary>
    /// Press and release get a frame each, because a click is made from both and the event system
    /// looks at the mouse once a frame. Ten taps take 20 frames or 0.04 s.
    /// </summary>
    private void Tap()
    {
        _mouse.MousePosition = new Vector2(100, 100);
        _mouse.SetMouseButton(0, true);
        Frames(1);
        _mouse.SetMouseButton(0, false);
        Frames(1);
    }

    private double Speed => _player.Graph!.GetRootNode(0).Speed;

    /// <summary>
    /// Steps frames until the condition holds or the given simulated seconds are used up. It does
    /// not tell which of the two happened, so callers check for themselves; a condition that stays
    /// false just lets the time pass.
    /// </summary>
    private void Until(Func<bool> done, double seconds)
    {
        for (int i = 0; i < seconds / Dt && !done(); i++) Frames(1);
    }

    /// <summary>
    /// Both failures show the same screen and are told apart by how long they took.
    /// </summary>
    public enum Outcome { Resumed, StillPaused, FailedByDrain, FailedByClock }

    [Theory]
    [InlineData("click", 1, 0.01f, Outcome.Resumed)]
    [InlineData("click", 0, 0.01f, Outcome.StillPaused)]
    [InlineData("mash", 10, 0.01f, Outcome.Resumed)]
    [InlineData("mash", 9, 0.01f, Outcome.FailedByClock)]
    [InlineData("mash", 0, 0.01f, Outcome.FailedByDrain)]
    [InlineData("mash", 0, 0f, Outcome.FailedByClock)]
    public void Taps_decide_each_kind_of_event(string kind, int taps, float decrement, Outcome expected)
    {
        SceneObject input;
        Func<bool> ready;
        ProgressiveQTE? mash = null;
        if (kind == "click")
        {
            var click = Click();
            input = click.SceneObject;
            ready = () => _states.Contains("do_pause");
        }
        else
        {
            mash = Mash(decrement);
            input = mash.SceneObject;
            // The mash button becomes clickable on its own schedule, and taps before that would be
            // lost, so both signs are awaited.
            ready = () => mash.button!.Interactable && _states.Contains("do_pause");
        }
        Play(input);
        Until(ready, 2);
        Assert.True(ready());
        Assert.True(input.ActiveSelf);
        Assert.Equal(0, Speed);
        double pausedAt = _player.Time;

        for (int i = 0; i < taps; i++) Tap();
        // Taken after the taps, so the time to failure does not include them.
        double started = Clock;
        // A failure ends the wait at once. In the other cases the full 3 s pass, enough for a
        // resumed clock to move on or for a paused one to prove that it stands still.
        Until(() => mash != null && mash.failRoot!.ActiveSelf, 3);
        double failedAfter = Clock - started;

        // The limit of 1.75 s lies between the two ranges checked below: draining takes about 1.5
        // s, some thirty steps of 0.05 s, and the event's own time limit about 2 s.
        Outcome outcome = Speed == 1 ? Outcome.Resumed
            : mash == null || !mash.failRoot!.ActiveSelf ? Outcome.StillPaused
            : failedAfter < 1.75 ? Outcome.FailedByDrain : Outcome.FailedByClock;
        Assert.Equal(expected, outcome);
        switch (expected)
        {
            case Outcome.Resumed:
                Assert.False(input.ActiveSelf);
                Assert.Equal(["play", "do_pause", "do_resume"], _states);
                Assert.True(_player.Time > pausedAt);
                break;
            case Outcome.StillPaused:
                Assert.Equal(pausedAt, _player.Time);
                break;
            case Outcome.FailedByDrain:
                Assert.InRange(failedAfter, 1.4, 1.65);
                break;
            case Outcome.FailedByClock:
                Assert.InRange(failedAfter, 1.9, 2.15);
                break;
        }
    }

    [Fact]
    public void After_a_failure_the_scene_jumps_back_resumes_and_offers_a_new_attempt_even_if_the_input_was_hidden_meanwhile()
    {
        var mash = Mash(0.01f);
        Play(mash.SceneObject);
        Until(() => mash.failRoot!.ActiveSelf, 4);
        double failed = Clock;
        int session = mash.m_qteSessionId;
        // Hidden right after the failure, to show that the steps that follow do not depend on the
        // input object being active.
        mash.SceneObject.SetActive(false);

        Until(() => Clock - failed >= 1.21, 2);
        // 4.2 is 0.2 s into the clip and before its pause at 4.5, so the resumed scene runs up to
        // the event again. The clock has already jumped back here while the speed is still 0.
        Assert.Equal(4.2f, _player.Time, 3);
        Assert.Equal(0, Speed);
        Until(() => Clock - failed >= 1.26, 2);
        Assert.Equal("do_resume", _states[^1]);
        Assert.False(mash.failRoot!.ActiveSelf);
        Until(() => Clock - failed >= 2.01, 2);
        // The new attempt counts as a new session, so the number goes up by exactly one.
        Assert.Equal(session + 1, mash.m_qteSessionId);
        Assert.True(mash.hideRoot!.ActiveSelf);
        Assert.False(mash.qteCompleted);
    }

    [Theory]
    [InlineData("click", false)]
    [InlineData("click", true)]
    [InlineData("mash", false)]
    [InlineData("mash", true)]
    public void An_event_answered_after_its_cut_scene_was_stopped_leaves_the_player_and_a_replay_alone(string kind, bool replay)
    {
        SceneObject input;
        ProgressiveQTE? mash = null;
        if (kind == "click") input = Click().SceneObject;
        else input = (mash = Mash(0.01f)).SceneObject;
        Play(input);
        Until(() => _states.Contains("do_pause"), 2);
        if (mash != null) Until(() => mash.failRoot!.ActiveSelf, 4);

        // Skipped while the event waits (the mash's failure steps still to come); the input is left on screen.
        _player.Stop();
        // Cleared so that the list shows only what is reported after the stop.
        _states.Clear();
        if (replay) _player.Play();
        if (mash == null) Tap();
        else Until(() => false, 3);

        Assert.Equal(replay ? ["play"] : [], _states);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Exception);
        // A replay starts from 0 and cannot reach the clip at 4 within these 3 s, so a speed other
        // than 1 could come only from the old event.
        if (replay) Assert.Equal(1, Speed);
        else Assert.Equal(0, _player.Time);
        // Nothing offers the event of a playback that is over again, and its failure screen goes as usual.
        if (mash != null) Assert.False(mash.hideRoot!.ActiveSelf || mash.failRoot!.ActiveSelf);
    }

    [Fact]
    public void An_input_object_without_an_input_component_fails_the_clip_start_with_an_error()
    {
        Play(Ui("not_an_event", null, new Vector2(100, 100)));
        // The clip starts 0.01 s, or five frames, after Play, so ten frames are enough to enter
        // it. The exception shows up in the log and does not reach the test.
        Frames(10);
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("has neither ClickQTE nor ProgressiveQTE"));
    }

    [Fact]
    public void A_tap_after_success_only_logs()
    {
        var mash = Mash(0.01f);
        Play(mash.SceneObject);
        Until(() => mash.button!.Interactable && _states.Contains("do_pause"), 2);
        for (int i = 0; i < 10; i++) Tap();
        Assert.True(mash.qteCompleted);
        float progress = mash.m_currentProgress;
        // Called directly, because success hides the input and a real tap would no longer reach
        // the button.
        mash.OnButtonClick();
        Assert.Equal(progress, mash.m_currentProgress);
        Assert.Contains(Logged, l => l.Message.StartsWith("ProgressiveQTE OnButtonClick True", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(-1f, 0.01f)]
    [InlineData(0.5f, 0.5f)]
    public void Before_its_pause_the_event_follows_the_speed_curve_but_never_below_a_hundredth(float curveValue, float speed)
    {
        var input = Click().SceneObject;
        var asset = new TimelineAsset { FixedDuration = 20 };
        // A single key makes the curve constant. The pause is at 1 s, far beyond the three frames
        // run here, so the speed seen is that of the curve.
        var clip = new QTEClip { DelayPauseTime = 1f, m_speedCurve = new AnimationCurve(new Keyframe(0, curveValue)) };
        clip.m_bindGameObject.exposedName = "qte";
        asset.AddTrack(new QTETrack()).AddClip(clip, 0, 3);
        asset.Ready();
        var director = new SceneObject("director");
        _player = director.AddComponent<TimelinePlayer>();
        _player.Asset = asset;
        _player.SetReferenceValue("qte", input);
        director.AddComponent<OvikPTimelineCtrl>().Play();
        Frames(3);
        // 0 and -1 are raised to 0.01, while 0.5 is taken as it is. At zero speed the clock would
        // stand still and not arrive at the pause.
        Assert.Equal(speed, (float)Speed);
    }
}
