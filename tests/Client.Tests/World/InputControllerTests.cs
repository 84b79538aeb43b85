/*
 * Drives an OvikInputController and the Ovik3rdController built over it with simulated fingers,
 * and checks which events come out of each frame. The constructor installs the finger backend and
 * one listener per event kind, each writing a short culture-independent line into _events. Frame
 * applies a finger change, empties that list, advances the sandbox, updates both controllers and
 * returns a copy, so an assertion sees one frame only. In the touch, joy and axis lines the first
 * number is the phase: 0 at the start, 1 while it lasts, 2 at the end. The input backend, screen
 * size and UI pointer are static, so each test sets them up anew.
 */
using System.Numerics;
using Client.World;
using Engine;
using Engine.Rendering;

namespace Client.Tests.World;

/// <summary>The input controller and the third-person controller over it, fed by simulated fingers frame by frame.</summary>
public class InputControllerTests : IDisposable
{
    /// <summary>
    /// Answers the pointer probe from two fields that a test sets directly; RaycastAll leaves the
    /// result list as it got it, so only the selection and the over flag can influence a touch.
    /// </summary>
    private sealed class FakeUI : IUIPointerProbe
    {
        public SceneObject? Selected;
        public bool Over;
        public SceneObject? CurrentSelectedGameObject => Selected;
        public bool IsPointerOverGameObject(int pointerId) => Over;
        public void RaycastAll(Vector2 screenPosition, List<SceneObject> results) { }
    }

    /// <summary>
    /// An empty component: the "responder" row depends only on its being present on the selected
    /// object.
    /// </summary>
    private sealed class OvikNameBoardResponder : Behaviour { }

    /// <summary>
    /// A frame lasts 0.1 s, which is where the idle times come from: two frames without touches
    /// make 0.2.
    /// </summary>
    private readonly EngineSandbox _env = new("input", 0.1);
    private readonly SimulatedInput _fingers = new();
    private readonly OvikInputController _input = new();
    private readonly Ovik3rdController _ctl;
    private readonly List<string> _events = new();

    public InputControllerTests()
    {
        Input.Backend = _fingers;
        // Finger positions in the tests are pixels of this 1000 by 1000 screen.
        Screen.SetSize(1000, 1000);
        _ctl = new Ovik3rdController(_input);
        _ctl.AddAxisEventListener((t, x, y, z) => _events.Add(FormattableString.Invariant($"axis {t} {x} {y} {z}")));
        _ctl.AddJoystickEventListener((s, x, y) => _events.Add(FormattableString.Invariant($"joy {s} {x} {y}")));
        _ctl.AddXTouchEventListener((s, x, y) => _events.Add(FormattableString.Invariant($"touch {s}")));
        _ctl.AddClickEventListener((x, y) => _events.Add(FormattableString.Invariant($"click {x} {y}")));
        _ctl.AddDoubleTouchListener(d => _events.Add(FormattableString.Invariant($"pinch {d}")));
    }

    public void Dispose()
    {
        // The pointer is static, so a FakeUI left in place would go on deciding about touches in
        // later tests.
        UIPointer.Current = null;
        _env.Dispose();
    }

    /// <summary>One frame: the host ticks the controller, then the input controller.</summary>
    private List<string> Frame(Action? fingers = null)
    {
        // The finger change comes first so that both controllers see it within this same frame.
        fingers?.Invoke();
        // Clearing here also drops anything raised between frames; a test that wants such events
        // must read _events before calling Frame.
        _events.Clear();
        _env.Frames(1);
        _ctl.Update();
        _input.Update();
        // A copy, because tests compare the result after later frames have emptied the shared
        // list.
        return new List<string>(_events);
    }

    /// <summary>
    /// Landing gives no axis event, since there is no direction yet. The move from x = 500 to 550
    /// gives the direction (1, 0, 0) and starts the axis with phase 0; holding still repeats it
    /// with phase 1; the lift ends it with phase 2 and a zero direction. The whole lists are
    /// compared, so the order touch, joy, axis is checked too.
    /// </summary>
    [Fact]
    public void DragInTheBandDrivesTheJoystickAndTheAxis()
    {
        Assert.Equal(["touch 0", "joy 0 500 200"], Frame(() => _fingers.SetFinger(0, new(500, 200))));
        Assert.Equal(["touch 1", "joy 1 550 200", "axis 0 1 0 0"], Frame(() => _fingers.SetFinger(0, new(550, 200))));
        Assert.Equal(["touch 1", "joy 1 550 200", "axis 1 1 0 0"], Frame());
        Assert.Equal(["touch 2", "joy 2 550 200", "axis 2 0 0 0"], Frame(() => _fingers.LiftFinger(0)));
        Assert.Empty(Frame());
    }

    /// <summary>
    /// A script listener that raises on a finger's lift is logged; the joystick still lets that finger go (the next finger
    /// in the band takes it) and the frame's remaining events are still given.
    /// </summary>
    [Theory]
    [InlineData("touch")]
    [InlineData("click")]
    [InlineData("joy")]
    [InlineData("axis")]
    public void AListenerThatRaisesOnALiftNeitherStopsTheFrameNorKeepsTheJoystick(string raising)
    {
        new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Keeps the listener quiet while the finger lands. The click listener gets no phase to
        // filter on, and the other three check for phase 2 themselves.
        bool armed = false;
        void Raise() { if (armed) throw new InvalidOperationException("listener error on " + raising); }
        switch (raising)
        {
            case "touch": _ctl.AddXTouchEventListener((s, _, _) => { if (s == 2) Raise(); }); break;
            case "click": _ctl.AddClickEventListener((_, _) => Raise()); break;
            case "joy": _ctl.AddJoystickEventListener((s, _, _) => { if (s == 2) Raise(); }); break;
            default: _ctl.AddAxisEventListener((t, _, _, _) => { if (t == 2) Raise(); }); break;
        }
        Frame(() => _fingers.SetFinger(0, new(500, 200)));
        armed = true;
        // The finger lifts without having moved, so this one frame holds a touch end, a click, a
        // joystick release and an axis stop, and each row can raise at its own point.
        var up = Frame(() => _fingers.LiftFinger(0));
        Assert.Contains("axis 2 0 0 0", up);
        Assert.Contains(_env.Logged, l => l.Type == LogType.Exception && l.Message.Contains("listener error on " + raising, StringComparison.Ordinal));
        armed = false;
        // A different finger is used on purpose: while the joystick is held, a second finger gets
        // no joy event, so "joy 0" for finger 1 shows that finger 0 was let go.
        Assert.Contains("joy 0 600 200", Frame(() => _fingers.SetFinger(1, new(600, 200))));
    }

    /// <summary>
    /// The rows 0 and 300 sit outside the band and 200 inside it, so a finger on the screen's
    /// bottom edge or at 300 does not grab. The touch itself is reported in every row.
    /// </summary>
    [Theory]
    [InlineData(200f, true)]
    [InlineData(400f, false)]
    [InlineData(300f, false)]
    [InlineData(0f, false)]
    public void OnlyAFingerStrictlyInsideTheBandGrabsTheJoystick(float y, bool grabs)
    {
        var first = Frame(() => _fingers.SetFinger(0, new(500, y)));
        Assert.Equal(grabs, first.Contains(FormattableString.Invariant($"joy 0 500 {y}")));
        Assert.Contains("touch 0", first);
    }

    /// <summary>
    /// The axis never started here, because the finger did not move, yet the stop is still sent. A
    /// listener must therefore accept phase 2 without a phase 0 before it.
    /// </summary>
    [Fact]
    public void LandingAndLiftingWithoutMovingStillStopsTheAxis()
    {
        Frame(() => _fingers.SetFinger(0, new(500, 200)));
        var up = Frame(() => _fingers.LiftFinger(0));
        Assert.Contains("axis 2 0 0 0", up);
    }

    /// <summary>
    /// The limit is inclusive: 500 to 508 is still a tap, 500 to 509 is a drag and gives no click.
    /// </summary>
    [Theory]
    [InlineData(8f, true)]
    [InlineData(9f, false)]
    public void TapThatMovesAtMostEightPixelsClicks(float moved, bool clicks)
    {
        new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Frame(() => _fingers.SetFinger(0, new(500, 600)));
        Frame(() => _fingers.SetFinger(0, new(500 + moved, 600)));
        var up = Frame(() => _fingers.LiftFinger(0));
        Assert.Equal(clicks, up.Any(e => e.StartsWith("click", StringComparison.Ordinal)));
    }

    [Fact]
    public void FixedCentreGivesTheDirectionAndIsForgottenOnRelease()
    {
        // With the centre fixed at (100, 100), a finger at (100, 150) is 50 pixels above it and
        // gives (0, 0, 1) without moving: screen up becomes z.
        _ctl.SetJoyStickStartPosition(100, 100);
        Frame(() => _fingers.SetFinger(0, new(100, 150)));
        Assert.Contains("axis 0 0 0 1", Frame());
        Frame(() => _fingers.LiftFinger(0));
        Frame(() => _fingers.SetFinger(0, new(400, 200)));
        // The direction is measured from the new landing point (400, 200), giving exactly (1, 0,
        // 0). Had the old centre survived, the offset (350, 100) would give about 0.96 in x and
        // 0.27 in z.
        Assert.Contains("axis 0 1 0 0", Frame(() => _fingers.SetFinger(0, new(450, 200))));
    }

    /// <summary>
    /// These calls run outside Frame, so their events collect in _events. Switching off for A and
    /// then B gives one release in total, and lifting A leaves B in force, so the finger in the
    /// next frame gets no joystick.
    /// </summary>
    [Fact]
    public void DisableReasonsAddUpAndOnlyTheChangeRaisesARelease()
    {
        _ctl.SetJoystickEnabled("A", false);
        _ctl.SetJoystickEnabled("B", false);
        _ctl.SetJoystickEnabled("A", true);
        Assert.Equal(1, _events.Count(e => e.StartsWith("joy 2", StringComparison.Ordinal)));
        Assert.DoesNotContain(Frame(() => _fingers.SetFinger(0, new(500, 200))), e => e.StartsWith("joy", StringComparison.Ordinal));
        // The frame above left its touch event in the list, which would hide whether the reset
        // itself raises something.
        _events.Clear();
        _ctl.ResetJoyStickEnable();
        Assert.Empty(_events);
    }

    [Fact]
    public void SecondFingerInTheBandOnlyReportsItsTouch()
    {
        Frame(() => _fingers.SetFinger(0, new(500, 200)));
        var second = Frame(() => _fingers.SetFinger(1, new(700, 200)));
        Assert.DoesNotContain("joy 0 700 200", second);
        // Finger 0 is already past its start phase, so this "touch 0" can only come from finger 1.
        Assert.Contains("touch 0", second);
    }

    /// <summary>
    /// The distance goes from 200 to 220 and back, so the events carry +20 and -20: the change
    /// since the last frame, not the distance. Both fingers still report their own touches beside
    /// the pinch.
    /// </summary>
    [Fact]
    public void PinchIsTheChangeOfTheFingersDistance()
    {
        Frame(() => { _fingers.SetFinger(0, new(400, 600)); _fingers.SetFinger(1, new(600, 600)); });
        var apart = Frame(() => { _fingers.SetFinger(0, new(390, 600)); _fingers.SetFinger(1, new(610, 600)); });
        Assert.Contains("pinch 20", apart);
        Assert.Equal(2, apart.Count(e => e.StartsWith("touch", StringComparison.Ordinal)));
        Assert.True(_input.IsDoubleTouch());
        var together = Frame(() => { _fingers.SetFinger(0, new(400, 600)); _fingers.SetFinger(1, new(600, 600)); });
        Assert.Contains("pinch -20", together);
    }

    /// <summary>A finger landing while the UI has a selection or the pointer over it: whether its began phase is dispatched.</summary>
    [Theory]
    [InlineData("none", false, true)]
    [InlineData("none", true, false)]
    [InlineData("plain", false, false)]
    [InlineData("responder", true, true)]
    [InlineData("no event system", true, true)]
    public void BeganTouchOverTheUIIsDroppedInItsFirstFrameOnly(string selected, bool over, bool dispatched)
    {
        // A plain selected object blocks the landing even with the pointer not over the UI, while
        // a selected responder lets it through even with the pointer over it.
        var ui = new FakeUI { Over = over };
        if (selected == "plain") ui.Selected = new SceneObject("button");
        if (selected == "responder")
        {
            ui.Selected = new SceneObject("label");
            ui.Selected.AddComponent<OvikNameBoardResponder>();
        }
        // With no probe installed the over flag is not consulted, so the touch goes through
        // although the row sets it to true.
        UIPointer.Current = selected == "no event system" ? null : ui;
        var first = Frame(() => _fingers.SetFinger(0, new(500, 600)));
        Assert.Equal(dispatched, first.Contains("touch 0"));
        // Only the began phase is held back. The later phases arrive as usual, so a listener can
        // get phase 1 or 2 for a finger whose phase 0 it never saw.
        Assert.Contains("touch 1", Frame(() => _fingers.SetFinger(0, new(520, 600))));
        Assert.Contains("touch 2", Frame(() => _fingers.LiftFinger(0)));
    }

    [Fact]
    public void RealEventSystemDropsAFingerLandingOnAnImageInItsFirstFrame()
    {
        new SceneObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        var canvas = new SceneObject("canvas") { Layer = Layers.UI };
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.GraphicRaycaster>();
        var button = new SceneObject("button") { Layer = Layers.UI };
        var rt = button.AddComponent<Engine.UI.RectTransform>();
        rt.SetParent(canvas.Transform, false);
        // With both anchors at zero the anchored position counts from the canvas corner, which
        // puts the image at screen pixel (800, 800).
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(200, 100);
        rt.AnchoredPosition = new Vector2(800, 800);
        button.AddComponent<Engine.UI.Image>();
        // A frame passes before the first finger lands, so the new UI components have had their
        // start.
        _env.Frames(1);

        Assert.DoesNotContain("touch 0", Frame(() => _fingers.SetFinger(0, new(800, 800))));
        Assert.Contains("touch 1", Frame(() => _fingers.SetFinger(0, new(810, 800))));
        // Finger 1 lands away from the image and is reported, although finger 0 is still resting
        // near the image's centre.
        Assert.Contains("touch 0", Frame(() => _fingers.SetFinger(1, new(300, 300))));
        Assert.Single(UIPointer.RaycastAll(new Vector2(800, 800)));
    }

    [Fact]
    public void IdleTimeGrowsWithoutTouchesAndFreezesWhenDisabled()
    {
        Frame();
        Frame();
        Assert.True(_input.Idle);
        Assert.Equal(0.2f, _input.AfkTime, 4);
        Frame(() => _fingers.SetFinger(0, new(500, 600)));
        Assert.False(_input.Idle);
        Assert.Equal(0f, _input.AfkTime);
        Frame(() => _fingers.LiftFinger(0));
        Frame();

        UIPointer.Current = new FakeUI { Over = true };
        Frame();
        Frame(() => _fingers.SetFinger(1, new(500, 600)));
        // Two frames without touches went before, yet the time reads 0.1, one frame's worth: a
        // landing dropped by the UI neither lets the count run on to 0.3 nor leaves it at the 0 of
        // a dispatched touch.
        Assert.Equal(0.1f, _input.AfkTime, 4);

        _input.Enabled = false;
        float afk = _input.AfkTime;
        Frame(() => _fingers.SetFinger(1, new(530, 600)));
        // While disabled, the controller ignores the moving finger, keeps the time where it stood
        // and reports itself idle.
        Assert.Equal(afk, _input.AfkTime);
        Assert.True(_input.Idle);
    }
}
