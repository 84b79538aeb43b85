using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The game's font as scripts/setup installs it, loaded once for the text tests.</summary>
internal static class TestFonts
{
    public const string GamePath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static Font? s_game;

    public static Font Game => EngineObject.IsAlive(s_game) ? s_game : s_game = Font.CreateFromFile(GamePath);
}

/// <summary>Canvases and elements for text logic tests that need no GL.</summary>
internal static class TextScene
{
    public static Canvas Canvas()
    {
        var obj = new SceneObject("canvas") { Layer = Layers.UI };
        return obj.AddComponent<Canvas>();
    }

    /// <summary>A text element of <paramref name="size"/> with its pivot at <paramref name="pivot"/>, in the game's font.</summary>
    public static T Element<T>(Canvas canvas, Vector2 size, Vector2? pivot = null) where T : Text, new()
    {
        var obj = new SceneObject(typeof(T).Name) { Layer = Layers.UI };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = size;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        var text = obj.AddComponent<T>();
        text.Font = TestFonts.Game;
        return text;
    }
}
