/*
 * Simulates mouse and finger input on UI elements and checks which objects receive which pointer
 * events, and in what order. Elements made by the shared helper write "object:event" entries to a
 * journal, which the tests clear between steps to see what each step caused. Other tests look at
 * the event data itself, at the raycaster's hit list and at a button's click and selection state.
 * Element positions are centres in screen units, so a 40 x 40 element at (50, 50) covers 30 to 70
 * on both axes.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class EventSystemTests : UITestBase
{
    // Steps: "x,y,down|up" for the mouse; events as "object:event" in order, "|" between the steps' events.
    [Theory]
    [InlineData("hover and leave", "50,50,up;150,150,up", "a:enter|a:exit")]
    [InlineData("press and release inside", "50,50,down;50,50,up", "a:enter a:down a:init|a:up a:click")]
    [InlineData("release outside: no click", "50,50,down;150,150,up", "a:enter a:down a:init|a:up a:exit")]
    [InlineData("press outside, release inside: no down, no click", "150,150,down;50,50,up", "|a:enter")]
    [InlineData("move within the drag threshold keeps the click", "50,50,down;55,50,down;55,50,up", "a:enter a:down a:init||a:up a:click")]
    [InlineData("from one element to the other", "50,50,up;150,50,up", "a:enter|a:exit b:enter")]
    public void Mouse_sequences_reach_the_objects_under_the_pointer(string _, string steps, string expected)
    {
        // Element a covers x from 30 to 70 and b from 130 to 170, both at y from 30 to 70, so
        // (150, 150) hits neither.
        Element("a", null, new Vector2(50, 50), new Vector2(40, 40));
        Element("b", null, new Vector2(150, 50), new Vector2(40, 40));
        var seen = new List<string>();
        foreach (var step in steps.Split(';'))
        {
            var p = step.Split(',');
            // Cleared before each step so its events stand alone. A step without events adds an
            // empty string, which shows up as "||" in the expected text.
            Journal.Clear();
            // Parsed with the invariant culture so the numbers read the same on any machine.
            Mouse(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), p[2] == "down");
            seen.Add(string.Join(' ', Journal));
        }
        Assert.Equal(expected, string.Join('|', seen));
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_with_the_pointer_and_ends_without_a_click_elsewhere()
    {
        Element("slider", null, new Vector2(50, 50), new Vector2(40, 40));
        Mouse(50, 50, true);
        // 5 units from the press is still within the drag threshold; the later move to 65, 15
        // units away, is past it.
        Mouse(55, 50, true);
        Assert.DoesNotContain("slider:begin", Journal);
        Journal.Clear();
        Mouse(65, 50, true);
        Assert.Equal(["slider:begin", "slider:drag"], Journal);
        Journal.Clear();
        // The pointer has left the slider, yet the drag stays with the object it began on.
        Mouse(120, 50, true);
        Assert.Equal(["slider:exit", "slider:drag"], Journal);
        Journal.Clear();
        Mouse(120, 50, false);
        Assert.Equal(["slider:up", "slider:end"], Journal);
    }

    [Fact]
    public void A_click_on_a_child_graphic_goes_to_the_nearest_handler_above_it_once()
    {
        var button = Element("button", null, new Vector2(50, 50), new Vector2(60, 40));
        // The button lets the ray through, so the hit is the label, which records nothing itself.
        // The events climb to the button, while the raycast in the event data still names the
        // label.
        button.RaycastTarget = false;
        var label = Element("label", button.Transform, Vector2.Zero, new Vector2(30, 20), record: false);
        Mouse(50, 50, true);
        Mouse(50, 50, false);
        Assert.Equal(["button:enter", "button:down", "button:init", "button:up", "button:click"], Journal);
        var data = button.GetComponent<Recorder>()!.Last!;
        Assert.Same(label.SceneObject, data.PointerCurrentRaycast.GameObject);
    }

    [Fact]
    public void Two_fingers_are_two_pointers_each_with_its_own_press()
    {
        Element("a", null, new Vector2(50, 50), new Vector2(40, 40));
        Element("b", null, new Vector2(150, 50), new Vector2(40, 40));
        // Finger 0 stays down throughout the second finger's press and release, so any mixing of
        // the two would show in the journal.
        Pointer.SetFinger(0, new Vector2(50, 50));
        Frames(1);
        Pointer.SetFinger(1, new Vector2(150, 50));
        Frames(1);
        Assert.Equal(["a:enter", "a:down", "a:init", "b:enter", "b:down", "b:init"], Journal);
        Journal.Clear();
        Pointer.LiftFinger(1);
        Frames(1);
        // A lifted finger no longer points anywhere, so an exit follows the click; a released
        // mouse stays over its element and gets none.
        Assert.Equal(["b:up", "b:click", "b:exit"], Journal);
        Journal.Clear();
        Pointer.LiftFinger(0);
        Frames(1);
        Assert.Equal(["a:up", "a:click", "a:exit"], Journal);
        // The finger's event data is dropped once it has been lifted.
        Assert.Null(Events.GetPointerEventData(0));
    }

    [Fact]
    public void Event_data_carries_the_press_position_the_pointer_id_and_double_clicks()
    {
        var a = Element("a", null, new Vector2(50, 50), new Vector2(40, 40));
        Mouse(48, 52, true);
        Mouse(49, 52, false);
        Mouse(49, 52, true);
        var d = a.GetComponent<Recorder>()!.Last!;
        Assert.Equal(EventSystem.MousePointerId, d.PointerId);
        // The position of the second press, not of the first at (48, 52). The second press follows
        // within a frame or so and close by, so it counts as a double click.
        Assert.Equal(new Vector2(49, 52), d.PressPosition);
        Assert.Equal(2, d.ClickCount);
        Assert.True(Events.IsPointerOverGameObject());
    }

    [Fact]
    public void The_raycaster_returns_every_hit_topmost_first_and_skips_graphics_that_are_no_targets()
    {
        var below = Element("below", null, new Vector2(50, 50), new Vector2(60, 60), record: false);
        var above = Element("above", null, new Vector2(50, 50), new Vector2(20, 20), record: false);
        var ghost = Element("ghost", null, new Vector2(50, 50), new Vector2(20, 20), record: false);
        // The ghost was made last and lies over the others, so it would come first if it were a
        // target.
        ghost.RaycastTarget = false;
        // No frame runs in this test, so the canvas is updated by hand before the raycast.
        Canvas.ForceUpdateCanvases();
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { Position = new Vector2(50, 50) }, results);
        Assert.Equal(["above", "below"], results.Select(r => r.GameObject!.Name));
        Assert.DoesNotContain(ghost, Canvas.RaycastGraphics);
        // (75, 75) is inside the 60-wide element, which reaches 80, but outside the 20-wide one,
        // which ends at 60. The same list is passed again and holds only the new hit.
        Events.RaycastAll(new PointerEventData(Events) { Position = new Vector2(75, 75) }, results);
        Assert.Equal(["below"], results.Select(r => r.GameObject!.Name));
    }

    [Fact]
    public void A_button_raises_its_click_only_while_interactable()
    {
        var image = Element("button", null, new Vector2(50, 50), new Vector2(40, 40), record: false);
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Mouse(50, 50, true);
        Assert.Equal(Selectable.SelectionState.Pressed, button.CurrentSelectionState);
        Mouse(50, 50, false);
        button.Interactable = false;
        Mouse(50, 50, true);
        Mouse(50, 50, false);
        // Two full presses but one click: the second came after the button was made
        // non-interactable.
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentSelectionState);
    }
}
