namespace Engine.Scripting;

/// <summary>A Lua function (or any callable Lua value) held by .NET.</summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(ScriptState state, int reference, IntPtr pointer) : base(state, reference, pointer) { }

    /// <summary>The delegate type this function was wrapped for, when it backs a delegate handed to host code.</summary>
    internal Type? DelegateType { get; set; }

    /// <summary>Calls the function; returns every value it returned. A Lua error is raised as <see cref="ScriptException"/>.</summary>
    public object?[] Call(params object?[] args) => State.CallFunction(this, args);

    /// <summary>Calls the function and converts its first result (nil when it returned none) to <typeparamref name="T"/>.</summary>
    public T? Call<T>(params object?[] args) => (T?)State.CallFunctionFor(this, args, typeof(T));

    /// <summary>A delegate that calls this function; it shares this reference (releasing one releases both).</summary>
    public T CreateDelegate<T>() where T : Delegate => (T)State.DelegateFor(this, typeof(T));
}
