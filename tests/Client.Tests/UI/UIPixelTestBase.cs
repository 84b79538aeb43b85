using System.Numerics;
using Client.Pipeline;
using Client.Tests.Pipeline;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>
/// Frames drawn through the pipeline on the GL device, with the UI shaders loaded and the screen the size of the
/// test window: canvases made here are drawn by the UI-only pass of the UI camera, and pixels are read back from
/// the window (row 0 at the bottom).
/// </summary>
public abstract class UIPixelTestBase : PipelineTestBase
{
    protected const int Size = PipelineGLFixture.Size;

    protected UIPixelTestBase(PipelineGLFixture fixture) : base(fixture.Device)
    {
        LoadUIShaders();
        Screen.SetSize(Size, Size);
        var background = MakeCamera("scene camera");
        background.BackgroundColor = Color.Black;
        background.CullingMask = 1;
    }

    /// <summary>Loads the UI shaders from content/assets unless another test already did.</summary>
    internal static void LoadUIShaders()
    {
        if (Shader.Find(Graphic.DefaultShaderName) != null) return;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Client.Tests.Pipeline.RepoPaths.ContentAssets, "shaders", "ui"), "*.shader"))
            Shader.Load(file);
    }

    /// <summary>An overlay canvas covering the window.</summary>
    protected static Canvas MakeCanvas(string name = "canvas")
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        return obj.AddComponent<Canvas>();
    }

    /// <summary>A child element of <paramref name="parent"/> with a component, centred at <paramref name="center"/> (canvas pixels from the lower left).</summary>
    protected static T MakeElement<T>(string name, Transform parent, Vector2 center, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return obj.AddComponent<T>();
    }

    /// <summary>A texture of one colour with a frame of another, <paramref name="border"/> pixels wide.</summary>
    protected static Sprite FramedSprite(int size, int border, Color inner, Color frame)
    {
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = x < border || y < border || x >= size - border || y >= size - border ? frame : inner;
        tex.SetPixels32(pixels);
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f)) { Border = new Vector4(border) };
    }

    protected static Color32 Pixel(byte[] pixels, int x, int y)
    {
        int i = (y * Size + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Draws one frame and reads the window back.</summary>
    protected static byte[] Draw()
    {
        RenderSystem.RenderFrame();
        return Window.ReadScreenPixels();
    }

    protected static void AssertNear(Color expected, Color32 actual, string where, int tolerance = 8)
    {
        var e = (Color32)expected;
        Xunit.Assert.True(Math.Abs(e.r - actual.r) <= tolerance && Math.Abs(e.g - actual.g) <= tolerance && Math.Abs(e.b - actual.b) <= tolerance,
            $"{where}: expected {e}, got {actual}");
    }

    public override void Dispose()
    {
        base.Dispose();
        Screen.SetSize(1280, 720);
    }
}
