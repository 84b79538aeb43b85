/*
 * Follows one plate through two drawn frames, with its actor moved in between. An orthographic
 * world camera that draws no layer supplies the view by which the board turns the actor's position
 * into canvas pixels. For each frame the board's Update and LateUpdate run before Draw, so that
 * the plate is placed before it is read back.
 */
using System.Numerics;
using Client.Tests.Pipeline;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>A name plate drawn through the UI pass follows its actor from frame to frame.</summary>
[Collection("PipelineGL")]
public class NameBoardPixelTests : UIPixelTestBase
{
    public NameBoardPixelTests(PipelineGLFixture fixture) : base(fixture) { }

    [Fact]
    public void A_plate_moves_with_its_actor()
    {
        var world = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = world.AddComponent<Camera>();
        camera.Orthographic = true;
        // This is half the view's height, so 16 world units fill the 64 pixels.
        camera.OrthographicSize = 8f;
        camera.CullingMask = 0;
        camera.BackgroundColor = Color.Black;
        camera.Depth = -10;
        world.Transform.Position = new Vector3(0, 0, -10);

        var canvas = MakeCanvas();
        var layer = new SceneObject("boards") { Layer = Layers.UI };
        var root = layer.AddComponent<RectTransform>();
        root.SetParent(canvas.Transform, false);
        // With anchors and pivot at the lower-left corner, positions under this root are pixels
        // from the screen's corner.
        root.AnchorMin = root.AnchorMax = root.Pivot = Vector2.Zero;
        root.SizeDelta = new Vector2(Size, Size);
        root.AnchoredPosition = Vector2.Zero;
        var plate = MakeElement<Image>("plate", root, Vector2.Zero, new Vector2(8, 8));
        plate.Color = Color.White;

        var actor = new SceneObject("actor").Transform;
        var board = new OvikNameBoard();
        board.SetUISize(Size, Size);
        board.SetWidgetScale(1);
        board.AddWidget(1, actor, plate.Transform);

        board.Update();
        board.LateUpdate();
        var before = Draw();
        AssertNear(Color.White, Pixel(before, 32, 32), "over the actor");
        AssertNear(Color.Black, Pixel(before, 40, 32), "where the actor will go");

        actor.Position = new Vector3(2, 0, 0);   // 2 units at 4 canvas pixels a unit
        board.Update();
        board.LateUpdate();
        var after = Draw();
        AssertNear(Color.White, Pixel(after, 40, 32), "over the moved actor");
        // The plate first covered 28 to 36 across and now covers 36 to 44, so column 30 is black
        // only if it really left.
        AssertNear(Color.Black, Pixel(after, 30, 32), "where the actor was");
        board.Reset();
    }
}
