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

    [Fact]
    public void A_plate_darkens_what_lies_behind_it()
    {
        // The base's scene camera, made the main one and white behind the plate.
        var eye = SceneObject.Find("scene camera")!;
        eye.Tag = Camera.MainCameraTag;
        eye.GetComponent<Camera>()!.BackgroundColor = Color.White;
        eye.Transform.Position = new Vector3(0, 2.1f, -10);
        MakeCanvas("bg_cavas");
        var hero = new SceneObject("hero").Transform;
        var board3d = new OvikNameBoard3D();
        var board2d = new OvikNameBoard();
        _lua.SetGlobal("board3d", board3d);
        _lua.SetGlobal("board2d", board2d);
        _lua.SetGlobal("heroT", hero);
        _lua.DoString("""
            OvikGameMain = { GetOvikNameBoard3D = function() return board3d end, GetOvikNameBoard = function() return board2d end }
            local boards = require('game.boards')
            boards.start()
            boards.update({ hero = function() return heroT end, npcTransforms = function() return {} end },
                { fighters = {}, control = false })
            """, "=test");
        // The board places in canvas pixels of this window: the hero's head is at its middle.
        board3d.SetUISize(Size, Size);
        board3d.SetWidgetScale(1);
        board3d.Update();
        board3d.LateUpdate();
        var pixels = Draw();

        // The plate stands on the head's point, 24 pixels high and wider than the window; its name is in the middle.
        var plate = Pixel(pixels, 3, Size / 2 + 12);
        Assert.True(plate.r is > 90 and < 140, $"the plate's dark background over white: got {plate}");
        AssertNear(Color.White, Pixel(pixels, 3, Size / 2 - 6), "below the plate");
        AssertNear(Color.White, Pixel(pixels, 3, Size / 2 + 30), "above the plate");
        board3d.Reset();
        board2d.Reset();
    }
}
