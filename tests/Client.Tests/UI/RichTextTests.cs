/*
 * Drives the RichText component on a test canvas and checks its link boxes, its image objects and
 * the sprites it requests and releases. The Rich helper builds an element and forces a canvas
 * update, so boxes and mesh can be read straight away. Sprites come through the static
 * RichText.SpriteSource, which the constructor points at a FakeSprites and Dispose sets back. A
 * test either lets the fake answer inside the request or keeps the callbacks and calls them in an
 * order of its own.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The rich text component: link boxes and clicks, image objects and their sprites.</summary>
public class RichTextTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new("richtextcomponent");
    private readonly FakeSprites _sprites = new();

    public RichTextTests() => RichText.SpriteSource = _sprites;

    public void Dispose()
    {
        // The source is static, so without this reset later users of RichText would keep asking
        // this test's fake.
        RichText.SpriteSource = RichText.HostSpriteSource;
        _sandbox.Dispose();
    }

    /// <summary>Answers later (or at once, when told) and counts every request and release.</summary>
    internal sealed class FakeSprites : RichText.ISpriteSource
    {
        public readonly List<string> Requests = [];
        public readonly List<string> Releases = [];
        /// <summary>
        /// Entries stay here after they are answered, so an index is the order of the request and
        /// [^1] is the latest one.
        /// </summary>
        public readonly List<(string Path, Action<Sprite?> Answer)> Pending = [];
        public bool AnswerAtOnce;

        /// <summary>
        /// With AnswerAtOnce the callback runs before this method returns, so the component must be
        /// ready for its sprite while it is still making the request.
        /// </summary>
        public void LoadAsyncSprite(string resPath, Action<Sprite?> callback)
        {
            Requests.Add(resPath);
            if (AnswerAtOnce) callback(MakeSprite(resPath));
            else Pending.Add((resPath, callback));
        }

        public void UnLoadAsset(string resPath) => Releases.Add(resPath);

        public static Sprite MakeSprite(string name) =>
            new(new Texture2D(4, 4, TextureFormat.RGBA32, false), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { Name = name };
    }

    /// <summary>
    /// The font size of 20 is what the tests reckon with: an ideograph is 20 units wide, so a width
    /// of 40 holds two. The forced update does the layout now instead of at the next frame.
    /// </summary>
    private static RichText Rich(string text, float width = 400, float height = 200)
    {
        var t = TextScene.Element<RichText>(TextScene.Canvas(), new Vector2(width, height));
        t.FontSize = 20;
        t.text = text;
        Canvas.ForceUpdateCanvases();
        return t;
    }

    [Fact]
    public void ALinkOverTwoLinesHasTwoBoxesAndClicksFindItsNameOrNothing()
    {
        // 40 units wide: two ideographs a line, so the four-character link covers two lines.
        var t = Rich("<href=shop>商店入口</h>外", 40, 200);
        var link = Assert.Single(t.Links);
        Assert.Equal(2, link.boxes.Count);
        var heard = new List<string>();
        t.OnHrefClick.AddListener(heard.Add);

        Assert.Equal("shop", t.LinkAt(link.boxes[0].Center));
        Assert.Equal("shop", t.LinkAt(link.boxes[1].Center));
        Assert.Equal("", t.LinkAt(new Vector2(link.boxes[1].xMax + 5, link.boxes[1].Center.Y)));
        // Y grows upwards, so the gap lies between the lower edge of the first box and the upper
        // edge of the second. If the line boxes touch there is no gap to click, and the check is
        // left out.
        float between = (link.boxes[0].yMin + link.boxes[1].yMax) / 2;
        if (link.boxes[1].yMax < link.boxes[0].yMin) Assert.Equal("", t.LinkAt(new Vector2(link.boxes[0].Center.X, between)));
    }

    [Fact]
    public void AnEmptyLinkHasNoBoxAndACutOffTextReadsNoMissingQuads()
    {
        var empty = Rich("<href=ghost></h>点我");
        Assert.Empty(Assert.Single(empty.Links).boxes);
        // Seen from the centre of the 400 by 200 rectangle, this point is 10 units in from the
        // left and top edges, on the first visible character, where the empty link begins.
        Assert.Equal("", empty.LinkAt(new Vector2(-190, 90)));

        // Only the first line fits: the link and the image on the third line have no quads.
        var cut = Rich("一\n二\n<href=far>远</h><img name=ui/x.png size=10 />", 100, 30);
        Assert.Empty(Assert.Single(cut.Links).boxes);
        Assert.False(cut.Images[0].replaceImage.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Image objects are reused by position in the text, and each keeps its sprite while its path
    /// stays the same. A size of 0 takes the font size, hence the 20 by 20 second image.
    /// </summary>
    [Fact]
    public void ImagesArePooledChildrenThatReuseTheirSpriteForTheSamePath()
    {
        _sprites.AnswerAtOnce = true;
        var t = Rich("<img name=ui/a.png size=16 />和<img name=ui/b.png size=0 />");
        Assert.Equal(["ui/a.png", "ui/b.png"], _sprites.Requests);
        var second = t.Images[1].replaceImage;
        Assert.Equal("RichTexImg_1", second.SceneObject.Name);
        Assert.Equal(new Vector2(20, 20), second.RectTransform.SizeDelta);
        Assert.True(second.Enabled);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), second.Transform.LocalScale);

        // One image fewer only switches the second object off. It keeps its sprite, so when the
        // same path returns below, the request count stays at two.
        t.text = "<img name=ui/a.png size=16 />";
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.NotNull(second.Sprite);
        t.text = "<img name=ui/a.png size=16 />和<img name=ui/b.png size=16 />";
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Equal(2, _sprites.Requests.Count);

        // The first object changes from a to c and releases a at once. The idle second object
        // still holds b, which is released only when the component is destroyed, after c.
        t.text = "<img name=ui/c.png size=16 />";
        Assert.Equal(["ui/a.png"], _sprites.Releases);

        DestroyObject(t);
        Assert.Equal(["ui/a.png", "ui/c.png", "ui/b.png"], _sprites.Releases);
    }

    private static void DestroyObject(Component c) => EngineObject.DestroyImmediate(c.SceneObject);

    /// <summary>
    /// The pool may hold an object that someone else has destroyed. The next text must replace it,
    /// and the old path must still be released exactly once.
    /// </summary>
    [Fact]
    public void AnImageObjectDestroyedFromOutsideIsMadeAgainForTheNextText()
    {
        _sprites.AnswerAtOnce = true;
        var t = Rich("<img name=ui/a.png size=16 />甲");
        DestroyObject(t.Images[0].replaceImage);

        t.text = "<img name=ui/b.png size=16 />乙";
        Canvas.ForceUpdateCanvases();

        var image = t.Images[0].replaceImage;
        Assert.True(EngineObject.IsAlive(image));
        Assert.True(image.SceneObject.ActiveInHierarchy);
        Assert.Equal("ui/b.png", image.Sprite?.Name);
        Assert.Equal(["ui/a.png"], _sprites.Releases);
    }

    [Fact]
    public void AnAnswerForAPathNoLongerShownOrAfterDestroyIsIgnored()
    {
        var t = Rich("<img name=ui/old.png size=16 />");
        t.text = "<img name=ui/new.png size=16 />";
        var image = t.Images[0].replaceImage;
        // Pending[1] is the request for the new path. It is answered first, so the old answer
        // arrives last and would overwrite the picture if the component did not compare paths.
        var (_, newAnswer) = _sprites.Pending[1];
        var (_, oldAnswer) = _sprites.Pending[0];
        newAnswer(FakeSprites.MakeSprite("new"));
        oldAnswer(FakeSprites.MakeSprite("old"));
        Assert.Equal("new", image.Sprite!.Name);

        // Here the whole component is gone before the answer comes; the kept reference to the
        // image shows that the callback changed nothing.
        var gone = Rich("<img name=ui/late.png size=16 />");
        var lateImage = gone.Images[0].replaceImage;
        var (_, late) = _sprites.Pending[^1];
        DestroyObject(gone);
        late(FakeSprites.MakeSprite("late"));
        Assert.Null(lateImage.Sprite);
    }

    [Fact]
    public void AnEmptyTextDropsTheOldLinksAndImages()
    {
        var t = Rich("<href=a>链接</h><img name=ui/a.png size=16 />");
        t.text = "";
        Canvas.ForceUpdateCanvases();
        Assert.Empty(t.Links);
        Assert.Equal(0, t.CurrentImageCount);
        // The pooled entry stays in Images after the text is emptied, so CurrentImageCount, not
        // the length of the list, tells how many images are shown.
        Assert.False(t.Images[0].replaceImage.SceneObject.ActiveSelf);
        Assert.Equal("", t.LinkAt(Vector2.Zero));
        Assert.Equal(0, t.CanvasRenderer.VertexCount);
    }

    [Fact]
    public void TheImageSitsOnItsPlaceholderAndLineHeightsAreInLocalUnits()
    {
        var t = Rich("图<img name=ui/a.png size=20 />");
        var mesh = t.CanvasRenderer.Mesh!;
        var v = mesh.Vertices;
        var uv = new List<Vector4>();
        mesh.GetUVs(0, uv);
        // Each plain character has four vertices, so vertices 4 to 7 belong to the image at index
        // 1, and the mean of two opposite corners is its middle.
        var middle = (v[4] + v[6]) / 2;
        var image = t.Images[0].replaceImage;
        Assert.Equal(middle.X, image.Transform.LocalPosition.X, 3);
        // The image sits a tenth of its scaled size below that middle: 20 * 1.2 * 0.1 = 2.4 units.
        Assert.Equal(middle.Y - 20 * 1.2f * 0.1f, image.Transform.LocalPosition.Y, 3);
        Assert.All(uv.Skip(4).Take(4), x => Assert.Equal(Vector4.Zero, x));
        Assert.True(t.GetLineHeight(0) > 20);
        // There is only one line, and an index past the last line gives 0 instead of throwing.
        Assert.Equal(0, t.GetLineHeight(1));
        // The getter returns the display string, not the string that was set. Assigning it back
        // would not bring the image back, because an authored quad makes no image entry.
        Assert.Equal("图<quad size=20 width=1/>", t.text);
    }
}
