using System.Numerics;
using Engine;
using Client.Scripting;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Scales a background's rectangle uniformly so that it covers or fits the screen, by width or by height as its
/// mode says, when it comes up and whenever <see cref="screenResolutionChanged"/> is raised
/// (<c>OvikUtil.SetScreenResolutionChanged</c> raises it).
/// </summary>
public class BGScreenAdapt : Behaviour
{
    public enum Mode
    {
        FullScreen = 0,
        NoShield = 1,
        AlwaybyWidth = 2,
        AlwaysbyHeight = 3,
    }

    public static readonly OvikEvent screenResolutionChanged = new();

    public Mode mode = Mode.FullScreen;
    public float defaultWidth = 1334f;
    public float defaultHeight = 750f;

    private Canvas? canvas;
    private RectTransform? tRectTran;
    private float defaultAspect;
    private float screenAspect;
    private float bgScale = 1f;
    private float widthAdaption;
    private float heightAdaption;
    private Action? _refit;

    /// <summary>The last scale applied.</summary>
    internal float BgScale => bgScale;

    protected override void Awake()
    {
        canvas = Canvas.FindNearest(Transform);
        if (canvas == null)
        {
            Log.Error("没有找到父Canvas!!!");
            return;
        }
        tRectTran = Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();
        defaultAspect = defaultWidth / defaultHeight;
        _refit = Refit;
        screenResolutionChanged.AddListener(_refit);
    }

    protected override void OnEnable() => Refit();

    protected override void Start() => Refit();

    protected override void OnDestroy()
    {
        if (_refit != null) screenResolutionChanged.RemoveListener(_refit);
        _refit = null;
    }

    internal void Refit()
    {
        // Without a canvas the component does nothing; a minimised window has no aspect to fit.
        if (canvas == null || tRectTran == null || IsAbsent(canvas) || IsAbsent(tRectTran)) return;
        float width = Screen.Width, height = Screen.Height;
        if (width <= 0f || height <= 0f) return;
        screenAspect = width / height;
        bool byWidth;
        switch (mode)
        {
            case Mode.FullScreen: byWidth = screenAspect >= defaultAspect; break;
            case Mode.NoShield: byWidth = screenAspect < defaultAspect; break;
            case Mode.AlwaybyWidth: byWidth = true; break;
            case Mode.AlwaysbyHeight: byWidth = false; break;
            default: return;
        }
        float scale;
        var sizeDelta = tRectTran.SizeDelta;
        if (byWidth)
        {
            widthAdaption = width / canvas.ScaleFactor;
            scale = widthAdaption / sizeDelta.X;
        }
        else
        {
            heightAdaption = height / canvas.ScaleFactor;
            scale = heightAdaption / sizeDelta.Y;
        }
        // A stretched rectangle has no positive size delta to scale from: keep the last scale rather than an
        // infinite or mirrored one.
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            Log.Warning($"BGScreenAdapt: {Name} has size delta {sizeDelta.X.ToString(System.Globalization.CultureInfo.InvariantCulture)} x {sizeDelta.Y.ToString(System.Globalization.CultureInfo.InvariantCulture)}, scale kept at {bgScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return;
        }
        bgScale = scale;
        tRectTran.LocalScale = new Vector3(bgScale, bgScale, bgScale);
    }
}
