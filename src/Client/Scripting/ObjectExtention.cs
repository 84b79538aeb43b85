using Engine;

namespace Client.Scripting;

public static class ObjectExtention
{
    /// <summary>True for no object and for an engine object that has been destroyed.</summary>
    public static bool IsNull(object? o) => o == null || (o is EngineObject e && EngineObject.IsAbsent(e));
}
