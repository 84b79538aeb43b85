using Engine.UI;

namespace Engine.Tests.UI.Text;

/// <summary>The game's CJK font as scripts/setup installs it, loaded once for all text tests.</summary>
internal static class TestFont
{
    public const string SystemPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static Font? s_font;

    public static Font Shared
    {
        get
        {
            if (EngineObject.IsAlive(s_font)) return s_font;
            if (!File.Exists(SystemPath)) throw new InvalidOperationException($"{SystemPath} is missing: run scripts/setup (it installs fonts-wqy-microhei)");
            s_font = Font.CreateFromFile(SystemPath);
            return s_font;
        }
    }
}
