/*
 * Sets up a canvas scaler with each case's values, forces a canvas update and compares the scale
 * factor the canvas ends up with.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The scale factor a canvas scaler gives its canvas.</summary>
public class CanvasScalerTests : UITestBase
{
    /// <summary>
    /// Columns are mode, factor, match, reference side and expected scale. The test screen is 200
    /// on each side, so a reference of 100 gives 200 / 100 = 2 and one of 400 gives 0.5. Width and
    /// height have the same ratio, so a match of 0 or 1 makes no difference.
    /// </summary>
    public static TheoryData<CanvasScaler.ScaleMode, float, float, float, float> Cases => new()
    {
        { CanvasScaler.ScaleMode.ConstantPixelSize, 2f, 0f, 800f, 2f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, 1f, 0f, 100f, 2f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, 1f, 1f, 400f, 0.5f },
        // A script's 0 / 0 or an endless resolution: the canvas keeps a usable scale rather than failing every frame.
        { CanvasScaler.ScaleMode.ConstantPixelSize, float.NaN, 0f, 800f, 1f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, 1f, float.NaN, 100f, 1f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, 1f, 0f, float.PositiveInfinity, 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scale_fits_the_reference_to_the_screen_and_stays_finite(CanvasScaler.ScaleMode mode, float factor, float match,
        float reference, float expected)
    {
        var scaler = Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ScaleFactor = factor;
        scaler.MatchWidthOrHeight = match;
        scaler.ReferenceResolution = new Vector2(reference, reference);

        Canvas.ForceUpdateCanvases();

        // Results that aren't finite or would shrink to 0, such as 200 / infinity, fall back to 1.
        Assert.Equal(expected, Canvas.ScaleFactor, 4);
    }
}
