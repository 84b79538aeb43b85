using System.Numerics;

namespace Engine.UI;

/// <summary>Sets its root canvas's scale factor each update: a constant one, or one that fits a reference resolution to the screen.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The scale factor in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The resolution the screens were designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 fits the width, 1 the height, between them a blend (in log space).</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public float ScaleFor(float width, float height)
    {
        float scale;
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || width <= 0f || height <= 0f)
            scale = Math.Max(ScaleFactor, 0.0001f);
        else
        {
            float logW = MathF.Log2(width / ReferenceResolution.X), logH = MathF.Log2(height / ReferenceResolution.Y);
            float m = Mathf.Clamp01(MatchWidthOrHeight);
            scale = MathF.Pow(2f, logW + (logH - logW) * m);
        }
        // A NaN or endless setting (a script's 0 / 0) would make the canvas refuse the scale and stop every frame's
        // drawing: such a scaler scales by 1, and says so once.
        if (float.IsFinite(scale) && scale > 0f) return scale;
        if (!_warned) Log.Warning($"CanvasScaler on \"{Name}\": its settings give the scale {scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}; 1 is used");
        _warned = true;
        return 1f;
    }

    private bool _warned;

    internal void Apply(Canvas canvas, Rect pixels)
    {
        canvas.ScaleFactor = ScaleFor(pixels.width, pixels.height);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
