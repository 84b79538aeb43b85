using System.Numerics;
using Client.Tests.Pipeline;
using Client.World;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The demo's name plates (content/src/game/boards.lua) as the game makes them, drawn through the UI pass.</summary>
[Collection("PipelineGL")]
public class NamePlateScriptPixelTests : UIPixelTestBase
{
    private readonly ScriptState _lua = new();

    public NamePlateScriptPixelTests(PipelineGLFixture fixture) : base(fixture)
    {
        ClientScriptBindings.RegisterAll(_lua);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "content", "src", "game"), "*.lua"))
        {
            _lua.SetGlobal("source", File.ReadAllText(file));
            _lua.DoString($"package.preload['game.{Path.GetFileNameWithoutExtension(file)}'] = load(source, '=game')", "=setup");
        }
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Starts the demo's boards with the base's scene camera as the main one (white, the hero's head at the middle
    /// of its view) and gives the hero a plate, placed in pixels of this window.
    /// </summary>
    private OvikNameBoard3D PlaceHeroPlate()
    {
        var eye = SceneObject.Find("scene camera")!;
        eye.Tag = Camera.MainCameraTag;
        eye.GetComponent<Camera>()!.BackgroundColor = Color.White;
        eye.Transform.Position = new Vector3(0, 2.1f, -10);
        var hero = new SceneObject("hero").Transform;
        var board3d = new OvikNameBoard3D();
        _lua.SetGlobal("board3d", board3d);
        _lua.SetGlobal("board2d", new OvikNameBoard());
        _lua.SetGlobal("heroT", hero);
        _lua.DoString("""
            OvikGameMain = { GetOvikNameBoard3D = function() return board3d end, GetOvikNameBoard = function() return board2d end }
            local boards = require('game.boards')
            boards.start()
            boards.update({ hero = function() return heroT end, npcTransforms = function() return {} end },
                { fighters = {}, control = false })
            """, "=test");
        // The plates' canvas is made for the 1280 x 720 design; one canvas unit a window pixel keeps the plate
        // (96 x 24) large against this small window.
        SceneObject.Find("name_plates_canvas")!.GetComponent<CanvasScaler>()!.UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        board3d.SetUISize(Size, Size);
        board3d.SetWidgetScale(1);
        board3d.Update();
        board3d.LateUpdate();
        return board3d;
    }

    // The plate stands on the head's point at the window's middle, 24 pixels high and wider than the window.
    private const int PlateY = Size / 2 + 12;

    private static void AssertPlate(Color32 pixel, string where) =>
        Assert.True(pixel.r is > 90 and < 140 && pixel.b is > 90 and < 140, $"{where}: the plate's dark background over white, got {pixel}");

    [Fact]
    public void A_plate_darkens_what_lies_behind_it()
    {
        var board = PlaceHeroPlate();
        var pixels = Draw();

        AssertPlate(Pixel(pixels, 3, PlateY), "left of the name");
        AssertNear(Color.White, Pixel(pixels, 3, Size / 2 - 6), "below the plate");
        AssertNear(Color.White, Pixel(pixels, 3, Size / 2 + 30), "above the plate");
        board.Reset();
    }

    [Fact]
    public void A_plate_passes_under_the_widget_boards_camera_canvas_and_leaves_it_the_touch()
    {
        var board = PlaceHeroPlate();
        // A panel on a camera canvas like the widget board's: its own camera at depth 10, clearing depth only.
        var camObj = new SceneObject("widgets_camera");
        var camera = camObj.AddComponent<Camera>();
        camera.Depth = 10;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << Layers.UI;
        var canvasObj = new SceneObject("widgets_canvas") { Layer = Layers.UI };
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        canvasObj.AddComponent<GraphicRaycaster>();
        var panel = MakeElement<Image>("panel", canvasObj.Transform, new Vector2(Size / 4, Size / 2), new Vector2(Size / 2, Size));
        panel.Color = Color.Blue;
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var pixels = Draw();
        AssertNear(Color.Blue, Pixel(pixels, 8, PlateY), "the panel over the plate");
        AssertPlate(Pixel(pixels, Size - 4, PlateY), "beside the panel");

        // Touches: the panel's where it lies over the plate; beside it the plate's receiver over the whole plate,
        // its upper half too.
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(8, PlateY) }, hits);
        Assert.Equal("panel", hits[0].GameObject!.Name);
        foreach (int y in new[] { Size / 2 + 2, PlateY, Size / 2 + 22 })
        {
            hits.Clear();
            EventSystem.Current.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(Size - 4, y) }, hits);
            Assert.True(hits.Count > 0 && hits[0].GameObject!.Name == "touch", $"at y {y}: {(hits.Count > 0 ? hits[0].ToString() : "nothing")}");
        }
        board.Reset();
    }
}
