using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Timeline;
using Engine.UI;

namespace Client.CutScene;

/// <summary>
/// A speech bubble: shown with the clip's text from the first frame of the clip, placed every frame over the speaker's
/// mount ("Skeleton/msg" under the "Player"-tagged object named like the bubble), hidden when the clip is left.
/// </summary>
internal sealed class BubbleBehaviour : TimelineBehaviour
{
    internal string? text;
    internal Color color = new(0, 0, 0, 1);
    internal int arrow;
    internal Transform? m_mount;
    internal SceneObject? m_bubble;
    internal bool clipPlayed;

    public override void ProcessFrame(TimelineNode node, FrameInfo info, object? playerData)
    {
        if (!clipPlayed)
        {
            clipPlayed = true;
            if (CutSceneObjects.AsSceneObject(playerData) is { } bound
                && CutSceneObjects.Child(bound, "text_guide")?.GetComponent<TextExtend>() is { } guide)
            {
                guide.text = text ?? "";
                m_bubble = bound;
                bound.SetActive(true);
                m_mount = FindMount(bound.Name);
            }
        }
        if (m_mount != null && EngineObject.IsAlive(m_mount) && m_bubble != null && EngineObject.IsAlive(m_bubble) && m_bubble.ActiveSelf)
            Place(m_bubble, m_mount.Position);
    }

    private static Transform? FindMount(string speakerName)
    {
        foreach (var o in SceneObject.FindWithTag("Player"))
            if (o.Name == speakerName) return o.Transform.Find("Skeleton/msg");
        return null;
    }

    // The bubble lives in the interface: it goes to the screen point of the mount, through the main camera.
    private static void Place(SceneObject bubble, Vector3 world)
    {
        var camera = Camera.Main;
        if (camera == null || bubble.Transform is not RectTransform rect) return;
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z <= 0) return;
        var canvas = bubble.GetComponentInParent<Canvas>();
        if (rect.Parent is not RectTransform parent) return;
        Camera? uiCamera = canvas != null && canvas.RenderMode != RenderMode.ScreenSpaceOverlay ? canvas.WorldCamera : null;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.X, screen.Y), uiCamera, out var local))
            rect.AnchoredPosition = local;
    }

    public override void OnBehaviourPause(TimelineNode node, FrameInfo info)
    {
        clipPlayed = false;
        if (m_bubble != null && EngineObject.IsAlive(m_bubble)) m_bubble.SetActive(false);
    }
}
