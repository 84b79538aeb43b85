using System.Numerics;
using System.Text.RegularExpressions;
using Client.Bundles;
using Client.Host;
using Client.Scripting;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// Text with inline images and clickable links: image tags become quad placeholders with a child image each,
/// link tags become their content with boxes that a click is tested against.
/// </summary>
public partial class RichText : Engine.UI.Text, IPointerClickHandler
{
    /// <summary>Where sprites come from: the host's asset-bundle loader; tests give their own.</summary>
    internal interface ISpriteSource
    {
        void LoadAsyncSprite(string resPath, Action<Sprite?> callback);
        void UnLoadAsset(string resPath);
    }

    private sealed class HostSprites : ISpriteSource
    {
        private static ABLoader? Loader => OvikGameMain.s_instance != null ? OvikGameMain.GetOvikAssetBundleLoader() : null;

        public void LoadAsyncSprite(string resPath, Action<Sprite?> callback)
        {
            var loader = Loader;
            if (EngineObject.IsAbsent(loader))
            {
                Log.Warning($"RichText: no asset-bundle loader for \"{resPath}\"");
                callback(null);
                return;
            }
            loader.LoadAsyncSprite(resPath, callback);
        }

        public void UnLoadAsset(string resPath)
        {
            var loader = Loader;
            if (EngineObject.IsAlive(loader)) loader.UnLoadAsset(resPath);
        }
    }

    internal static readonly ISpriteSource HostSpriteSource = new HostSprites();
    internal static ISpriteSource SpriteSource = HostSpriteSource;

    private static readonly List<ImageTag> s_imageTags = [];

    private string? m_LastText;
    private string m_OutputText = "";
    private string m_TextNoBuiltinRegex = "";
    private readonly List<int> m_TempImgReplaceIndices = [];
    private List<ImageReplaceInfo>? m_ImageReplaceInfos;
    private int m_CurImageCount;
    private readonly List<HrefInfo> m_HrefInfos = [];
    private readonly HrefClickEvent m_OnHrefClick = new();
    private ScriptFunction? _clickFunc;

    /// <summary>One image position of the text, kept for reuse by later texts.</summary>
    internal sealed class ImageReplaceInfo
    {
        public Image replaceImage = null!;
        public string? spritePath;
        public int replaceStartIndex;
    }

    /// <summary>One link of the current text, with one box per line it covers.</summary>
    internal sealed class HrefInfo
    {
        public int startIndex;
        public int length;
        public string name = "";
        public readonly List<Rect> boxes = [];
    }

    /// <summary>Raised with the clicked link's name, or the empty string for a click outside every link.</summary>
    public sealed class HrefClickEvent : OvikEvent<string>
    {
    }

    internal IReadOnlyList<HrefInfo> Links => m_HrefInfos;
    internal IReadOnlyList<ImageReplaceInfo> Images => (IReadOnlyList<ImageReplaceInfo>?)m_ImageReplaceInfos ?? [];
    internal int CurrentImageCount => m_CurImageCount;
    internal string PlainText => m_TextNoBuiltinRegex;

    /// <summary>Setting rewrites the images and links (an equal value does nothing); reading gives the display string.</summary>
    public override string text
    {
        get => m_Text;
        set
        {
            if (string.Equals(value, m_LastText, StringComparison.Ordinal)) return;
            m_LastText = value;
            m_OutputText = value;
            if (string.IsNullOrEmpty(value))
            {
                // Nothing of the old text may stay: its images would sit on quads that no longer exist, its links answer clicks.
                m_CurImageCount = 0;
                HideImagesFrom(0);
                m_HrefInfos.Clear();
                m_TextNoBuiltinRegex = "";
                base.text = null!;
                return;
            }
            string display, plain;
            try
            {
                (display, plain) = Rewrite(value, FontSize, s_imageTags, m_HrefInfos, m_TempImgReplaceIndices);
            }
            catch (RegexMatchTimeoutException)
            {
                Log.Warning($"RichText: a {value.Length}-character text took too long to read; it is shown without its tags");
                s_imageTags.Clear();
                m_HrefInfos.Clear();
                display = RichTextUtil.Escape(value).Replace(" ", s_NoBreakingSpace, StringComparison.Ordinal);
                plain = "";
            }
            ApplyImages(s_imageTags);
            m_TextNoBuiltinRegex = plain;
            m_OutputText = display;
            base.text = display;
        }
    }

    private void ApplyImages(List<ImageTag> tags)
    {
        if (tags.Count > 0) m_ImageReplaceInfos ??= [];
        for (int k = 0; k < tags.Count; k++)
        {
            var tag = tags[k];
            if (k >= m_ImageReplaceInfos!.Count) m_ImageReplaceInfos.Add(MakeImageRecord(k));
            var record = m_ImageReplaceInfos[k];
            // A script that clears the text's children takes the pooled image with them: this position gets a new one.
            if (EngineObject.IsAbsent(record.replaceImage)) record.replaceImage = MakeImage(k);
            record.replaceStartIndex = tag.ReplaceStartIndex;
            var image = record.replaceImage;
            if (image.Sprite == null || record.spritePath != tag.Path)
            {
                if (!string.IsNullOrEmpty(record.spritePath)) SpriteSource.UnLoadAsset(record.spritePath);
                record.spritePath = tag.Path;
                string requested = tag.Path;
                SpriteSource.LoadAsyncSprite(requested, sprite =>
                {
                    // A late answer for a path the image no longer shows must not replace the newer one.
                    if (IsDestroyed || EngineObject.IsAbsent(image) || record.spritePath != requested) return;
                    image.Sprite = sprite;
                    image.Enabled = true;
                });
            }
            image.SceneObject.SetActive(true);
            image.RectTransform.SizeDelta = new Vector2(tag.Size, tag.Size);
        }
        m_CurImageCount = tags.Count;
        HideImagesFrom(m_CurImageCount);
    }

    private ImageReplaceInfo MakeImageRecord(int k) => new() { replaceImage = MakeImage(k) };

    private Image MakeImage(int k)
    {
        var obj = new SceneObject("RichTexImg_" + k.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = SceneObject.Layer };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(RectTransform, false);
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        var image = obj.AddComponent<Image>();
        image.Enabled = false;
        return image;
    }

    private void HideImagesFrom(int first)
    {
        if (m_ImageReplaceInfos == null) return;
        for (int k = first; k < m_ImageReplaceInfos.Count; k++)
            if (EngineObject.IsAlive(m_ImageReplaceInfos[k].replaceImage)) m_ImageReplaceInfos[k].replaceImage.SceneObject.SetActive(false);
    }

    /// <summary>Replaces the click function; none only clears. The function hears the link's name, or "" outside every link.</summary>
    public void SetClickFunc(ScriptFunction? clickFunc)
    {
        m_OnHrefClick.ClearAllListeners();
        _clickFunc?.Dispose();
        _clickFunc = clickFunc;
        if (clickFunc != null) m_OnHrefClick.AddListener(name => clickFunc.Call(name));
    }

    internal HrefClickEvent OnHrefClick => m_OnHrefClick;

    /// <summary>The height of generated line <paramref name="lineIndex"/> in local units; 0 without such a line.</summary>
    public float GetLineHeight(int lineIndex)
    {
        var gen = CachedTextGenerator;
        if (lineIndex < 0 || lineIndex >= gen.LineCount) return 0f;
        return gen.Lines[lineIndex].height / CanvasScaleFactor;
    }

    public float CanvasScaleFactor => Canvas is { } c ? c.ScaleFactor : 1f;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (Canvas == null) return;
        base.OnPopulateMesh(toFill);
        int quads = toFill.CurrentVertCount / 4;
        for (int k = 0; k < m_CurImageCount && m_ImageReplaceInfos != null; k++)
        {
            var record = m_ImageReplaceInfos[k];
            int i = record.replaceStartIndex;
            var image = record.replaceImage;
            if (EngineObject.IsAbsent(image)) continue;
            // A placeholder cut off with its line has no quad to sit on: its image is not shown.
            if (i < 0 || i >= quads)
            {
                image.SceneObject.SetActive(false);
                continue;
            }
            image.SceneObject.SetActive(true);
            var a = toFill.GetUIVertex(4 * i).position;
            var b = toFill.GetUIVertex(4 * i + 2).position;
            var middle = (a + b) / 2;
            middle.Y -= image.RectTransform.Rect.height * 1.2f * 0.1f;
            image.RectTransform.LocalPosition = middle;
            for (int v = 4 * i; v < 4 * i + 4; v++)
            {
                var vert = toFill.GetUIVertex(v);
                vert.uv0 = Vector4.Zero;
                toFill.SetUIVertex(vert, v);
            }
        }
        foreach (var href in m_HrefInfos) BuildBoxes(href, toFill, quads);
    }

    /// <summary>One box per line the link covers; none for an empty link or one whose quads were cut off.</summary>
    internal static void BuildBoxes(HrefInfo href, VertexHelper toFill, int quads)
    {
        href.boxes.Clear();
        if (href.length <= 0 || href.startIndex < 0 || href.startIndex >= quads) return;
        var box = Bounds(toFill, href.startIndex);
        int end = Math.Min(href.startIndex + href.length, quads);
        for (int q = href.startIndex + 1; q < end; q++)
        {
            var lt = toFill.GetUIVertex(4 * q).position;
            if (lt.Y >= box.yMin && lt.Y <= box.yMax)
            {
                var next = Bounds(toFill, q);
                float xMin = MathF.Min(box.xMin, next.xMin), yMin = MathF.Min(box.yMin, next.yMin);
                box = new Rect(xMin, yMin, MathF.Max(box.xMax, next.xMax) - xMin, MathF.Max(box.yMax, next.yMax) - yMin);
            }
            else
            {
                href.boxes.Add(box);
                box = Bounds(toFill, q);
            }
        }
        href.boxes.Add(box);
    }

    private static Rect Bounds(VertexHelper toFill, int quad)
    {
        var a = toFill.GetUIVertex(4 * quad).position;
        var b = toFill.GetUIVertex(4 * quad + 2).position;
        float xMin = MathF.Min(a.X, b.X), yMin = MathF.Min(a.Y, b.Y);
        return new Rect(xMin, yMin, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var p);
        m_OnHrefClick.Invoke(LinkAt(p));
    }

    /// <summary>The name of the first link with a box holding the local point, or "".</summary>
    internal string LinkAt(Vector2 p)
    {
        foreach (var href in m_HrefInfos)
            foreach (var box in href.boxes)
                if (p.X >= box.xMin && p.X < box.xMax && p.Y >= box.yMin && p.Y < box.yMax) return href.name;
        return "";
    }

    protected override void OnDestroy()
    {
        if (m_ImageReplaceInfos != null)
        {
            foreach (var record in m_ImageReplaceInfos)
            {
                if (EngineObject.IsAlive(record.replaceImage)) record.replaceImage.Sprite = null;
                if (!string.IsNullOrEmpty(record.spritePath)) SpriteSource.UnLoadAsset(record.spritePath);
            }
            m_ImageReplaceInfos.Clear();
            m_ImageReplaceInfos = null;
        }
        m_OnHrefClick.ClearAllListeners();
        _clickFunc?.Dispose();
        _clickFunc = null;
        base.OnDestroy();
    }
}
