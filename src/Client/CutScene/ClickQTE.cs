using Engine;
using Engine.UI;

namespace Client.CutScene;

/// <summary>A quick-time event completed by one tap on the object's button.</summary>
public class ClickQTE : Behaviour, IQTEHandler
{
    /// <summary>The tap effect: an object with a frame animation, replayed on each tap.</summary>
    public SceneObject? effect { get; set; }
    internal Component? m_effectAnim;
    internal Button? m_button;
    internal QTEBehaviour? m_QTEBehaviour;
    internal Action? btnExtraFunc;

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        m_button?.OnClick.AddListener(OnTap);
        m_effectAnim = SequenceAnimations.Find(effect);
        SceneObject.SetActive(false);
    }

    void IQTEHandler.Initialize(QTEBehaviour qTEBehaviour) => m_QTEBehaviour = qTEBehaviour;

    public void CompleteQTE() => m_QTEBehaviour?.CompleteQTE(true);

    public void RegisterExtraFunc(Action? func) => btnExtraFunc = func;

    internal void OnTap()
    {
        m_QTEBehaviour?.CompleteQTE(true);
        btnExtraFunc?.Invoke();
        SequenceAnimations.Play(m_effectAnim ??= SequenceAnimations.Find(effect));
    }

    protected override void OnDestroy() => m_button?.OnClick.RemoveListener(OnTap);
}
