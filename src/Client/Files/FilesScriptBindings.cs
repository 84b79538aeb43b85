using Engine.Scripting;

namespace Client.Files;

/// <summary>What scripts reach of the files: the resource file manager and the file facade.</summary>
public static class FilesScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("ResFileManager", typeof(ResFileManager));
        state.RegisterClass("OvikIO", typeof(OvikIO));
    }
}
