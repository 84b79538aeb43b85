using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Sizes a chat-style bubble (the text's parent): short texts hug their content through the parent's fitter, long ones
/// wrap at <see cref="MaxWidth"/> with the bubble exactly that wide and as tall as the text plus its margin.
/// </summary>
public class UIAutoFit : Behaviour
{
    /// <summary>The widest bubble, in canvas units.</summary>
    public float MaxWidth;

    internal Text? chatText;
    internal LayoutElement? le;
    internal float fontSize;
    internal float le_min;
    internal float diff;
    internal ContentSizeFitter? chat_p_csf;
    internal RectTransform? chat_p_rt;

    protected override void Awake()
    {
        chatText = GetComponent<Text>();
        var parent = Transform.Parent;
        if (chatText == null || parent == null)
        {
            Log.Error($"UIAutoFit on \"{Name}\": it needs a text on its object and a parent bubble");
            Enabled = false;
            return;
        }
        le = parent.SceneObject.GetComponent<LayoutElement>();
        chat_p_csf = parent.SceneObject.GetComponent<ContentSizeFitter>();
        chat_p_rt = parent as RectTransform;
        fontSize = chatText.FontSize;
        le_min = le?.MinHeight ?? 0f;
        diff = le_min - fontSize;
    }

    protected override void Update()
    {
        if (chatText == null || chat_p_rt == null || chat_p_csf == null) return;
        if (chatText.PreferredWidth >= MaxWidth)
        {
            chat_p_csf.Enabled = false;
            chat_p_rt.SizeDelta = new Vector2(MaxWidth, chatText.PreferredHeight + diff);
            return;
        }
        // Switching an enabled fitter off and on makes it fit the bubble to the text again.
        if (chat_p_csf.Enabled) chat_p_csf.Enabled = false;
        else chat_p_rt.SizeDelta = new Vector2(0f, le_min);
        chat_p_csf.Enabled = true;
    }
}
