using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>Scrolls the raw image's picture sideways forever, for moving backgrounds.</summary>
public class OvikRawImageScoll : Behaviour
{
    private float s_fTimeRat;
    private Rect tmpRect;
    public System.Numerics.Vector2 Speed;
    private RawImage? rawImage;

    public void SetTimeRate(float timeRate) => s_fTimeRat = timeRate;

    protected override void Awake()
    {
        rawImage = GetComponent<RawImage>();
        if (rawImage != null) tmpRect = rawImage.UVRect;
    }

    protected override void Update()
    {
        if (s_fTimeRat <= 0f || rawImage == null || IsAbsent(rawImage)) return;
        // A zero-wide rectangle has no period to wrap in.
        if (tmpRect.width == 0f) return;
        float x = (tmpRect.x + s_fTimeRat * Speed.X * Time.DeltaTime) % tmpRect.width;
        tmpRect = new Rect(x, tmpRect.y, tmpRect.width, tmpRect.height);
        rawImage.UVRect = tmpRect;
    }
}
