namespace Engine.Platform.Android;

/// <summary>
/// What one class of the Android side offers: static methods and constructors looked up by name and
/// signature, static fields, and the instance methods of its objects. The desktop stand-in defines the
/// classes the game calls; tests define recording doubles the same way.
/// </summary>
public sealed class AndroidClassDef
{
    public delegate object? StaticBody(object?[] args);
    public delegate object? InstanceBody(AndroidObject self, object?[] args);

    private readonly Dictionary<string, StaticBody> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InstanceBody> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<AndroidObject, object?[]>> _constructors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _staticFields = new(StringComparer.Ordinal);
    private readonly object _fieldLock = new();

    public AndroidClassDef(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An Android class needs a name.", nameof(name));
        Name = name;
    }

    /// <summary>The fully qualified name, for example "com.me.GameCSReceiver".</summary>
    public string Name { get; }

    public AndroidClassDef Static(string name, string signature, StaticBody body)
    {
        _statics[name + signature] = body;
        return this;
    }

    public AndroidClassDef Method(string name, string signature, InstanceBody body)
    {
        _methods[name + signature] = body;
        return this;
    }

    /// <summary>A constructor; its body fills the new object's fields and state.</summary>
    public AndroidClassDef Constructor(string signature, Action<AndroidObject, object?[]> body)
    {
        _constructors[signature] = body;
        return this;
    }

    public AndroidClassDef StaticField(string name, object? value)
    {
        lock (_fieldLock) _staticFields[name] = value;
        return this;
    }

    internal object? InvokeStatic(string name, object?[] args, Type? result)
    {
        string sig = AndroidSignature.Of(args, result);
        if (!_statics.TryGetValue(name + sig, out var body))
            throw new AndroidError($"java.lang.NoSuchMethodError: no static method with name='{name}' signature='{sig}' in class L{Name.Replace('.', '/')};");
        return Run(() => body(args));
    }

    internal object? InvokeInstance(AndroidObject self, string name, object?[] args, Type? result)
    {
        string sig = AndroidSignature.Of(args, result);
        if (!_methods.TryGetValue(name + sig, out var body))
            throw new AndroidError($"java.lang.NoSuchMethodError: no non-static method with name='{name}' signature='{sig}' in class L{Name.Replace('.', '/')};");
        return Run(() => body(self, args));
    }

    internal void Construct(AndroidObject self, object?[] args)
    {
        string sig = AndroidSignature.Of(args, null);
        if (!_constructors.TryGetValue(sig, out var body))
            throw new AndroidError($"java.lang.NoSuchMethodError: no constructor with signature='{sig}' in class L{Name.Replace('.', '/')};");
        Run(() => { body(self, args); return null; });
    }

    internal object? GetStaticField(string name)
    {
        lock (_fieldLock)
        {
            if (_staticFields.TryGetValue(name, out var v)) return v;
        }
        throw new AndroidError($"java.lang.NoSuchFieldError: no static field with name='{name}' in class L{Name.Replace('.', '/')};");
    }

    internal void SetStaticField(string name, object? value)
    {
        lock (_fieldLock) _staticFields[name] = value;
    }

    // Whatever the Android code throws reaches the host as an Android-side error with its text.
    private static object? Run(Func<object?> body)
    {
        try
        {
            return body();
        }
        catch (AndroidError)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new AndroidError(ex.GetType().FullName + ": " + ex.Message, ex);
        }
    }
}
