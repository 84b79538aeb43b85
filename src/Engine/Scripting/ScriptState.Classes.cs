using System.Reflection;
using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

// Script-facing classes, registered by name: what scripts can reach is what is registered here.
public sealed unsafe partial class ScriptState
{
    private sealed class ClassBinding(Type type, string luaName, int metatableRef)
    {
        public Type Type { get; } = type;
        public string LuaName { get; } = luaName;
        public int MetatableRef { get; } = metatableRef;
        public int ClassTableRef { get; set; }
    }

    private readonly Dictionary<Type, ClassBinding> _classes = new();
    private readonly Dictionary<string, Type> _classNames = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ClassBinding> _bindingForRuntimeType = new();
    private readonly List<Type> _classTypesById = [];
    private ClassBinding? _opaque;

    public void RegisterClass<T>(string luaName) => RegisterClass(luaName, typeof(T));

    /// <summary>The classes registered so far, by their Lua names.</summary>
    public IReadOnlyDictionary<string, Type> RegisteredClasses => _classNames;

    /// <summary>
    /// Exposes <paramref name="type"/> to scripts: its public static members (and constructors,
    /// constants, nested enums) in the global table <paramref name="luaName"/> (a dotted name makes
    /// nested tables), its public instance members on its objects. An enum becomes a table of
    /// its values. Registering the same type under the same name again does nothing.
    /// </summary>
    public void RegisterClass(string luaName, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(luaName);
        ArgumentNullException.ThrowIfNull(type);
        IntPtr L = Enter();
        if (type.ContainsGenericParameters) throw new ArgumentException($"{type} is an open generic type.", nameof(type));
        if (_classNames.TryGetValue(luaName, out var taken))
        {
            if (taken == type) return;
            throw new InvalidOperationException($"The Lua name '{luaName}' is already registered for {taken}.");
        }

        int top = lua_gettop(L);
        try
        {
            if (!type.IsEnum && !_classes.ContainsKey(type))
            {
                _classes[type] = new ClassBinding(type, luaName, BuildInstanceMetatable(L, type, luaName));
                _bindingForRuntimeType.Clear();
            }
            if (type.IsEnum) PushEnumTable(L, type);
            else BuildClassTable(L, type, luaName);
            int table = lua_gettop(L);

            int typeId = _classTypesById.Count;
            _classTypesById.Add(type);
            lua_rawgeti(L, REGISTRYINDEX, _classTypesRef);
            lua_pushvalue(L, table);
            lua_pushinteger(L, typeId);
            lua_rawset(L, -3);
            lua_settop(L, table);
            if (_classes.TryGetValue(type, out var binding) && binding.ClassTableRef == 0)
            {
                lua_pushvalue(L, table);
                binding.ClassTableRef = RefTop(L);
            }
            SetGlobalPath(L, luaName, table);
            _classNames[luaName] = type;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The type a registered class table stands for, or null for any other table.</summary>
    internal Type? ClassTableType(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, REGISTRYINDEX, _classTypesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        Type? type = lua_isinteger(L, -1) != 0 ? _classTypesById[(int)lua_tointegerx(L, -1, null)] : null;
        lua_settop(L, -3);
        return type;
    }

    internal string LuaNameOf(Type type)
    {
        if (_classes.TryGetValue(type, out var binding)) return binding.LuaName;
        foreach (var (name, t) in _classNames)
            if (t == type) return name;
        return type.Name;
    }

    private void PushType(IntPtr L, Type type)
    {
        if (_classes.TryGetValue(type, out var binding) && binding.ClassTableRef != 0)
        {
            lua_rawgeti(L, REGISTRYINDEX, binding.ClassTableRef);
            return;
        }
        PushUserData(L, type);
    }

    /// <summary>The binding whose members an object of <paramref name="runtimeType"/> shows: its own class's, or the nearest registered base class's.</summary>
    private ClassBinding BindingFor(Type runtimeType)
    {
        if (_bindingForRuntimeType.TryGetValue(runtimeType, out var found)) return found;
        ClassBinding? binding = null;
        for (var t = runtimeType; t != null && binding == null; t = t.BaseType)
            _classes.TryGetValue(t, out binding);
        binding ??= _opaque ??= new ClassBinding(typeof(object), "object", BuildOpaqueMetatable(_main));
        _bindingForRuntimeType[runtimeType] = binding;
        return binding;
    }

    private int BuildOpaqueMetatable(IntPtr L)
    {
        int top = lua_gettop(L);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 0);
        int r = FinishInstanceMetatable(L, "object", top + 1, top + 2);
        lua_settop(L, top);
        return r;
    }

    private void PushCollector(IntPtr L)
    {
        lua_pushlightuserdata(L, (void*)SelfPointer);
        lua_pushcclosure(L, &Entries.CollectObject, 1);
    }

    /// <summary>
    /// The metatable of the class's objects. Methods and getters share one member table (a method
    /// wins over a property of the same name), which the C __index reads; setters are in their own.
    /// </summary>
    private int BuildInstanceMetatable(IntPtr L, Type type, string luaName)
    {
        int top = lua_gettop(L);
        lua_createtable(L, 0, 0);
        int members = lua_gettop(L);
        foreach (var (name, group) in MethodGroups(type, BindingFlags.Public | BindingFlags.Instance))
        {
            PushString(L, name);
            PushMethodGroup(L, luaName + ":" + name, group);
            lua_rawset(L, members);
        }
        lua_createtable(L, 0, 0);
        int setters = lua_gettop(L);
        AddAccessors(L, type, luaName + ".", BindingFlags.Public | BindingFlags.Instance, members, setters, -1);
        int r = FinishInstanceMetatable(L, luaName, members, setters);
        lua_settop(L, top);
        return r;
    }

    private int FinishInstanceMetatable(IntPtr L, string luaName, int members, int setters)
    {
        lua_createtable(L, 0, 5);
        int mt = lua_gettop(L);
        SetField(L, mt, "__name", () => PushString(L, luaName));
        SetField(L, mt, "__gc", () => PushCollector(L));
        SetField(L, mt, "__tostring", () => PushHostFunction(L, new ToStringBinder(this)));
        SetField(L, mt, "__index", () => PushIndex(L, members));
        SetField(L, mt, "__newindex", () => PushHostFunction(L, new NewIndexBinder(this, luaName), setters));
        return RefTop(L);
    }

    /// <summary>
    /// The native __index over the member table at <paramref name="members"/>: a method (a function) is
    /// returned as it is and a missing name gives nil without entering .NET; a property or field (the light
    /// userdata of its getter binder) is read at once, in the same call.
    /// </summary>
    private static void PushIndex(IntPtr L, int members)
    {
        lua_pushvalue(L, members);
        lua_pushcclosure(L, Entries.Index, 1);
    }

    private static void SetField(IntPtr L, int table, string key, Action pushValue)
    {
        PushString(L, key);
        pushValue();
        lua_rawset(L, table);
    }

    /// <summary>Leaves the class table on the stack.</summary>
    private void BuildClassTable(IntPtr L, Type type, string luaName)
    {
        lua_createtable(L, 0, 0);
        int table = lua_gettop(L);
        var used = new HashSet<string>(StringComparer.Ordinal);

        foreach (var (name, group) in MethodGroups(type, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            PushString(L, name);
            PushMethodGroup(L, luaName + "." + name, group);
            lua_rawset(L, table);
            used.Add(name);
        }

        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy))
        {
            if (!field.IsLiteral || used.Contains(field.Name)) continue;
            PushString(L, field.Name);
            Push(L, field.GetRawConstantValue());
            lua_rawset(L, table);
            used.Add(field.Name);
        }

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            if (!nested.IsEnum || used.Contains(nested.Name)) continue;
            PushString(L, nested.Name);
            PushEnumTable(L, nested);
            lua_rawset(L, table);
            used.Add(nested.Name);
        }

        var ctors = Constructors(type);
        if (ctors.Length > 0 && !used.Contains("New"))
        {
            PushString(L, "New");
            PushMethodGroup(L, luaName + ".New", ctors);
            lua_rawset(L, table);
        }

        // Static properties and fields through the metatable's C __index and __newindex; calling the table constructs.
        lua_createtable(L, 0, 0);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, 0);
        int setters = lua_gettop(L);
        AddAccessors(L, type, luaName + ".", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, getters, setters, table);
        lua_createtable(L, 0, 3);
        int mt = lua_gettop(L);
        SetField(L, mt, "__index", () => PushIndex(L, getters));
        SetField(L, mt, "__newindex", () => PushHostFunction(L, new NewIndexBinder(this, luaName), setters));
        if (ctors.Length > 0)
            SetField(L, mt, "__call", () => PushHostFunction(L, new ClassCallBinder(this, new MethodGroupBinder(this, luaName, ctors))));
        lua_setmetatable(L, table);
        lua_settop(L, table);
    }

    private void PushMethodGroup(IntPtr L, string name, Overload[] group)
    {
        PushHostFunction(L, new MethodGroupBinder(this, name, group));
    }

    private void AddAccessors(IntPtr L, Type type, string prefix, BindingFlags flags, int getters, int setters, int rawTable)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties(flags).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (p.GetIndexParameters().Length > 0 || !ThunkCompiler.IsSupported(p.PropertyType) || p.PropertyType.IsByRef) continue;
            if (!seen.Add(p.Name) || IsRawKey(L, rawTable, p.Name)) continue;
            string name = prefix + p.Name;
            if (p.GetMethod is { IsPublic: true })
                AddAccessor(L, getters, p.Name, new MemberBinder(this, name, () => ThunkCompiler.CompileGetter(p, type, name)));
            if (p.SetMethod is { IsPublic: true })
                AddAccessor(L, setters, p.Name, new MemberBinder(this, name, () => ThunkCompiler.CompileSetter(p, type, name)));
        }
        foreach (var f in type.GetFields(flags).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (f.IsLiteral || !ThunkCompiler.IsSupported(f.FieldType)) continue;
            if (!seen.Add(f.Name) || IsRawKey(L, rawTable, f.Name)) continue;
            string name = prefix + f.Name;
            AddAccessor(L, getters, f.Name, new MemberBinder(this, name, () => ThunkCompiler.CompileGetter(f, type, name)));
            if (!f.IsInitOnly)
                AddAccessor(L, setters, f.Name, new MemberBinder(this, name, () => ThunkCompiler.CompileSetter(f, type, name)));
        }
    }

    private static bool IsRawKey(IntPtr L, int table, string key)
    {
        if (table < 0) return false;
        PushString(L, key);
        bool present = lua_rawget(L, table) != TNIL;
        lua_settop(L, -2);
        return present;
    }

    /// <summary>Adds the accessor as the light userdata of its binder, which the C __index and __newindex run; a key already taken (by a method) is kept.</summary>
    private void AddAccessor(IntPtr L, int table, string key, Binder binder)
    {
        if (IsRawKey(L, table, key)) return;
        PushString(L, key);
        lua_pushlightuserdata(L, (void*)Hold(binder));
        lua_rawset(L, table);
    }

    /// <summary>How a script wrote a key, for messages: a string as it is, anything else as tostring gives it.</summary>
    internal string KeyText(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == TSTRING) return ToStringValue(L, idx);
        int top = lua_gettop(L);
        PushRef(L, _tostringRef);
        lua_pushvalue(L, idx);
        string text = lua_pcallk(L, 1, 1, 0, 0, 0) == OK && lua_type(L, -1) == TSTRING ? ToStringValue(L, -1) : TypeName(L, idx);
        lua_settop(L, top);
        return text;
    }

    private void PushEnumTable(IntPtr L, Type enumType)
    {
        var names = Enum.GetNames(enumType);
        lua_createtable(L, 0, names.Length);
        foreach (var name in names)
        {
            PushString(L, name);
            PushEnum(L, (Enum)Enum.Parse(enumType, name));
            lua_rawset(L, -3);
        }
    }

    /// <summary>Creates the tables of a dotted name as needed and stores the value at <paramref name="valueIdx"/> as the last part.</summary>
    private static void SetGlobalPath(IntPtr L, string path, int valueIdx)
    {
        var parts = path.Split('.');
        lua_rawgeti(L, REGISTRYINDEX, RIDX_GLOBALS);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            PushString(L, parts[i]);
            if (lua_rawget(L, -2) != TTABLE)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 0);
                PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_rotate(L, -2, -1);
            lua_settop(L, -2);
        }
        PushString(L, parts[^1]);
        lua_pushvalue(L, valueIdx);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    /// <summary>Public methods by name, without special names, object's own methods, and those hidden by a more derived one of the same signature.</summary>
    private static IEnumerable<(string Name, Overload[] Group)> MethodGroups(Type type, BindingFlags flags)
    {
        var groups = new SortedDictionary<string, List<(MethodInfo Method, Overload Overload)>>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(flags).OrderByDescending(m => Depth(m.DeclaringType)))
        {
            if (m.IsSpecialName || m.DeclaringType == typeof(object) || m.IsGenericMethodDefinition) continue;
            if (Overload.TryCreate(m, type) is not { } overload) continue;
            if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new();
            var sig = m.GetParameters().Select(p => p.ParameterType).ToArray();
            if (list.Any(e => e.Method.GetParameters().Select(p => p.ParameterType).SequenceEqual(sig))) continue;
            list.Add((m, overload));
        }
        foreach (var (name, list) in groups) yield return (name, list.Select(e => e.Overload).ToArray());
    }

    private static Overload[] Constructors(Type type)
    {
        if (type.IsAbstract) return [];
        var list = new List<Overload>();
        foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            if (Overload.TryCreate(c, type) is { } o) list.Add(o);
        if (type.IsValueType && !list.Any(o => o.Inputs.Length == 0)) list.Add(Overload.StructDefault(type));
        return list.ToArray();
    }
}
