/*
 * Drives buttons and event triggers with simulated mouse and finger input and compares the order
 * in which their script functions ran. Each function records its name when called, and Seen
 * returns the names in order. For the button those names are the numbers of the event kinds: 2 is
 * down, 3 is up and 4 is click, with "hook" for the function shared by all buttons. Much of this
 * concerns the press animation: the button shrinks under the pointer, so a release near its edge
 * can miss it, and the button then raises the click itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

public class OvikButtonTests : IDisposable
{
    private readonly UIEventTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>A button 100 x 40 centred at (100, 100), so its left edge is at x = 50 (55 when shrunk to 0.9).</summary>
    private OvikButton Button(bool childGraphic = false)
    {
        var image = _env.Element<Image>("button", null, new Vector2(100, 100), new Vector2(100, 40));
        if (childGraphic)
        {
            // The touch now lands on the child, and the events have to climb to the button on the
            // parent.
            image.RaycastTarget = false;
            _env.Element<Image>("picture", image.Transform, Vector2.Zero, new Vector2(100, 40));
        }
        var button = image.SceneObject.AddComponent<OvikButton>();
        foreach (var kind in new[] { UIEventType.PointerDown, UIEventType.PointerUp, UIEventType.PointerClick })
            button.SetTriggerCB(kind, _env.Fn(((int)kind).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The swap scale and the hook are static, so they are set again for every button to point
        // at this test's own environment.
        OvikButton.SetSwapScale(0.9f, 0.9f, 1f);
        OvikButton.SetLuaFunction(_env.Fn("hook"));
        return button;
    }

    /// <summary>
    /// A press at 52 hits the full button, whose edge is at 50, but the shrunk edge moves to 55 and
    /// a release at 53 misses. The button then raises click before up, and the hook stays silent.
    /// 44 is exactly 8 pixels from 52 and not repaired, so the limit is excluded. The last case
    /// travels 80 pixels but ends inside the shrunk button, so the click arrives the normal way.
    /// </summary>
    [Theory]
    [InlineData("release in place just outside the shrunk edge: repaired click before up", 52f, 53f, "2 4 3")]
    [InlineData("release in place outside the button: repaired click", 52f, 48f, "2 4 3")]
    [InlineData("release exactly 8 pixels away outside: no repair", 52f, 44f, "2 3")]
    [InlineData("release inside: up, then the delivered click and the hook", 100f, 101f, "2 3 4 hook")]
    [InlineData("release far away inside the button: the delivered click only", 60f, 140f, "2 3 4 hook")]
    public void A_release_raises_up_and_exactly_one_click_when_it_counts(string _, float pressX, float releaseX, string expected)
    {
        var button = Button();
        _env.Mouse(pressX, 100, true);
        Assert.True(button.IsScaled);

        _env.Mouse(releaseX, 100, false);
        Assert.Equal(expected, _env.Seen());
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void A_button_whose_picture_is_a_child_gets_one_click_not_a_repaired_one_as_well()
    {
        Button(childGraphic: true);
        _env.Mouse(100, 100, true);
        _env.Mouse(100, 100, false);
        // The release hits the picture, not the button's own object. It must still count as a hit
        // on the button, or a repaired 4 would come before the 3 as well.
        Assert.Equal("2 3 4 hook", _env.Seen());
    }

    [Fact]
    public void Without_a_click_function_no_raycast_is_made_and_nothing_is_repaired()
    {
        var button = Button();
        button.SetTriggerCB(UIEventType.PointerClick, null);
        // The same press and release give a repaired click when a click function is set, so its
        // absence is the only difference.
        _env.Mouse(52, 100, true);
        _env.Mouse(53, 100, false);
        Assert.Equal("2 3", _env.Seen());
    }

    [Fact]
    public void A_button_that_does_not_scale_never_repairs()
    {
        var button = Button();
        button.ScaleWhilePressed = false;
        _env.Mouse(52, 100, true);
        Assert.False(button.IsScaled);
        // The release is 4 pixels from the press, near enough for a repair, but just outside the
        // unscaled edge at 50. With no shrinking to make up for, the click is simply lost.
        _env.Mouse(48, 100, false);
        Assert.Equal("2 3", _env.Seen());
    }

    [Fact]
    public void A_scale_set_by_a_script_while_held_is_kept_and_a_second_press_does_not_save_the_shrunk_scale()
    {
        var button = Button();
        _env.Mouse(100, 100, true);
        // A finger presses while the mouse still holds the button. Had this second press saved the
        // current scale as the one to return to, the button would end at 0.9 instead of 1.
        _env.Pointer.SetFinger(3, new Vector2(100, 100));
        _env.Sandbox.Frames(1);
        _env.Pointer.LiftFinger(3);
        _env.Sandbox.Frames(1);
        _env.Mouse(100, 100, true);
        _env.Mouse(100, 100, false);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        _env.Mouse(100, 100, true);
        // The scale is no longer the shrunk one when the button is released, so it belongs to the
        // script and must not be overwritten.
        button.Transform.LocalScale = new Vector3(2, 2, 2);
        _env.Mouse(100, 100, false);
        Assert.Equal(new Vector3(2, 2, 2), button.Transform.LocalScale);
    }

    [Fact]
    public void A_button_switched_off_or_hidden_while_held_gets_its_scale_back()
    {
        var button = Button();
        _env.Mouse(100, 100, true);
        // Switching off between press and release must not stop the release from restoring the
        // scale.
        button.Interactable = false;
        _env.Mouse(100, 100, false);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        button.Interactable = true;
        _env.Mouse(100, 100, true);
        Assert.True(button.IsScaled);
        // The button is hidden without any release, so deactivation itself has to restore the
        // scale and clear the flag.
        button.SceneObject.SetActive(false);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.False(button.IsScaled);
    }

    [Fact]
    public void A_button_that_is_not_interactable_raises_no_kind_but_the_hook_still_runs_on_the_delivered_click()
    {
        var button = Button();
        button.Interactable = false;
        _env.Mouse(100, 100, true);
        Assert.False(button.IsScaled);
        _env.Mouse(100, 100, false);
        Assert.Equal("hook", _env.Seen());
    }

    [Fact]
    public void SetTriggerCB_adds_replaces_and_removes_and_clearing_releases_every_function()
    {
        var button = Button();
        // Counted after the button's functions were registered, so the final comparison shows that
        // clearing gives up script references and does not merely empty the table.
        int before = _env.Lua.ReferenceCount;
        // Passing null for a kind that has no function must not leave an empty entry behind.
        button.SetTriggerCB(UIEventType.PointerEnter, null);
        Assert.False(button.m_listeners.ContainsKey(UIEventType.PointerEnter));
        button.SetTriggerCB(UIEventType.PointerDown, _env.Fn("new"));
        button.SetTriggerCB(UIEventType.PointerUp, null);
        Assert.Equal([UIEventType.PointerDown, UIEventType.PointerClick], button.m_listeners.Keys.Order());
        _env.Mouse(100, 100, true);
        Assert.Equal("new", _env.Seen());
        button.ClearAllUIEvent();
        Assert.Empty(button.m_listeners);
        Assert.True(_env.Lua.ReferenceCount < before);
    }

    [Fact]
    public void The_drag_trigger_forwards_begin_every_move_and_end_in_order_and_the_pointer_trigger_its_click()
    {
        var image = _env.Element<Image>("handle", null, new Vector2(100, 100), new Vector2(40, 40));
        var drag = image.SceneObject.AddComponent<OvikUIEventTriggerDrag>();
        drag.SetTriggerCB(UIEventType.BeginDrag, _env.Fn("13"));
        drag.SetTriggerCB(UIEventType.Drag, _env.Fn("5"));
        drag.SetTriggerCB(UIEventType.EndDrag, _env.Fn("14"));
        _env.Mouse(100, 100, true);
        _env.Mouse(115, 100, true);
        _env.Mouse(130, 100, true);
        _env.Mouse(130, 100, false);
        // The first 15-pixel move both begins the drag and delivers a move, and the second
        // delivers another, hence 13 5 5 14.
        Assert.Equal("13 5 5 14", _env.Seen());

        _env.ClearSeen();
        var other = _env.Element<Image>("tap", null, new Vector2(30, 30), new Vector2(20, 20));
        var ex = other.SceneObject.AddComponent<OvikUIEventTriggerEx>();
        ex.SetTriggerCB(UIEventType.PointerClick, _env.Fn("4"));
        _env.Mouse(30, 30, true);
        _env.Mouse(30, 30, false);
        ex.SetTriggerCB(UIEventType.PointerClick, null);
        _env.Mouse(30, 30, true);
        _env.Mouse(30, 30, false);
        // Two taps but one entry: the second came after the function was removed.
        Assert.Equal("4", _env.Seen());
    }

    [Fact]
    public void A_response_raycast_takes_touches_in_its_rectangle_but_builds_no_vertices()
    {
        var catcher = _env.Element<ResponseRaycast>("catcher", null, new Vector2(100, 100), new Vector2(50, 50));
        var trigger = catcher.SceneObject.AddComponent<OvikUIEventTriggerEx>();
        trigger.SetTriggerCB(UIEventType.PointerDown, _env.Fn("down"));
        _env.Mouse(110, 110, true);
        Assert.Equal("down", _env.Seen());
        // The touch at (110, 110) was taken although there is no mesh, so hits are decided by the
        // rectangle, here 75 to 125 both ways.
        Assert.Equal(0, catcher.CanvasRenderer.VertexCount);
        Assert.False(catcher.UseLegacyMeshGeneration);
    }
}
