namespace Engine.Platform.Android;

/// <summary>
/// A handle to an object of the Android side. Calls pick the Android method by name and by the signature
/// that the argument values and the expected result give (see <see cref="AndroidSignature"/>). A byte array
/// comes back as signed bytes and is copied bit for bit into a new byte array. A released handle refuses
/// every further call.
/// </summary>
public class AndroidObject : IDisposable
{
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private readonly object _fieldLock = new();
    private bool _released;

    /// <summary>Makes a new object of the named class with its matching constructor.</summary>
    public AndroidObject(string className, params object?[] args)
        : this(AndroidRuntime.FindClass(className))
    {
        Def.Construct(this, args ?? Array.Empty<object?>());
    }

    /// <summary>Wraps an object that the Android side made (a method's result).</summary>
    public AndroidObject(AndroidClassDef def)
    {
        Def = def;
    }

    public AndroidClassDef Def { get; }

    public string ClassName => Def.Name;

    /// <summary>Whatever the Android side keeps with this object (for the stand-in's own use).</summary>
    public object? State { get; set; }

    public bool IsReleased => _released;

    public void Call(string methodName, params object?[] args) =>
        Def.InvokeInstance(Live(), methodName, args ?? Array.Empty<object?>(), null);

    public T Call<T>(string methodName, params object?[] args) =>
        Convert<T>(Def.InvokeInstance(Live(), methodName, args ?? Array.Empty<object?>(), typeof(T)));

    /// <summary>A static method of this object's class, called through the object (as calls on the activity's class are).</summary>
    public void CallStatic(string methodName, params object?[] args) =>
        Live().Def.InvokeStatic(methodName, args ?? Array.Empty<object?>(), null);

    public T CallStatic<T>(string methodName, params object?[] args) =>
        Convert<T>(Live().Def.InvokeStatic(methodName, args ?? Array.Empty<object?>(), typeof(T)));

    public T Get<T>(string fieldName)
    {
        Live();
        lock (_fieldLock)
        {
            if (_fields.TryGetValue(fieldName, out var v)) return Convert<T>(v);
        }
        throw new AndroidError($"java.lang.NoSuchFieldError: no field with name='{fieldName}' in class L{ClassName.Replace('.', '/')};");
    }

    public void Set<T>(string fieldName, T value)
    {
        Live();
        lock (_fieldLock) _fields[fieldName] = value;
    }

    /// <summary>Releases the handle; the Android object is no longer reachable through it.</summary>
    public void Dispose()
    {
        _released = true;
        GC.SuppressFinalize(this);
    }

    protected AndroidObject Live()
    {
        if (_released) throw new ObjectDisposedException(ClassName, "The Android handle was released.");
        return this;
    }

    internal static T Convert<T>(object? value)
    {
        if (typeof(T) == typeof(byte[]))
        {
            if (value == null) return default!;
            if (value is sbyte[] signed)
            {
                var copy = new byte[signed.Length];
                Buffer.BlockCopy(signed, 0, copy, 0, signed.Length);
                return (T)(object)copy;
            }
            if (value is byte[] bytes) return (T)(object)bytes.ToArray();
        }
        if (value == null) return default!;
        if (value is T t) return t;
        throw new AndroidError($"java.lang.ClassCastException: {value.GetType().Name} cannot be read as {typeof(T).Name}");
    }
}
