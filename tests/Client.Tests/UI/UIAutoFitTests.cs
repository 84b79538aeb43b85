/*
 * Checks how a chat text drives the size of the bubble that is its parent. Each test sets the size
 * the text asks for, runs a frame and looks at two things: the bubble's size, and whether its
 * ContentSizeFitter is enabled. A text that is too wide switches the fitter off, and a short one
 * switches it on again.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

public class UIAutoFitTests : IDisposable
{
    private readonly UIEventTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>A text whose preferred size a test sets: the fit depends only on what the text asks for.</summary>
    private sealed class SizedText : Text
    {
        public float Width, Height;
        public override float PreferredWidth => Width;
        public override float PreferredHeight => Height;
    }

    private (UIAutoFit Fit, SizedText Text, RectTransform Bubble, ContentSizeFitter Fitter) Bubble()
    {
        var bubble = _env.Element<Image>("bubble", null, new Vector2(100, 100), new Vector2(10, 10));
        bubble.SceneObject.AddComponent<LayoutElement>().MinHeight = 40;
        var fitter = bubble.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var obj = new SceneObject("chat") { Layer = Layers.UI };
        obj.AddComponent<RectTransform>().SetParent(bubble.Transform, false);
        var text = obj.AddComponent<SizedText>();
        text.FontSize = 24;
        // The object is inactive while the component is added, so MaxWidth is already 300 when it
        // is first enabled.
        obj.SetActive(false);
        var fit = obj.AddComponent<UIAutoFit>();
        fit.MaxWidth = 300;
        obj.SetActive(true);
        return (fit, text, bubble.RectTransform, fitter);
    }

    [Fact]
    public void A_long_text_makes_the_bubble_exactly_the_widest_and_as_tall_as_the_text_plus_the_margin()
    {
        var (fit, text, bubble, fitter) = Bubble();
        Assert.Equal(16f, fit.diff);
        text.Width = 420;
        text.Height = 70;
        _env.Sandbox.Frames(1);
        Assert.False(fitter.Enabled);
        // The width of 420 is cut to MaxWidth, and the height is 70 plus the margin of 16, which
        // is 86.
        Assert.Equal(new Vector2(300, 86), bubble.SizeDelta);
    }

    [Fact]
    public void A_short_text_hands_the_bubble_back_to_its_fitter()
    {
        var (_, text, bubble, fitter) = Bubble();
        // Starts too wide so that the fitter is off; only then does the narrower text show it
        // being switched back on.
        text.Width = 420;
        _env.Sandbox.Frames(1);
        text.Width = 120;
        _env.Sandbox.Frames(1);
        Assert.True(fitter.Enabled);
        // The text's Height is still 0 here, and the bubble's height comes out at the
        // LayoutElement's MinHeight of 40.
        Assert.Equal(new Vector2(0, 40), bubble.SizeDelta);
        // A further frame with nothing changed shows that the fitter stays on.
        _env.Sandbox.Frames(1);
        Assert.True(fitter.Enabled);
    }
}
