using System.Numerics;
using Client.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The extended text: line-break adjustment, outline quads, the scaled and coloured mesh, clamps.</summary>
public class TextExtendTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new("textextend");

    public void Dispose()
    {
        TextExtend.OutlineMaterialSource = Client.Bundles.SharedMaterials.GetMaterial;
        _sandbox.Dispose();
    }

    private static List<UILineInfo> Lines(params int[] starts) => starts.Select(s => new UILineInfo { startCharIdx = s }).ToList();

    public static TheoryData<string, int[], int> BreakCases => new()
    {
        // A full-width comma may not start a line: the character before it moves down with it.
        { "我们，你好", [0, 2], 1 },
        // "%" after digits: the whole number moves down with its "%".
        { "价格12%好", [0, 4], 2 },
        // A line starting inside a decimal number: the number moves down whole.
        { "值为3.14米", [0, 4], 2 },
        { "你好(啊)", [0, 2], -1 },
        { "你好\u300A啊\u300B", [0, 2], -1 },
        { "你好\uFF08啊\uFF09", [0, 2], -1 },
        // Two punctuation marks in a row stay as they are.
        { "好了\u3002\u300D啊", [0, 3], -1 },
        { "你好\n，啊", [0, 3], -1 },
        // A colour tag before the break is skipped when looking for the character before the line.
        { "我们<color=red>，</color>", [0, 13], 1 },
        // The character that moves down is whole: an emoji's surrogate pair, a letter with its combining marks.
        { "我\U0001F600，", [0, 3], 1 },
        { "我e\u0301\u0308，", [0, 4], 1 },
        // A number reaching back to the previous line's second character never moves.
        { "a12345", [0, 4], -1 },
        { "你好", [0], -1 },
        { "你好", [0, 2], -1 },
    };

    [Theory]
    [MemberData(nameof(BreakCases))]
    public void LineBreaksMoveNumbersWholeAndKeepPunctuationOffLineStarts(string text, int[] starts, int expected)
    {
        Assert.Equal(expected, TextExtend.FindBreakPosition(text, Lines(starts)));
    }

    [Fact]
    public void TheAdjustmentRewritesTheStoredTextOnceAndStopsAfter99LineFeeds()
    {
        var canvas = TextScene.Canvas();
        var text = TextScene.Element<TextExtend>(canvas, new Vector2(40, 400));
        text.m_FontSizeType = FontSizeType.FontSize_Origin;
        text.realFontSize = 20;
        text.text = "我们，";
        Canvas.ForceUpdateCanvases();
        Assert.Equal("我\n们，", text.text);

        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.text = string.Concat(Enumerable.Repeat("我们，", 120));
        Canvas.ForceUpdateCanvases();
        Assert.Equal(99, text.text.Count(c => c == '\n'));
        Assert.Contains(_sandbox.Logged, l => l.Message == "[TextExtend] FormatStr loopGuard reached 100, text may not be fully adjusted. textLen=459");
    }

    [Fact]
    public void OutlineQuadsGrowAlongBothDiagonalsAndCarryTheirData()
    {
        var v = new UIVertex[4];
        // A 30 x 40 glyph (diagonal 50) with texture rectangle (0.1, 0.2)-(0.4, 0.6).
        (float x, float y, float u, float t)[] corners = [(0, 40, 0.1f, 0.6f), (30, 40, 0.4f, 0.6f), (30, 0, 0.4f, 0.2f), (0, 0, 0.1f, 0.2f)];
        for (int k = 0; k < 4; k++) v[k] = new UIVertex { position = new Vector3(corners[k].x, corners[k].y, 0), uv0 = new Vector4(corners[k].u, corners[k].t, 0, 0) };

        Assert.True(TextOutlineHelper.ProcessQuad(v, 5, Color.Red, 20));

        // Each corner moves 5 along its diagonal: 3 in x and 4 in y.
        Assert.Equal(new Vector3(-3, 44, 0), v[0].position);
        Assert.Equal(new Vector3(33, 44, 0), v[1].position);
        Assert.Equal(new Vector3(33, -4, 0), v[2].position);
        Assert.Equal(new Vector3(-3, -4, 0), v[3].position);
        Assert.Equal(0.1f - 0.03f, v[0].uv0.X, 5);
        Assert.Equal(0.6f + 0.04f, v[0].uv0.Y, 5);
        Assert.All(v, x => Assert.Equal(new Vector4(0.1f, 0.2f, 0.4f, 0.6f), x.uv1));
        Assert.All(v, x => Assert.Equal(5f / 20f, x.uv0.Z));
        Assert.All(v, x => Assert.Equal((Vector4)Color.Red, x.uv2));

        var flat = new UIVertex[4];
        Assert.False(TextOutlineHelper.ProcessQuad(flat, 5, Color.Red, 20));
        var untouched = new UIVertex[4];
        Assert.True(TextOutlineHelper.ProcessQuad(untouched, 0, Color.Red, 20));
        Assert.All(untouched, x => Assert.Equal(Vector4.Zero, x.uv1));
    }

    [Fact]
    public void TheMeshIsScaledDownColouredByCornerAndKeepsASlotForQuadsTheOutlineRejects()
    {
        var canvas = TextScene.Canvas();
        var text = TextScene.Element<TextExtend>(canvas, new Vector2(200, 50));
        text.m_FontSizeType = FontSizeType.FontSize_48;
        text.realFontSize = 20;
        text.SetGradientColor(Color.Red, Color.Green, Color.Blue, new Color(1, 1, 0, 1));
        text.Color = new Color(1, 1, 1, 0.5f);
        text.text = "中文";
        Canvas.ForceUpdateCanvases();

        var mesh = text.CanvasRenderer.Mesh!;
        var positions = mesh.Vertices;
        var colors = mesh.Colors;
        Assert.Equal(8, positions.Length);
        // Generated at 48, shown at 20: "中" advances 48 generated pixels, 20 units.
        var gen = text.CachedTextGenerator.Verts;
        Assert.Equal(gen[0].position.X * 20f / 48f, positions[0].X, 3);
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)colors[0]);
        Assert.Equal(new Color32(0, 255, 0, 128), (Color32)colors[1]);
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)colors[2]);
        Assert.Equal(new Color32(255, 255, 0, 128), (Color32)colors[3]);

        // With the outline on, a blank glyph between two others still has its four vertices.
        text.m_OutlineWidth = 2;
        text.text = "中\u00A0文";
        Canvas.ForceUpdateCanvases();
        Assert.Equal(12, text.CanvasRenderer.Mesh!.VertexCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AFigureChangingEveryFewFramesIsRebuiltWithoutGarbage(int outline)
    {
        // The damage figures over heads and the cut-scene's typed captions: a new text, and length, every few frames.
        var text = TextScene.Element<TextExtend>(TextScene.Canvas(), new Vector2(200, 50));
        text.m_FontSizeType = FontSizeType.FontSize_48;
        text.realFontSize = 20;
        text.m_OutlineWidth = outline;
        string[] figures = ["7", "12", "345", "12", "6789", "7"];
        void Show(int i)
        {
            text.text = figures[i % figures.Length];
            Canvas.ForceUpdateCanvases();
        }
        for (int i = 0; i < figures.Length * 2; i++) Show(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < figures.Length * 4; i++) Show(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(text.CanvasRenderer.VertexCount >= 4);
    }

    [Fact]
    public void OutlineWidthZeroUsesTheBaseMaterialAndAnOutlineTheSharedOne()
    {
        var outline = new Material(Shader.Find("Engine/Error") ?? throw new InvalidOperationException("no error shader")) { Name = "outline" };
        TextExtend.OutlineMaterialSource = name => name == TextExtend.SHADER_NAME ? outline : null;
        var canvas = TextScene.Canvas();
        var text = TextScene.Element<TextExtend>(canvas, new Vector2(200, 50));
        text.text = "中";
        Assert.NotSame(outline, text.MaterialForRendering);
        text.m_OutlineWidth = 1;
        Assert.Same(outline, text.MaterialForRendering);
        TextExtend.OutlineMaterialSource = _ => null;
        Assert.NotSame(outline, text.MaterialForRendering);
    }

    [Theory]
    [InlineData(500, 300)]
    [InlineData(-3, 0)]
    [InlineData(24, 24)]
    public void RealFontSizeIsClamped(int set, int stored)
    {
        var text = TextScene.Element<TextExtend>(TextScene.Canvas(), new Vector2(100, 50));
        text.realFontSize = set;
        Assert.Equal(stored, text.realFontSize);
    }

    [Fact]
    public void AFontSizeOfZeroBuildsNothingAndMeasuresNothing()
    {
        var text = TextScene.Element<TextExtend>(TextScene.Canvas(), new Vector2(100, 50));
        text.text = "中文";
        text.realFontSize = 0;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0, text.CanvasRenderer.VertexCount);
        Assert.Equal(0, text.PreferredWidth);
        Assert.Equal(0, text.PreferredHeight);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void AlphaIsClampedAndKeepsTheColour(float set, float stored)
    {
        var text = TextScene.Element<TextExtend>(TextScene.Canvas(), new Vector2(100, 50));
        text.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        text.alpha = set;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, stored), text.Color);
    }

    [Fact]
    public void TextTurnsSpacesIntoNoBreakSpacesAndGradientStringsMustAllParse()
    {
        var text = TextScene.Element<TextExtend>(TextScene.Canvas(), new Vector2(100, 50));
        text.text = "a b";
        Assert.Equal("a\u00A0b", text.text);
        text.SetGradientColor("#FF0000", "#00FF00", "nonsense", "#FFFF00");
        Assert.Empty(text.m_GradientColors);
        Assert.Contains(_sandbox.Logged, l => l.Message == "梯度颜色设定有问题!!!");
        text.SetGradientColor("#F00", "green", "#0000FF80", "#FFFF00");
        Assert.Equal(new Color(0, 0, 1, 128 / 255f), text.m_GradientColors[2]);
    }

    [Fact]
    public void PreferredSizesAreInDisplayedUnits()
    {
        var text = TextScene.Element<TextExtend>(TextScene.Canvas(), new Vector2(30, 50));
        text.realFontSize = 20;
        text.text = "中文";
        Assert.Equal(40, text.PreferredWidth, 3);
        // Wrapped at 30 units: two lines, each 56 pixels high as generated at 48, shown at 20/48 of that.
        Assert.Equal(2 * 56 * 20 / 48f, text.PreferredHeight, 3);
    }
}
