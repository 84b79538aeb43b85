using System.Numerics;
using Client.Files;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Lets the player wipe the client's local data: <see cref="DoClear"/> asks in a message box and, on OK, deletes
/// the persistent folder (downloaded patches included) and quits. One box at most is shown in the whole process.
/// </summary>
public class CacheClear : Behaviour
{
    internal const string TemplateName = "msgbox_clearcache";

    private static SceneObject? s_msgBoxGO;

    /// <summary>Where the box's template comes from: the built-in templates folder unless a test gives one.</summary>
    internal static Func<string, ObjectTemplate?> TemplateSource = LoadBuiltinTemplate;

    /// <summary>The deletion itself; tests give one that deletes nothing.</summary>
    internal static Action<bool, Action<bool>?> ClearCache = OvikIO.ClearCache;

    /// <summary>The box now shown, if any.</summary>
    internal static SceneObject? MsgBox => IsAbsent(s_msgBoxGO) ? null : s_msgBoxGO;

    public void DoClear()
    {
        // Wiping all local data is never done without the player's yes: without a usable template a plain box asks.
        if (!ShowMsgBox(ClearAndQuit)) ShowFallbackBox(ClearAndQuit);
    }

    protected override void OnDisable() => CloseMsgBox();

    protected override void OnDestroy() => CloseMsgBox();

    private static bool ShowMsgBox(Action onConfirm)
    {
        if (MsgBox != null) return true;
        var template = TemplateSource(TemplateName);
        if (template == null) return false;
        s_msgBoxGO = template.Instantiate();
        if (Wire(s_msgBoxGO, onConfirm)) return true;
        Log.Error($"CacheClear: \"{TemplateName}\" has no panel/btn_panel/btn_ok and btn_cancel");
        CloseMsgBox();
        return false;
    }

    private static bool Wire(SceneObject box, Action onConfirm)
    {
        var panel = box.Transform.Find("panel");
        var ok = panel?.Find("btn_panel/btn_ok")?.SceneObject.GetComponent<Button>();
        var cancel = panel?.Find("btn_panel/btn_cancel")?.SceneObject.GetComponent<Button>();
        if (ok == null || cancel == null) return false;
        ok.OnClick.AddListener(() =>
        {
            CloseMsgBox();
            onConfirm();
        });
        cancel.OnClick.AddListener(CloseMsgBox);
        return true;
    }

    private static void CloseMsgBox()
    {
        if (!IsAbsent(s_msgBoxGO)) Destroy(s_msgBoxGO);
        s_msgBoxGO = null;
    }

    private static void ClearAndQuit()
    {
        Log.Info("clearCacheAndRestart");
        ClearCache(true, succeed => Log.Info("clearCacheAndRestart succeed=" + (succeed ? "True" : "False")));
    }

    /// <summary>A plain box of the template's shape: a panel with a question, OK and Cancel, over everything.</summary>
    private static void ShowFallbackBox(Action onConfirm)
    {
        var root = new SceneObject(TemplateName) { Layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 30000;
        root.AddComponent<GraphicRaycaster>();
        var panel = Child("panel", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.75f);
        var message = Child("message", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(600f, 80f));
        var text = message.AddComponent<Text>();
        text.text = "Clear all local data (downloads included) and quit?";
        text.FontSize = 28;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        var buttons = Child("btn_panel", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(400f, 60f));
        FallbackButton("btn_ok", "OK", buttons.Transform, -100f);
        FallbackButton("btn_cancel", "Cancel", buttons.Transform, 100f);
        s_msgBoxGO = root;
        Wire(root, onConfirm);
    }

    private static void FallbackButton(string name, string label, Transform parent, float x)
    {
        var obj = Child(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(160f, 56f));
        obj.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.35f, 1f);
        obj.AddComponent<Button>();
        var caption = Child("label", obj.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var text = caption.AddComponent<Text>();
        text.text = label;
        text.FontSize = 26;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
    }

    private static SceneObject Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    private static ObjectTemplate? LoadBuiltinTemplate(string name)
    {
        string path = Path.Combine(Folders.StreamingAssetsPath, "builtin", name + ".prefab");
        if (!File.Exists(path)) return null;
        try
        {
            return new ObjectTemplate(name, ObjectDocument.ParseTemplate(File.ReadAllBytes(path), path), null);
        }
        catch (AssetDocumentException ex)
        {
            Log.Error($"CacheClear: {ex.Message}");
            return null;
        }
    }
}
