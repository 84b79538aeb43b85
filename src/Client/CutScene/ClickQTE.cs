/*
 * Awake hooks the button and hides the object, and Initialize only stores the QTEBehaviour that a
 * tap reports to. A tap reports success first, then runs the registered extra function, then
 * replays the effect; without a stored behaviour the last two still happen. OnDestroy takes the
 * listener off again.
 */
using Engine;
using Engine.UI;

namespace Client.CutScene;

/// <summary>A quick-time event completed by one tap on the object's button.</summary>
public class ClickQTE : Behaviour, IQTEHandler
{
    /// <summary>The tap effect: an object with a frame animation, replayed on each tap.</summary>
    public SceneObject? effect { get; set; }
    internal OvikSequenceAnimation? m_effectAnim;
    internal Button? m_button;
    internal QTEBehaviour? m_QTEBehaviour;
    internal Action? btnExtraFunc;

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        m_button?.OnClick.AddListener(OnTap);
        m_effectAnim = effect?.GetComponent<OvikSequenceAnimation>();
        SceneObject.SetActive(false);
    }

    void IQTEHandler.Initialize(QTEBehaviour qTEBehaviour) => m_QTEBehaviour = qTEBehaviour;

    public void CompleteQTE() => m_QTEBehaviour?.CompleteQTE(true);

    public void RegisterExtraFunc(Action? func) => btnExtraFunc = func;

    internal void OnTap()
    {
        m_QTEBehaviour?.CompleteQTE(true);
        btnExtraFunc?.Invoke();
        // Looked up again when Awake found no animation, for instance because effect was assigned
        // later.
        m_effectAnim ??= effect != null && IsAlive(effect) ? effect.GetComponent<OvikSequenceAnimation>() : null;
        if (m_effectAnim != null && IsAlive(m_effectAnim)) m_effectAnim.PlayAnimation();
    }

    protected override void OnDestroy() => m_button?.OnClick.RemoveListener(OnTap);
}
