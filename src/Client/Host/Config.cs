/*
 * Keeps the folder paths and switches exposed to scripts in one static place. Each field has its
 * value by the time it is first read; InitPath then asks the engine for its three folders again,
 * while the Lua, bind and table folders keep the data path they were built with.
 */
using Engine;

namespace Client.Host;

/// <summary>Folder paths shared with scripts.</summary>
public static class Config
{
    private static string s_dataPath = Folders.DataPath;
    private static string s_streamingAssetsPath = Folders.StreamingAssetsPath;
    private static string s_persistentDataPath = Folders.PersistentDataPath;

    public static string p = "Android";
    public static string luaDir = Folders.DataPath + "/LuaSource/Lua";
    public static string bindDir = Folders.DataPath + "/LuaSource/Bind";
    public static string tableDir = Folders.DataPath + "/Art/LuaTable";
    public static string zbsDir = "";
    public static bool openLuaSocket = false;
    public static bool openLuaDebugger = false;

    public static string dataPath { get => s_dataPath; set => s_dataPath = value; }
    public static string streamingAssetsPath { get => s_streamingAssetsPath; set => s_streamingAssetsPath = value; }
    public static string persistentDataPath { get => s_persistentDataPath; set => s_persistentDataPath = value; }

    /// <summary>Takes the folders from the engine and makes sure the platform folder under the persistent folder exists.</summary>
    public static void InitPath()
    {
        s_dataPath = Folders.DataPath;
        s_streamingAssetsPath = Folders.StreamingAssetsPath;
        s_persistentDataPath = Folders.PersistentDataPath;
        // With p as "Android" and a persistent folder "/data" the result is "/data/Android"; p is
        // settable, so a change affects this folder only when made before the call.
        string platformDir = s_persistentDataPath + "/" + p;
        if (!Directory.Exists(platformDir)) Directory.CreateDirectory(platformDir);
    }
}
