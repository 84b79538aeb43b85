/*
 * Tests the boards that keep UI widgets placed over points in the world, in a 2D form and in a 3D
 * form that works through scheduled jobs. AddWidget follows an anchor transform and AddWidget2
 * takes fixed coordinates; additions and removals wait until Update gives out or frees slots. The
 * tests read slots, positions and scales after Update, in some cases followed by LateUpdate. They
 * share a main camera and the static screen size, so a test that needs another view changes these
 * before it builds its board.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Client.Tests.World;

public class NameBoardTests : IDisposable
{
    private readonly EngineSandbox _env = new("nameboard");
    private readonly Camera _camera;

    public NameBoardTests()
    {
        // With a height of 900 and an orthographic size of 5, one world unit covers 900 / (2 * 5)
        // = 90 pixels. The 2D placement test relies on this number.
        Screen.SetSize(1600, 900);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = cam.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose()
    {
        // The screen size is static, so it is put back for whichever tests run next.
        Screen.SetSize(1280, 720);
        _env.Dispose();
    }

    private static Transform Ui(string name) => new SceneObject(name).Transform;

    /// <summary>
    /// Yields -1 both for an id the board does not know and for a widget that is known but still
    /// waits for a slot.
    /// </summary>
    private static int SlotOf(OvikNameBoardBase board, int id) => board.widgetsMap.TryGetValue(id, out var w) ? w.curIndex : -1;

    /// <summary>
    /// Ids run from 0 in the order of adding, so after the first update each id equals its slot, up
    /// to the board's capacity.
    /// </summary>
    private static OvikNameBoard BoardWith(int count, out Transform[] uis)
    {
        var board = new OvikNameBoard();
        uis = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            uis[i] = Ui("ui" + i);
            board.AddWidget2(i, uis[i], 0, 0, 0);
        }
        board.Update();
        board.LateUpdate();
        return board;
    }

    [Fact]
    public void Pending_changes_follow_the_slot_rules()
    {
        var board = BoardWith(5, out var uis);
        Assert.Equal([0, 1, 2, 3, 4], Enumerable.Range(0, 5).Select(i => SlotOf(board, i)));

        board.RemoveWidget(2);                // no pending additions: the last slot moves in
        board.Update();
        // Slots stay packed from 0 to PlacedCount - 1. Moving id 4 from the last slot into slot 2
        // fills the gap without shifting id 3.
        Assert.Equal((4, 2, -1), (board.PlacedCount, SlotOf(board, 4), SlotOf(board, 2)));

        board.RemoveWidget(1);                // replaced in the same frame: the new widget takes the old slot
        var again = Ui("again");
        board.AddWidget2(1, again, 0, 0, 0);
        board.Update();
        Assert.Equal(1, SlotOf(board, 1));
        Assert.Same(again, board.widgetsMap[1].uiMount);
        // The replacement disturbed nobody else: id 4 still has slot 2 from the earlier move and
        // id 3 is where it started.
        Assert.Equal([0, 1, 3, 2], new[] { 0, 1, 3, 4 }.Select(id => SlotOf(board, id)));

        board.AddWidget2(7, Ui("seven"), 0, 0, 0); // added and removed in one frame: never placed
        board.RemoveWidget(7);
        board.Update();
        Assert.Equal(-1, SlotOf(board, 7));

        // The transform array and the widget array are parallel and indexed by slot. A move made
        // in only one of them would give a widget the position meant for another.
        Assert.Equal(board.PlacedCount, board.m_uiMountTransforms.Length);
        for (int slot = 0; slot < board.PlacedCount; slot++)
            Assert.Same(board.arrIndex2Cont[slot]!.uiMount, board.m_uiMountTransforms[slot]);
    }

    [Fact]
    public void The_501st_widget_waits_for_room()
    {
        // Ids run from 0 to maxCapacity, one more than fits, so the last id stays known but has no
        // slot.
        var board = BoardWith(OvikNameBoardBase.maxCapacity + 1, out _);
        Assert.Equal(OvikNameBoardBase.maxCapacity, board.PlacedCount);
        Assert.Equal(-1, SlotOf(board, OvikNameBoardBase.maxCapacity));
        board.RemoveWidget(0);
        // One removal and one addition in the same frame fit a full board, so the newcomer must
        // have its slot after this single update.
        board.AddWidget2(900, Ui("late"), 0, 0, 0);
        board.Update();
        Assert.NotEqual(-1, SlotOf(board, 900));
    }

    [Theory]
    [InlineData(1600, 1200, 1440f, 1080f)]
    [InlineData(2100, 900, 1920f, 1920f * 3f / 7f)]
    [InlineData(1600, 900, 1920f, 1080f)]
    public void The_ui_size_fits_the_screen_aspect(int w, int h, float x, float y)
    {
        // The reference of 1920 x 1080 shrinks on one side to match the screen. A 4:3 screen is
        // narrower, so the height stays and the width becomes 1080 * 4 / 3 = 1440; a 7:3 screen is
        // wider, so the width stays and the height becomes 1920 * 3 / 7, about 823.
        Screen.SetSize(w, h);
        var board = new OvikNameBoard();
        board.SetUISize(1920, 1080);
        Assert.Equal(x, board.m_uiSize.X, 2);
        Assert.Equal(y, board.m_uiSize.Y, 2);
    }

    [Fact]
    public void A_2d_widget_sits_over_its_anchor_and_hides_past_the_distance()
    {
        var board = new OvikNameBoard();
        board.SetUISize(1600, 900);
        var anchor = new SceneObject("actor").Transform;
        var near = Ui("near");
        var far = Ui("far");
        board.AddWidget(1, anchor, near);
        board.AddWidget2(2, far, 6.5f, 0, 0);
        anchor.Position = new Vector3(1, 2, 0);
        board.Update();
        board.LateUpdate();
        // The UI size equals the screen, so k is 90 and the screen centre is (800, 450). The
        // anchor at (1, 2) lands on (890, 630).
        float k = 900f / (2f * 5f);
        Assert.Equal(new Vector3(800 + 1 * k, 450 + 2 * k, 0), near.LocalPosition);
        Assert.Equal(Vector3.One, near.LocalScale);
        // Hiding sets the scale to zero. The camera's 10 units of depth cannot count towards the
        // distance, or the near widget would be hidden as well.
        Assert.Equal(Vector3.Zero, far.LocalScale);     // 6.5 units out, beyond the default 6

        board.SetHideDistance(0);                        // no limit
        anchor.Position = new Vector3(-1, 0, 0);         // the board follows its actor from frame to frame
        board.Update();
        Assert.Equal(Vector3.One, far.LocalScale);
        Assert.Equal(new Vector3(800 - k, 450, 0), near.LocalPosition);
    }

    [Fact]
    public void Active_masks_and_scales()
    {
        var board = BoardWith(1, out var uis);
        board.SetWidgetScale(2);
        Assert.Equal(new Vector3(2), uis[0].LocalScale);
        board.SetWidgetActive(0, false, 1);
        // Each reason for hiding is kept apart: switching on under 2 does not undo the switch-off
        // under 1, so the widget stays hidden until 1 is switched on too.
        board.SetWidgetActive(0, true, 2);
        Assert.False(board.GetWidgetsActive(0));
        Assert.Equal(Vector3.Zero, uis[0].LocalScale);
        board.SetWidgetActive(0, true, 1);
        Assert.True(board.GetWidgetsActive(0));
        // Showing the widget again brings back the board's scale of 2, not a plain 1.
        Assert.Equal(new Vector3(2), uis[0].LocalScale);
        Assert.False(board.GetWidgetsActive(42));
    }

    [Fact]
    public void A_destroyed_anchor_removes_its_widget_and_the_rest_are_placed_next_frame()
    {
        var board = new OvikNameBoard3D();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        board.AddWidget(1, a, Ui("ua"));
        board.AddWidget(2, b, Ui("ub"));
        board.Update();
        EngineObject.DestroyImmediate(a.SceneObject);
        // This update meets the destroyed anchor, removes its widget, logs an error and schedules
        // no jobs. The surviving widget is placed by the update after it.
        board.Update();
        Assert.Equal((1, -1), (board.PlacedCount, SlotOf(board, 1)));
        Assert.Contains(_env.Logged, l => l.Type == LogType.Error);
        Assert.False(board.m_hasScheduledJobs);
        board.Update();
        Assert.True(board.m_hasScheduledJobs);

        var flat = new OvikNameBoard();
        var c = new SceneObject("c").Transform;
        flat.AddWidget(3, c, Ui("uc"));
        flat.Update();
        EngineObject.DestroyImmediate(c.SceneObject);
        flat.Update();                                   // does not read the destroyed anchor
        Assert.Equal(0, flat.PlacedCount);
    }

    [Fact]
    public void The_3d_board_places_by_the_view_projection_and_fits_its_scale()
    {
        _camera.Orthographic = false;
        _camera.Transform.Position = Vector3.Zero;
        Screen.SetSize(1600, 1200);
        var board = new OvikNameBoard3D();
        board.SetUISize(1920, 1080);
        var centre = Ui("centre");
        var behind = Ui("behind");
        board.AddWidget2(1, centre, 0, 0, 10);
        board.AddWidget2(2, behind, 0, 0, -10);
        // On a 4:3 screen the UI is 1440 wide instead of 1920, so widgets shrink by 0.75 in X and
        // Y. The scale is already set when the widget is added, before any update.
        Assert.Equal(new Vector3(0.75f, 0.75f, 1f), centre.LocalScale);
        board.Update();
        var size = board.m_uiSize;
        Assert.True(Vector3.Distance(new Vector3(size.X / 2, size.Y / 2, 0), centre.LocalPosition) < 0.01f);
        Assert.Equal(OvikNameBoardBase.s_InvisiblePosition, behind.LocalPosition); // behind the camera: not mirrored

        // A hidden widget keeps being positioned; only its scale is zero. It therefore appears in
        // the right place when it is shown again.
        board.SetWidgetActive(1, false, 0);
        board.Update();
        Assert.Equal(Vector3.Zero, centre.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(size.X / 2, size.Y / 2, 0), centre.LocalPosition) < 0.01f);
    }

    [Fact]
    public void Jobs_give_the_same_placement_as_a_plain_main_thread_computation()
    {
        _camera.Orthographic = false;
        _camera.Transform.Position = new Vector3(1, 2, -8);
        var board = new OvikNameBoard3D();
        board.SetUISize(1920, 1080);
        var rng = new Random(7);
        var anchors = new List<(Transform Anchor, Transform Ui)>();
        for (int i = 0; i < 300; i++)
        {
            var a = new SceneObject("a" + i).Transform;
            // Depths run from 0 to 20 and the camera stands at -8, so each anchor is in front of
            // it and none takes the branch for points behind the camera.
            a.Position = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 6 - 3, rng.NextSingle() * 20);
            var ui = Ui("u" + i);
            board.AddWidget(i, a, ui);
            anchors.Add((a, ui));
        }
        board.Update();
        board.LateUpdate();
        var vp = _camera.CullingMatrix;
        foreach (var (a, ui) in anchors)
        {
            // The expected place is worked out one anchor at a time from the camera's viewport
            // point, scaled by the UI size. The small tolerance allows for rounding between the
            // two ways of computing it.
            var expected = _camera.WorldToViewportPoint(a.Position);
            var want = new Vector3(expected.X * board.m_uiSize.X, expected.Y * board.m_uiSize.Y, 0);
            Assert.True(Vector3.Distance(want, ui.LocalPosition) < 0.05f, $"{a.Position}: {want} vs {ui.LocalPosition}");
        }
    }

    [Fact]
    public void Reset_works_once()
    {
        var board = BoardWith(3, out _);
        board.Reset();
        // The second reset must change nothing, and the update at the end shows that an emptied
        // board can still be driven.
        board.Reset();
        Assert.True(board.m_bHasReseted);
        Assert.Equal(0, board.PlacedCount);
        board.Update();
    }
}
