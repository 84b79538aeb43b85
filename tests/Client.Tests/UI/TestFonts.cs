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
