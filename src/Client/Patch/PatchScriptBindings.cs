using Engine.Scripting;

namespace Client.Patch;

/// <summary>What scripts reach of patching: the download batch, its codes and the patch file table.</summary>
public static class PatchScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("ResFileManager_QelPatcher", typeof(ResFileManager_QelPatcher));
        state.RegisterClass("DownloadMgr", typeof(DownloadMgr));
        state.RegisterClass("ErrorCode", typeof(ErrorCode));
    }
}
