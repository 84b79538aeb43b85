/*
 * Maps registered names to component types and turns JSON values into the values of their members
 * by reflection. SetField passes to SetMember, which finds the named member, has Convert build a
 * value of that member's type, and assigns it. Convert calls itself for array and list elements,
 * and goes back through FillFrom and SetMember for objects of several fields, so nested documents
 * follow the same rules at each depth. The doc and where arguments travel along only to name the
 * place in an AssetDocumentException. The registry and the member cache are static and last as
 * long as the process.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// The one registry of component types that documents and scripts may name. A document's component is looked up
/// here by its registered name, and each of its fields is set on a public, writable property or field of that type
/// with exactly the field's name. Nothing outside the registry can be created by name.
/// </summary>
public static class ComponentTypes
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "camera" does not find "Camera". One type may
    /// stand under several names.
    /// </summary>
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Caches lookups by type and member name, with null stored for a name that has no settable
    /// member. The types here need not be registered, since owned parts and plain values pass
    /// through as well.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> s_members = new();

    /// <summary>
    /// Runs before the first use of the class, so the built-in names are in place before any
    /// outside Register call, which can then replace them.
    /// </summary>
    static ComponentTypes()
    {
        Register<MeshFilter>("MeshFilter");
        Register<MeshRenderer>("MeshRenderer");
        Register<Camera>("Camera");
        Register<Light>("Light");
        Register<SkinnedMeshRenderer>("SkinnedMeshRenderer");
        Register<Animator>("Animator");
        Register<Animation>("Animation");
        Register<ParticleSystem>("ParticleSystem");
        Register<ParticleSystemRenderer>("ParticleSystemRenderer");
        Register<TrailRenderer>("TrailRenderer");
    }

    /// <summary>Makes <typeparamref name="T"/> creatable under <paramref name="name"/>; a later registration of the name replaces it.</summary>
    public static void Register<T>(string name) where T : Component, new() => Register(name, typeof(T));

    /// <summary>
    /// Does at run time what the generic overload's constraints do at compile time, and also
    /// refuses Transform. GetConstructor with no binding flags finds public constructors only, so a
    /// type with a private parameterless one is refused too.
    /// </summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor", nameof(type));
        s_byName[name] = type;
    }

    public static bool IsRegistered(string name) => s_byName.ContainsKey(name);

    public static Type? Find(string name) => s_byName.TryGetValue(name, out var t) ? t : null;

    /// <summary>Whether <paramref name="type"/> is registered under some name (the test for a type a script hands over).</summary>
    public static bool IsRegistered(Type type) => s_byName.ContainsValue(type);

    /// <summary>
    /// A live view of the registry's keys, not a copy: registering a new name while enumerating it
    /// makes the enumeration throw.
    /// </summary>
    public static IReadOnlyCollection<string> Names => s_byName.Keys;

    /// <summary>Adds the component registered as <paramref name="name"/> (the way scripts add components); null when the name is unknown.</summary>
    public static Component? Add(SceneObject obj, string name)
    {
        var type = Find(name);
        if (type == null)
        {
            // An unknown name is logged and not thrown, so a caller has to check the result for
            // null before using it.
            Log.Error($"ComponentTypes.Add: no component type is registered as \"{name}\"");
            return null;
        }
        return obj.AddComponent(type);
    }

    /// <summary>
    /// Sets one field of a component from a document value. Throws <see cref="AssetDocumentException"/> on a mismatch.
    /// A part the component owns and does not let go of (a particle system's modules) takes an object of its own
    /// fields, set in place.
    /// </summary>
    internal static void SetField(Component component, string field, JsonElement value, IAssetResolver? resolver, string doc, string where) =>
        SetMember(component, field, value, resolver, doc, where);

    /// <summary>
    /// Serves components, their owned parts and plain values alike. Members are looked up on the
    /// target's runtime type, so those of a derived class are found. The where argument already
    /// includes this field.
    /// </summary>
    private static void SetMember(object target, string field, JsonElement value, IAssetResolver? resolver, string doc, string where)
    {
        var type = target.GetType();
        var member = MemberOf(type, field);
        // A settable member comes first; the owned part is tried only when there is none and the
        // value is an object. A number given for a get-only part therefore ends in the "no
        // settable field" error below.
        if (member == null && value.ValueKind == JsonValueKind.Object && OwnedPartOf(type, field) is { } part)
        {
            // The part is a reference to a class instance, so filling it changes the target's own
            // object and nothing has to be assigned back.
            var inner = part.GetValue(target)
                ?? throw new AssetDocumentException(doc, where, $"{type.Name}.{field} is not there to be set");
            FillFrom(inner, value, resolver, doc, where);
            return;
        }
        if (member == null) throw new AssetDocumentException(doc, where, $"{(target is Component ? "component " : "")}{type.Name} has no settable field \"{field}\"");
        Type memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        // Stands outside the try because Convert reports its own errors with their exact place;
        // the try is only for what a property setter throws.
        object? converted = Convert(value, memberType, resolver, doc, where);
        try
        {
            if (member is PropertyInfo prop) prop.SetValue(target, converted);
            else ((FieldInfo)member).SetValue(target, converted);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // Reflection wraps an exception from a setter in TargetInvocationException. The inner
            // one is reported, so the message is the setter's own, such as a range error.
            throw new AssetDocumentException(doc, where, ex.InnerException.Message, ex.InnerException);
        }
    }

    /// <summary>
    /// Sets the fields in document order, so a repeated name ends with its last value, and a
    /// failure leaves the earlier fields set. Each name is added to the path: "size" inside "part"
    /// is reported as "part.size".
    /// </summary>
    private static void FillFrom(object target, JsonElement value, IAssetResolver? resolver, string doc, string where)
    {
        foreach (var f in value.EnumerateObject())
            SetMember(target, f.Name, f.Value, resolver, doc, $"{where}.{f.Name}");
    }

    /// <summary>A public get-only property holding a plain object of the type's own (not an asset, text or list).</summary>
    private static PropertyInfo? OwnedPartOf(Type type, string name)
    {
        var prop = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        // CanWrite is also true for a private setter, so such a property is no owned part;
        // MemberOf refuses it as well, which leaves it out of reach of documents.
        if (prop == null || prop.CanWrite || prop.GetIndexParameters().Length != 0) return null;
        var t = prop.PropertyType;
        bool plain = t.IsClass && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t);
        return plain ? prop : null;
    }

    /// <summary>
    /// Looks for a property first and then for a field, and remembers the answer either way.
    /// Returns null when the name has no public settable instance member.
    /// </summary>
    private static MemberInfo? MemberOf(Type type, string name)
    {
        if (s_members.TryGetValue((type, name), out var cached)) return cached;
        MemberInfo? found = null;
        var prop = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        // Indexers are refused because no index could be given. Readonly fields and constants are
        // refused by the field pattern.
        if (prop != null && prop.CanWrite && prop.SetMethod!.IsPublic && prop.GetIndexParameters().Length == 0) found = prop;
        else if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false, IsLiteral: false } f) found = f;
        s_members[(type, name)] = found;
        return found;
    }

    /// <summary>
    /// Tries the target type against one case after another and returns the value boxed. The order
    /// matters: types that read themselves come before asset references, and the general object
    /// case comes last so that it does not take types with a form of their own.
    /// </summary>
    internal static object? Convert(JsonElement v, Type t, IAssetResolver? resolver, string doc, string where)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u != null)
        {
            // For int?, null gives null and 5 goes on as a plain int; boxing makes no difference
            // between int and int?, so the result can be assigned as it is.
            if (v.ValueKind == JsonValueKind.Null) return null;
            t = u;
        }
        try
        {
            // The JSON getters do not convert between kinds: "1" in quotes for an int throws
            // InvalidOperationException and 300 for a byte throws FormatException. Both are caught
            // below and reported with the place.
            if (t == typeof(bool)) return v.GetBoolean();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(uint)) return v.GetUInt32();
            if (t == typeof(short)) return v.GetInt16();
            if (t == typeof(byte)) return v.GetByte();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
            if (t.IsEnum)
            {
                // A number becomes the enum value as it stands, which lets a combination of flags
                // be given.
                if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt64());
                string s = v.GetString() ?? "";
                // TryParse also accepts digits and comma-separated names, so IsDefined is needed
                // to hold text to values the enum declares.
                if (Enum.TryParse(t, s, ignoreCase: false, out object? e) && Enum.IsDefined(t, e!)) return e;
                throw new AssetDocumentException(doc, where, $"\"{s}\" is not a value of {t.Name}");
            }
            if (t == typeof(Vector2)) { var f = Floats(v, 2, 2, doc, where); return new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Floats(v, 3, 3, doc, where); return new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector4)) { var f = Floats(v, 4, 4, doc, where); return new Vector4(f[0], f[1], f[2], f[3]); }
            // Three numbers leave alpha at 1, so [1, 0, 0] is opaque red.
            if (t == typeof(Color)) { var f = Floats(v, 3, 4, doc, where); return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); }
            if (t == typeof(Quaternion))
            {
                var f = Floats(v, 3, 4, doc, where);
                // Three numbers are Euler angles; four are the quaternion's x, y, z and w, taken
                // without normalizing.
                return f.Length == 3 ? Rotation.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
            }
            // An asset type that reads itself may be carried in the document as an object; as text it is a reference.
            if (typeof(IDocumentField).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null
                && (v.ValueKind == JsonValueKind.Object || !typeof(EngineObject).IsAssignableFrom(t)))
            {
                // A type that is not an asset gets the value whatever its kind, null included, so
                // its ReadDocument has to check the kind itself.
                var field = (IDocumentField)Activator.CreateInstance(t)!;
                field.ReadDocument(v, doc, where);
                return field;
            }
            // Components and scene objects cannot be referred to by asset path. They pass this
            // case and the object case below and end in the final error.
            if (typeof(EngineObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject))
            {
                // Null clears the reference, while a path that resolves to nothing is an error, so
                // a missing asset is not mistaken for an empty field.
                if (v.ValueKind == JsonValueKind.Null) return null;
                string path = v.GetString() ?? "";
                if (resolver == null) throw new AssetDocumentException(doc, where, $"reference \"{path}\" cannot be resolved here");
                return resolver.Resolve(path, t)
                    ?? throw new AssetDocumentException(doc, where, $"reference \"{path}\" names no loaded {t.Name}");
            }
            if (t == typeof(MinMaxFloat)) return MinMax(v, doc, where);
            if (t == typeof(Gradient)) return GradientOf(v, resolver, doc, where);
            if (t == typeof(AnimationCurve)) return CurveOf(v, doc, where);
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                var elem = t.GetElementType()!;
                if (v.ValueKind != JsonValueKind.Array) throw new AssetDocumentException(doc, where, $"expected an array for {t.Name}");
                var arr = Array.CreateInstance(elem, v.GetArrayLength());
                int i = 0;
                // Each element is converted on its own with its index in the path, so a bad third
                // entry of "points" is reported at "points[2]". Null for the whole array is
                // refused above.
                foreach (var item in v.EnumerateArray()) { arr.SetValue(Convert(item, elem, resolver, doc, $"{where}[{i}]"), i); i++; }
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = t.GetGenericArguments()[0];
                if (v.ValueKind != JsonValueKind.Array) throw new AssetDocumentException(doc, where, $"expected an array for List<{elem.Name}>");
                // The element type is known only at run time, so items are added through the
                // non-generic IList. Only List itself matches, not other collections.
                var list = (System.Collections.IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var item in v.EnumerateArray()) { list.Add(Convert(item, elem, resolver, doc, $"{where}[{i}]")); i++; }
                return list;
            }
            if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null))
            {
                // A plain value of several fields (a burst): made with its defaults, then the fields named set.
                object made = Activator.CreateInstance(t)!;
                // The value stays boxed while it is filled, so for a struct the setters change
                // this same box; unboxing it first would fill a copy and lose the fields.
                FillFrom(made, v, resolver, doc, where);
                return made;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            // AssetDocumentException is not among the caught types, so an error from a nested
            // value passes through with its own, more exact place.
            throw new AssetDocumentException(doc, where, $"value {v.GetRawText()} does not fit {t.Name}", ex);
        }
        // Reached when no case took the type together with the kind of value, for example a number
        // given for a plain type of several fields.
        throw new AssetDocumentException(doc, where, $"fields of type {t.Name} cannot be set from documents");
    }

    /// <summary>A number for a constant, or [min, max] for a value drawn between the two.</summary>
    private static MinMaxFloat MinMax(JsonElement v, string doc, string where)
    {
        // 2 gives a constant, and [1, 3] gives the range from 1 to 3.
        if (v.ValueKind == JsonValueKind.Number) return new MinMaxFloat(v.GetSingle());
        var f = Floats(v, 2, 2, doc, where);
        return new MinMaxFloat(f[0], f[1]);
    }

    /// <summary>Keys as [{"time": t, "color": [r, g, b, a]}, ...].</summary>
    private static Gradient GradientOf(JsonElement v, IAssetResolver? resolver, string doc, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new AssetDocumentException(doc, where, "expected an array of {\"time\", \"color\"} keys");
        var keys = new List<(float, Color)>();
        int i = 0;
        foreach (var key in v.EnumerateArray())
        {
            string at = $"{where}[{i++}]";
            // Demanding exactly two properties turns a misspelt or extra name into an error
            // instead of ignoring it.
            if (key.ValueKind != JsonValueKind.Object || !key.TryGetProperty("time", out var time) || !key.TryGetProperty("color", out var color)
                || key.EnumerateObject().Count() != 2 || time.ValueKind != JsonValueKind.Number)
                throw new AssetDocumentException(doc, at, "a gradient key is {\"time\": number, \"color\": [r, g, b, a]}");
            // The colour goes through Convert to share its rules: three numbers get alpha 1, and
            // an error is placed at, for example, "field[0].color".
            keys.Add((time.GetSingle(), (Color)Convert(color, typeof(Color), resolver, doc, at + ".color")!));
        }
        return new Gradient(keys.ToArray());
    }

    /// <summary>Keys as [time, value] or [time, value, in slope, out slope].</summary>
    private static AnimationCurve CurveOf(JsonElement v, string doc, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new AssetDocumentException(doc, where, "expected an array of [time, value] keys");
        var curve = new AnimationCurve();
        int i = 0;
        foreach (var key in v.EnumerateArray())
        {
            string at = $"{where}[{i++}]";
            // Three numbers are refused here because Floats, asked for 2 to 4, would accept them,
            // and a key with only one slope has no meaning.
            if (key.ValueKind != JsonValueKind.Array || (key.GetArrayLength() != 2 && key.GetArrayLength() != 4))
                throw new AssetDocumentException(doc, at, "a curve key is [time, value] or [time, value, in slope, out slope]");
            var f = Floats(key, 2, 4, doc, at);
            curve.AddKey(f.Length == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]));
        }
        return curve;
    }

    /// <summary>
    /// Checks the length before reading. An item that is not a number makes GetSingle throw
    /// InvalidOperationException, which the calling Convert reports with the whole value it was
    /// given, so this must run inside Convert's try.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max, string doc, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new AssetDocumentException(doc, where, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        var f = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray()) f[i++] = item.GetSingle();
        return f;
    }
}
