/*
 * Plays one line of dialogue as a timeline clip behaviour. The first ProcessFrame after entry
 * finds the panel parts and may request a portrait; later frames derive the visible text from the
 * clip time, but only while both text fields are known and skeletonReady is set. OnBehaviourPause
 * hides the panel and drops the text fields, so the next entry starts with a new lookup. The
 * skeleton asset outlives such pauses and is released after OnNodeDestroy, by whichever of that
 * method and the load callback runs last.
 */
using Engine;
using Engine.Timeline;

namespace Client.CutScene;

/// <summary>
/// One dialogue line: on entering the clip it opens the panel's left or right side, optionally with a skeleton portrait,
/// writes the speaker's name and then types the line at <see cref="textSpeed"/> characters a second once the portrait is ready.
/// </summary>
internal sealed class DialogueBehaviour : TimelineBehaviour
{
    internal const string SKELETON_MATERIAL_PATH = "misc/mat/uiskeleton.mat";

    internal bool showSkeleton;
    internal string? skeletonPath;
    internal int bodyId;
    internal string? npcName;
    internal string? contentText;
    internal bool isLeft;
    internal double textSpeed = 20;
    internal bool skeletonReady;
    internal SceneObject? m_bindObj;
    internal SceneObject? m_panel;
    internal SceneObject? skeleton;
    internal TextExtend? textNameTE;
    internal TextExtend? textMsgTE;
    internal TimelineClip? mTC;
    internal bool isInClip;

    // The skeleton hold: one load per playback, released once at the end, also when it is answered after the end.
    private bool _skeletonRequested;
    /// <summary>
    /// Answered means the callback ran, even with null; _skeletonHeld is set only for non-null
    /// data, so a failed load is not released.
    /// </summary>
    private bool _skeletonAnswered;
    private bool _skeletonHeld;
    private bool _destroyed;

    /// <summary>The loader the portrait comes from; the bundle loader unless a test puts another.</summary>
    internal static Func<IPortraitLoader?> Loader = () => ABLoaderPortraits.Current;

    internal void SetTrackObj(DialogueTrack track, TimelineClip clip) => mTC = clip;

    internal void SetTextSpeed(double ts) => textSpeed = ts;

    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        if (!isInClip)
        {
            isInClip = true;
            // No real count equals -1, so the first typed frame of each entry writes its text even
            // when the line is the same.
            _typed = -1;
            initClipData(playerData);
        }
        if (textNameTE == null || textMsgTE == null || !skeletonReady) return;
        string line = contentText ?? "";
        // Rounded up and limited to the line's length: at 20 characters a second, 0.12 s gives
        // 2.4, so 3 characters show. The count follows clip time, not the portrait's arrival, so a
        // portrait ready at 0.5 s makes 10 characters appear at once.
        int n = Math.Max(0, (int)Math.Min(MathF.Ceiling((float)(node.Time * textSpeed)), line.Length));
        // Typed a character at a time: a frame that types none makes no new text.
        if (n == _typed && ReferenceEquals(line, _typedLine)) return;
        _typed = n;
        _typedLine = line;
        textMsgTE.text = line.Substring(0, n);
    }

    private int _typed = -1;
    private string? _typedLine;

    private void initClipData(object? playerData)
    {
        m_bindObj = CutSceneObjects.AsSceneObject(playerData);
        if (m_bindObj == null) return;
        var panel = CutSceneObjects.Child(m_bindObj, "panel");
        if (panel == null) return;
        var right = CutSceneObjects.Child(panel, "right_msg");
        var left = CutSceneObjects.Child(panel, "left_msg");
        if (right == null || left == null) return;
        m_panel = panel;
        panel.SetActive(true);
        left.SetActive(isLeft);
        right.SetActive(!isLeft);
        var side = isLeft ? left : right;
        skeleton = CutSceneObjects.Child(side, "skeleton");
        textNameTE = CutSceneObjects.Child(side, "text_name")?.GetComponent<TextExtend>();
        var scroll = CutSceneObjects.Child(side, "scollview");
        textMsgTE = scroll == null ? null : CutSceneObjects.Child(scroll, "text_msg")?.GetComponent<TextExtend>();
        skeleton?.SetActive(showSkeleton);
        // Set before LoadPortrait, so that an answer given inside that call is not overwritten.
        skeletonReady = !showSkeleton;
        if (bodyId > 0) LoadPortrait();
        if (textNameTE != null) textNameTE.text = npcName ?? "";
        if (textMsgTE != null) textMsgTE.text = "";
    }

    /// <summary>
    /// Loads the material, then the skeleton. The second request is made inside the first callback
    /// because ApplyPortrait needs both results.
    /// </summary>
    private void LoadPortrait()
    {
        var loader = Loader();
        if (loader == null) return;
        loader.LoadAsync(SKELETON_MATERIAL_PATH, material =>
        {
            if (_destroyed) return;
            if (_skeletonRequested)
            {
                // Already asked during this playback (a re-entry): reuse the answer rather than take another hold.
                if (_skeletonAnswered) ApplyPortrait(material, _skeletonData);
                return;
            }
            // With no skeleton to wait for, the text may start at once.
            if (string.IsNullOrEmpty(skeletonPath))
            {
                skeletonReady = true;
                return;
            }
            _skeletonRequested = true;
            // The path is captured so that the late release below names the asset that was loaded.
            string path = skeletonPath;
            loader.LoadAsync(path, data =>
            {
                _skeletonAnswered = true;
                _skeletonHeld = data != null;
                // OnNodeDestroy skips the release while the load is unanswered, so it falls to
                // this callback.
                if (_destroyed)
                {
                    ReleaseSkeleton(loader, path);
                    return;
                }
                _skeletonData = data;
                // Applies to the skeleton object found by the latest entry, so a load begun in an
                // earlier entry also serves a re-entry.
                ApplyPortrait(material, data);
            });
        });
    }

    private object? _skeletonData;

    private void ApplyPortrait(object? material, object? data)
    {
        // Set even when data is null or the portrait is hidden, so a failed load does not hold the
        // text back.
        skeletonReady = true;
        if (skeleton != null && EngineObject.IsAlive(skeleton) && skeleton.ActiveSelf)
            Loader()?.ApplySkeleton(skeleton, data, material, isLeft, "idle");
    }

    private void ReleaseSkeleton(IPortraitLoader loader, string path)
    {
        // Clearing the flag before unloading makes a second call do nothing, which keeps it to one
        // release per hold.
        if (!_skeletonHeld) return;
        _skeletonHeld = false;
        loader.UnLoadAsset(path);
    }

    public override void OnBehaviourPause(TimelineNode node, FrameInfo info)
    {
        isInClip = false;
        if (m_panel != null && EngineObject.IsAlive(m_panel)) m_panel.SetActive(false);
        if (textNameTE != null && EngineObject.IsAlive(textNameTE)) textNameTE.text = "";
        if (textMsgTE != null && EngineObject.IsAlive(textMsgTE)) textMsgTE.text = "";
        // With these cleared, a re-entry whose panel lookup fails types nothing, because
        // ProcessFrame stops at the null text fields.
        m_panel = null;
        textNameTE = null;
        textMsgTE = null;
    }

    public override void OnNodeDestroy(TimelineNode node)
    {
        m_bindObj = null;
        m_panel = null;
        skeleton = null;
        textNameTE = null;
        textMsgTE = null;
        isInClip = false;
        // Load callbacks still under way read this flag and leave the portrait alone.
        _destroyed = true;
        _skeletonData = null;
        // Releases here only if the load was already answered; otherwise its callback does it.
        if (!string.IsNullOrEmpty(skeletonPath) && _skeletonRequested && _skeletonAnswered && Loader() is { } loader)
            ReleaseSkeleton(loader, skeletonPath);
        skeletonReady = false;
    }
}
