namespace Engine.Scripting;

/// <summary>
/// A Lua error that reached .NET. <see cref="Exception.Message"/> is the Lua message as Lua
/// formats it (chunk name and line first); <see cref="LuaTraceback"/> is the Lua stack at the
/// moment of the error. When the error began as an exception of a host method called from Lua,
/// that exception is the <see cref="Exception.InnerException"/>.
/// </summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message, string luaTraceback, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>"stack traceback:" and one line per Lua frame; empty for errors raised before any code ran (syntax errors).</summary>
    public string LuaTraceback { get; }

    /// <summary>The Lua traceback first, then the .NET one, so that a logged script error shows where in Lua it happened.</summary>
    public override string? StackTrace =>
        LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + "\n" + base.StackTrace;
}

/// <summary>An argument a script passed that the host method cannot take; becomes a Lua error.</summary>
internal sealed class ScriptArgumentException : Exception
{
    public ScriptArgumentException(string message) : base(message) { }
}
