using Client.UI;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Client.World;

/// <summary>The click receiver of the name boards: a touch on it hands the script every UI object under the pointer.</summary>
public class OvikNameBoardResponder : ResponseRaycast, IPointerDownHandler
{
    internal ScriptFunction? m_onClick;
    private readonly List<RaycastResult> m_hits = new();

    public void SetOnClick(ScriptFunction? onClick)
    {
        m_onClick?.Dispose();
        m_onClick = onClick;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_onClick == null || EventSystem.Current is not { } events) return;
        m_hits.Clear();
        events.RaycastAll(eventData, m_hits);
        if (m_hits.Count == 0) return;
        var objects = new SceneObject?[m_hits.Count];
        for (int i = 0; i < m_hits.Count; i++) objects[i] = m_hits[i].GameObject;
        m_onClick.Call([objects]);
    }

    protected override void OnDestroy()
    {
        m_onClick?.Dispose();
        m_onClick = null;
        base.OnDestroy();
    }
}
