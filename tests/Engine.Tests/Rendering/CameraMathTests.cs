/*
 * Checks the camera's matrices, the point conversions between world, screen, viewport and window,
 * and the frustum and bounds arithmetic, against values that can be worked out by hand. Ndc
 * carries a view-space point through a projection to normalised coordinates, and Near compares
 * vectors within a small distance. The view looks along +z, and matrices follow the row-vector
 * order of System.Numerics, so in a product the left one applies first. Capability overrides are
 * static state and have to be taken back after use.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraMathTests : NullDeviceTestBase
{
    /// <summary>
    /// The division by W brings the perspective in; an orthographic projection leaves W at 1, so
    /// one helper serves both.
    /// </summary>
    private static Vector3 Ndc(Matrix4x4 projection, Vector3 view)
    {
        var clip = Vector4.Transform(new Vector4(view, 1), projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProjectionMapsTheViewVolumeAlongPlusZToGLClipSpace(bool orthographic)
    {
        // The orthographic sizes are half extents, so its corner is at (4, 2). With 90 degrees the
        // half height equals the depth, so at depth 6 the corner is at 6 up and, with aspect 2, 12
        // to the right.
        var p = orthographic ? Camera.OrthographicProjection(4, 2, 1, 11) : Camera.PerspectiveProjection(90, 2, 1, 11);
        Near(new Vector3(0, 0, -1), Ndc(p, new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), Ndc(p, new Vector3(0, 0, 11)));
        // Right and up stay right and up: nothing is mirrored.
        var edge = orthographic ? new Vector3(4, 2, 6) : new Vector3(12, 6, 6);
        // The expected Z is the computed one, so only X and Y are tested here.
        Near(new Vector3(1, 1, Ndc(p, edge).Z), Ndc(p, edge));
    }

    [Fact]
    public void WorldToCameraFollowsTheTransformAndIgnoresScale()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // If scale took part, the distance of 4 checked below would come out differently.
        cam.Transform.LocalScale = new Vector3(5, 5, 5);
        // Turned to face +x, a point 4 units along +x is 4 units straight ahead.
        Near(new Vector3(0, 0, 4), Vector3.Transform(new Vector3(5, 2, 3), cam.WorldToCameraMatrix));

        // An assigned matrix replaces the one from the transform until the reset.
        cam.WorldToCameraMatrix = Matrix4x4.Identity;
        Assert.Equal(Matrix4x4.Identity, cam.WorldToCameraMatrix);
        cam.ResetWorldToCameraMatrix();
        Assert.NotEqual(Matrix4x4.Identity, cam.WorldToCameraMatrix);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenAndWorldPointsConvertBothWays(bool orthographic)
    {
        var rt = new RenderTexture(200, 100, 0);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The target sets the pixel size, so the screen centre is (100, 50) whatever the window
        // measures.
        cam.TargetTexture = rt;
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(0, 0, -10);

        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        // Z is the distance ahead of the camera in world units, from -10 to 5. ScreenToWorldPoint
        // needs it to find the way back.
        Near(new Vector3(100, 50, 15), ahead);
        var upRight = new Vector3(1.5f, 0.75f, 2f);
        var screen = cam.WorldToScreenPoint(upRight);
        Assert.True(screen.X > 100 && screen.Y > 50, "up and right of centre lands up and right on screen (origin lower left)");
        Near(upRight, cam.ScreenToWorldPoint(screen));
        Near(new Vector3(0.5f, 0.5f, 15), cam.WorldToViewportPoint(new Vector3(0, 0, 5)));
    }

    [Fact]
    public void GpuProjectionFollowsTheInjectedCapabilities()
    {
        var p = Camera.PerspectiveProjection(60, 1, 1, 100);
        Assert.Equal(p, Graphics.GetGPUProjectionMatrix(p, true));

        Graphics.OverrideCapabilities(Graphics.Capabilities with { UsesReversedZBuffer = true });
        var reversed = Graphics.GetGPUProjectionMatrix(p, false);
        // Reversed depth puts the near plane at 1 and the far plane at 0, in place of -1 and 1.
        Assert.Equal(1f, Ndc(reversed, new Vector3(0, 0, 1)).Z, 4);
        Assert.Equal(0f, Ndc(reversed, new Vector3(0, 0, 100)).Z, 4);

        Graphics.OverrideCapabilities(Graphics.Capabilities with { UsesReversedZBuffer = false, UVStartsAtTop = true });
        // The flip applies only when the second argument is true; otherwise the matrix is
        // unchanged even with UVs starting at the top.
        Assert.Equal(p, Graphics.GetGPUProjectionMatrix(p, false));
        var flipped = Graphics.GetGPUProjectionMatrix(p, true);
        Assert.Equal(-Ndc(p, new Vector3(0, 1, 5)).Y, Ndc(flipped, new Vector3(0, 1, 5)).Y, 4);

        // Null removes the override, so later tests see the device's own capabilities again.
        Graphics.OverrideCapabilities(null);
        Assert.False(Graphics.Capabilities.UVStartsAtTop);
    }

    /// <summary>
    /// The box reaches 1.25 from its centre. At x = 6.2 the centre lies outside, as the view is 5
    /// wide to each side at depth 5, but the box spans x from 4.95 and z up to 6.25, where the view
    /// reaches 6.25, so it counts as visible.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, true)]
    [InlineData(0, 0, -5, false)]
    [InlineData(0, 0, 2000, false)]
    [InlineData(40, 0, 5, false)]
    [InlineData(6.2f, 0, 5, true)]
    public void FrustumTestKeepsBoxesThatTouchTheView(float x, float y, float z, bool visible)
    {
        var vp = Camera.PerspectiveProjection(90, 1, 0.3f, 1000);
        var planes = GeometryUtility.CalculateFrustumPlanes(vp);
        var box = new Bounds(new Vector3(x, y, z), Vector3.One * 2.5f);
        Assert.Equal(visible, GeometryUtility.TestPlanesAABB(planes, box));
    }

    [Fact]
    public void BoundsFollowATransformedBox()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // Turned by 45 degrees, half extents of 1 reach cos 45 + sin 45 = 1.414 along x and z,
        // while y keeps 1. The turn comes first in the product, so the centre moves straight to x
        // = 10.
        var moved = b.Transform(Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0));
        Near(new Vector3(10, 0, 0), moved.Center);
        Near(new Vector3(MathF.Sqrt(2), 1, MathF.Sqrt(2)), moved.Extents);
    }

    [Fact]
    public void WindowPointsTurnBetweenTopLeftAndBottomLeftOrigins()
    {
        var windowPoint = new Vector2(10, 0);
        // Only Y changes, to the height minus Y: the window's top edge at 0 becomes the full
        // height.
        var screen = Window.FromWindowPoint(windowPoint);
        Assert.Equal(new Vector2(10, Window.Height), screen);
        Assert.Equal(windowPoint, Window.ToWindowPoint(screen));
    }
}
