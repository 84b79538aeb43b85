using Raylib_cs;

namespace Engine.Platform.Android;

/// <summary>
/// The system clipboard. With a window open the text goes to the desktop's clipboard; without one (headless
/// runs and tests) it is kept in memory, as a device without a shared clipboard would.
/// </summary>
public static class AndroidClipboard
{
    private static string s_text = "";

    public static void SetText(string text)
    {
        s_text = text ?? "";
        if (WindowReady()) Raylib.SetClipboardText(s_text);
    }

    public static string GetText()
    {
        if (WindowReady()) return Raylib.GetClipboardText_() ?? "";
        return s_text;
    }

    private static bool WindowReady()
    {
        try
        {
            return Raylib.IsWindowReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
