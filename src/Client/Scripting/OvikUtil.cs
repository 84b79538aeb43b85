
namespace Client.Scripting;

/// <summary>The helper library for scripts. So far: the scripts' own log calls.</summary>
public static partial class OvikUtil
{
    /// <summary>Set while a script's own log line is being written, so the host does not hand it back to scripts.</summary>
    internal static bool IsPrintingLuaLog;

    public static void Log(string message) => Write(message, Engine.Log.Info);
    public static void LogWarning(string message) => Write(message, Engine.Log.Warning);
    public static void LogError(string message) => Write(message, Engine.Log.Error);

    private static void Write(string message, Action<string> log)
    {
        IsPrintingLuaLog = true;
        try { log(message); }
        finally { IsPrintingLuaLog = false; }
    }
}
