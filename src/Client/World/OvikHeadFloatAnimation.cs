/*
 * Floats a UI element from a world position across the screen. A run starts in RunAnimation or
 * RunAnimation2, which fits the reference size to the screen, places the element, works out the
 * end of the move and enters the instance in the shared static table. UpdateAll then steps the
 * table's entries through Advance, which applies scale, move and fade from animTime and reports
 * the end. Runs rely on the timing and end scale captured by Create, so timing fields changed
 * later count only after Recreate.
 */
using System.Numerics;
using Client.Scripting;
using Client.UI;
using Engine;
using Engine.UI;

namespace Client.World;

/// <summary>
/// A text (or icon) that floats over a head: placed at the screen point of a world position, then moved, scaled
/// and faded over a fixed time. Running ones live in one table the host advances every frame; an ended one only
/// leaves the table and can be started again.
/// </summary>
public class OvikHeadFloatAnimation : Behaviour
{
    internal static readonly Dictionary<int, OvikHeadFloatAnimation> mapActiveAnimations = new();
    /// <summary>
    /// Ids that ended during the current pass of UpdateAll, kept aside so that the table is changed
    /// only after its enumeration.
    /// </summary>
    private static readonly Stack<int> deletingAnimations = new();

    public bool moveUpdate;
    public float moveDuration;
    public float moveDelay;
    public AnimationCurve moveCurve = new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
    public Vector3 moveTo;
    public bool scaleUpdate;
    public float scaleDuration;
    public float scaleDelay;
    public AnimationCurve scaleCurve = new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
    public Vector3 scaleFrom;
    public bool colorUpdate;
    public float alphaDuration = 0.8f;
    public float alphaDelay;
    public AnimationCurve? alphaCurve;
    public CanvasRenderer?[]? alphaRelatedRenderers;

    private float duration;
    private float colorDelay;
    private float colorDuration;
    private float refAspect;
    private Vector2 uiSize;
    private Vector3 moveFrom;
    private Vector3 realMoveTo;
    private Vector3 scaleTo;
    private float animTime;
    private RectTransform? rectTrans;
    private TextExtend? textComponent;
    private CanvasRenderer? canvasRender;

    internal float Duration => duration;
    internal float ColorDelay => colorDelay;
    internal static int RunningCount => mapActiveAnimations.Count;
    internal bool IsRunning => mapActiveAnimations.ContainsKey(InstanceId);

    protected override void Awake() => Create();

    /// <summary>Takes the authored values and the element's parts.</summary>
    private void Create()
    {
        rectTrans = Transform as RectTransform;
        // The longer of move and scale, delays included, sets the whole run; alphaDelay and
        // alphaDuration do not count, so an alpha curve that needs longer is cut off. A move of 1
        // s after 0.2 s and a scale of 0.5 s give 1.2 s, with the linear fade starting at 0.36 s
        // and lasting 0.84 s.
        duration = Math.Max(moveDuration + moveDelay, scaleDuration + scaleDelay);
        colorDelay = 0.3f * duration;
        colorDuration = 0.7f * duration;
        // The scale the element has at this moment becomes the end scale of later runs, so
        // Recreate has to be called while the element is at full size, not after a scaled run has
        // shrunk it to zero.
        scaleTo = Transform.LocalScale;
        moveFrom = Transform.LocalPosition;
        textComponent = GetComponent<TextExtend>();
        if (textComponent == null && Transform.ChildCount > 0) textComponent = Transform.GetChild(0).SceneObject.GetComponent<TextExtend>();
        canvasRender = GetComponent<CanvasRenderer>();
    }

    /// <summary>Recomputes the authored timing after the settings were changed in code.</summary>
    internal void Recreate() => Create();

    protected override void OnDestroy() => mapActiveAnimations.Remove(InstanceId);

    public static void UpdateAll(float deltaTime)
    {
        foreach (var (id, anim) in mapActiveAnimations)
            if (IsAbsent(anim) || !anim.Advance(deltaTime)) deletingAnimations.Push(id);
        while (deletingAnimations.Count > 0) mapActiveAnimations.Remove(deletingAnimations.Pop());
    }

    /// <summary>
    /// Drops the running entries without touching their elements, which stay as their last frame
    /// left them.
    /// </summary>
    internal static void ResetAll() => mapActiveAnimations.Clear();

    public void RunAnimation(float worldX, float worldY, float worldZ, float uiX, float uiY, string text)
    {
        if (textComponent != null && !IsAbsent(textComponent)) textComponent.text = text ?? "";
        RunAnimation2(worldX, worldY, worldZ, uiX, uiY);
    }

    public void RunAnimation2(float worldX, float worldY, float worldZ, float uiX, float uiY)
    {
        float a = ScreenAspect();
        // A zero reference height would make the aspect and every later division meaningless: treat it as the screen's.
        refAspect = uiY != 0f ? uiX / uiY : a;
        if (uiY == 0f) uiY = uiX != 0f ? uiX / a : Screen.Height;
        // The wider of the two shapes is trimmed to the screen's aspect. On a 1.5 screen a
        // 1200x600 reference keeps its height and becomes 900x600, while 600x600 keeps its width
        // and becomes 600x400.
        uiSize = refAspect >= a ? new Vector2(a * uiY, uiY) : new Vector2(uiX, uiX / a);
        moveFrom = new Vector3(worldX, worldY, worldZ);
        Place(moveFrom);
        var camera = OvikExtend.GetCameraMain();
        float h = camera != null ? camera.OrthographicSize : 0f;
        // Turns the moveTo offset into world units through the camera's orthographic size: 100
        // with size 5 and a UI height of 1000 adds 0.5. Without a camera h is 0 and the element
        // does not move; moveTo.Z is ignored.
        realMoveTo = uiSize.Y != 0f
            ? new Vector3(moveFrom.X + h * moveTo.X / uiSize.Y, moveFrom.Y + h * moveTo.Y / uiSize.Y, moveFrom.Z)
            : moveFrom;
        // A finished scaled run leaves the scale at zero, so a restart has to bring the element
        // back to full size.
        Transform.LocalScale = scaleTo;
        if (textComponent != null && !IsAbsent(textComponent)) textComponent.alpha = 1f;
        animTime = 0f;
        // Keyed by instance, so starting a running animation again rewinds it instead of adding a
        // second entry.
        mapActiveAnimations[InstanceId] = this;
    }

    /// <summary>
    /// Gives the length of the linear fade, 0.7 of the run, not the length of the whole run.
    /// </summary>
    public float GetDuration() => colorDuration;

    public void SetCull(bool cull)
    {
        if (canvasRender != null && !IsAbsent(canvasRender)) canvasRender.Cull = cull;
        if (alphaRelatedRenderers == null) return;
        foreach (var r in alphaRelatedRenderers)
            if (r != null && !IsAbsent(r)) r.Cull = cull;
    }

    /// <summary>One frame of the animation; false once it has ended.</summary>
    private bool Advance(float deltaTime)
    {
        // Tested before the time is advanced, so a frame landing exactly on the end is still
        // drawn. With a duration of 1 and steps of 0.5, the times 0, 0.5 and 1 are drawn and the
        // fourth call ends the run.
        if (animTime > duration)
        {
            if (scaleUpdate) Transform.LocalScale = Vector3.Zero;
            return false;
        }
        // Until scaleDelay has passed the element keeps the full scale set at the start, then
        // continues from scaleFrom.
        if (scaleUpdate && animTime >= scaleDelay)
        {
            float t = scaleCurve.Evaluate(Ratio(animTime - scaleDelay, scaleDuration));
            var s = scaleFrom + t * (scaleTo - scaleFrom);
            if (refAspect > 0f)
            {
                float a = ScreenAspect();
                // Shrinks by the smaller aspect over the larger and uses one axis for both, so the
                // element is not distorted. On a 1.5 screen, a reference of 2 gives s.Y * 0.75 and
                // a reference of 1 gives s.X * 0.667.
                float u = refAspect > a ? s.Y * a / refAspect : s.X * refAspect / a;
                Transform.LocalScale = new Vector3(u, u, s.Z);
            }
            else Transform.LocalScale = s;
        }
        if (moveUpdate && animTime >= moveDelay)
        {
            float t = moveCurve.Evaluate(Ratio(animTime - moveDelay, moveDuration));
            // The world point is projected again in each moving frame, so the element follows
            // camera motion; without moveUpdate it stays at the screen point found at the start.
            Place(moveFrom + (realMoveTo - moveFrom) * t);
        }
        // The linear fade wins over alphaCurve and leaves the related renderers alone. Before
        // colorDelay the ratio is negative and the clamp holds alpha at 1; with a duration of 2,
        // time 1.3 gives 0.5.
        if (colorUpdate) SetAlpha(Math.Clamp(1f - Ratio(animTime - colorDelay, colorDuration), 0f, 1f), false);
        else if (alphaCurve != null && animTime >= alphaDelay) SetAlpha(alphaCurve.Evaluate(Ratio(animTime - alphaDelay, alphaDuration)), true);
        animTime += deltaTime;
        return true;
    }

    // A zero duration means the step is already complete.
    private static float Ratio(float elapsed, float length) => length > 0f ? elapsed / length : 1f;

    private static float ScreenAspect() => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    private void SetAlpha(float alpha, bool withRelated)
    {
        if (canvasRender != null && !IsAbsent(canvasRender))
        {
            var c = canvasRender.Color;
            canvasRender.Color = new Color(c.r, c.g, c.b, alpha);
        }
        if (!withRelated || alphaRelatedRenderers == null) return;
        foreach (var r in alphaRelatedRenderers)
            if (r != null && !IsAbsent(r))
            {
                var c = r.Color;
                r.Color = new Color(c.r, c.g, c.b, alpha);
            }
    }

    private void Place(Vector3 world)
    {
        var p = UIPosition(world);
        if (rectTrans != null) rectTrans.AnchoredPosition = p;
        else Transform.LocalPosition = new Vector3(p, Transform.LocalPosition.Z);
    }

    internal Vector2 UIPosition(Vector3 world)
    {
        var camera = OvikExtend.GetCameraMain();
        if (camera == null) return Vector2.Zero;
        // Vectors are rows here, so the view matrix has to come before the projection.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        float x = clip.X, y = clip.Y;
        if (MathF.Abs(clip.W) > 0.0001f)
        {
            x /= clip.W;
            y /= clip.W;
        }
        var v = new Vector2(x * 0.5f + 0.5f, y * 0.5f + 0.5f);
        // Measured from the centre of the UI area: a projected x of 0.5 is 0.75 of the width,
        // which on a width of 900 gives 225.
        return new Vector2(uiSize.X * (v.X - 0.5f), uiSize.Y * (v.Y - 0.5f));
    }
}
