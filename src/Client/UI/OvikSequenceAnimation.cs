using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A flip-book of pictures set up with the object, shown one after another at a fixed frame rate on the UI image
/// and/or the sprite renderer of the same object. Effects start it when taken from their pool; quick-time events
/// start and stop it.
/// </summary>
public class OvikSequenceAnimation : Behaviour
{
    public Sprite?[] sprites = [];
    public int frameRate = 30;
    /// <summary>Whole seconds before the first frame step.</summary>
    public int delay;
    public bool loop = true;
    public bool playOnStart = true;
    public Image? image;
    public SpriteRenderer? spriteRenderer;
    public bool isPlaying;
    public int cur_frameIndex;
    /// <summary>Seconds towards the next frame step; negative while the delay runs.</summary>
    public float cur_accTime;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void Start()
    {
        if (playOnStart) PlayAnimation();
    }

    /// <summary>Starts from the first frame after the delay; the picture shown stays until the first step.</summary>
    public void PlayAnimation()
    {
        cur_frameIndex = 0;
        isPlaying = true;
        cur_accTime = -delay;
    }

    /// <summary>Stops; the picture shown stays.</summary>
    public void StopAnimation() => isPlaying = false;

    public bool IsPlaying() => isPlaying;

    protected override void Update() => Step(Time.DeltaTime);

    internal void Step(float deltaTime)
    {
        var frames = sprites;
        int count = frames?.Length ?? 0;
        if (frames == null || !SequenceFrameStep.TryStep(isPlaying, count, ref cur_accTime, frameRate, deltaTime, cur_frameIndex, out long next)) return;
        if (next < count || loop)
        {
            cur_frameIndex = (int)(next % count);
            setFrame(frames[cur_frameIndex]);
            return;
        }
        cur_frameIndex = count - 1;
        setFrame(frames[cur_frameIndex]);
        isPlaying = false;
    }

    private void setFrame(Sprite? sprite)
    {
        if (image != null && IsAlive(image)) image.Sprite = sprite;
        if (spriteRenderer != null && IsAlive(spriteRenderer)) spriteRenderer.Sprite = sprite;
    }
}
