namespace Engine.Scripting;

/// <summary>A Lua table held by .NET. Reads and writes honour the table's metatable.</summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(ScriptState state, int reference, IntPtr pointer) : base(state, reference, pointer) { }

    public object? Get(string key) => State.TableGet(this, key, null);
    public object? Get(long index) => State.TableGet(this, index, null);

    /// <summary>Reads a field converted as a host method's parameter of type <typeparamref name="T"/> would be.</summary>
    public T? Get<T>(string key) => (T?)State.TableGet(this, key, typeof(T));
    public T? Get<T>(long index) => (T?)State.TableGet(this, index, typeof(T));

    public void Set(string key, object? value) => State.TableSet(this, key, value);
    public void Set(long index, object? value) => State.TableSet(this, index, value);

    /// <summary>Sets a number at <paramref name="index"/> without boxing either (a path written point by point).</summary>
    public void SetNumber(long index, double value) => State.TableSetNumber(this, index, value);

    /// <summary>Sets nil at <paramref name="index"/> without boxing it (the end of a shorter path cleared).</summary>
    public void SetNil(long index) => State.TableSetNil(this, index);

    /// <summary>Calls the function in field <paramref name="name"/> with the arguments as given (no implicit self).</summary>
    public object?[] Call(string name, params object?[] args) => State.TableCall(this, name, args);

    /// <summary>The border of the table's sequence, without calling __len.</summary>
    public long Length => State.TableLength(this);

    /// <summary>Every key and value, in Lua's traversal order (keys come back as strings, numbers or objects).</summary>
    public List<KeyValuePair<object?, object?>> Pairs() => State.TablePairs(this);
}
