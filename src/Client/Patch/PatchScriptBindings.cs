using Engine.Scripting;

namespace Client.Patch;

/// <summary>What scripts reach of patching: the download batch, its codes, the patch file table and the patcher's support (signed manifest, clock).</summary>
public static class PatchScriptBindings
{
    public static void Register(ScriptState state)
    {
        state.RegisterClass("ResFileManager_QelPatcher", typeof(ResFileManager_QelPatcher));
        state.RegisterClass("DownloadMgr", typeof(DownloadMgr));
        state.RegisterClass("ErrorCode", typeof(ErrorCode));
        state.RegisterClass("PatcherSupport", typeof(PatcherSupport));
    }
}
