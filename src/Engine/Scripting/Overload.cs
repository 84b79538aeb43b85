/*
 * Picks and runs the .NET method, constructor or member access behind a Lua call. An Overload
 * describes one callable as Lua sees it, with its passed inputs, allowed argument counts and
 * number of results. MethodGroupBinder counts the arguments, selects an Overload by scoring their
 * kinds when there are several, and runs its thunk, which is compiled once and kept. Choices are
 * remembered per pattern of argument kinds where the kinds alone decide. MemberBinder uses the
 * same compile-once scheme for a property or field, and ToStringBinder answers __tostring without
 * a thunk.
 */
using System.Reflection;
using static Engine.Scripting.Lua54;

namespace Engine.Scripting;

/// <summary>What a parameter takes, for choosing between overloads.</summary>
internal enum ParamKind { Bool, Integral, Floating, String, Bytes, Table, Function, Delegate, TypeObject, Object, Class, Struct }

/// <summary>The kind of a Lua argument, as overload choice sees it.</summary>
internal enum ArgKind : byte { Nil, Bool, Integer, IntegralFloat, Float, String, Table, Function, UserData, Other }

/// <summary>One parameter as Lua passes it (output parameters are not passed).</summary>
internal sealed class InputSpec
{
    public InputSpec(Type type, bool hasDefault, bool isParams)
    {
        Type = type;
        HasDefault = hasDefault;
        IsParams = isParams;
        // A params array is matched element by element, so its kind and nil rule come from the
        // element type: params int[] counts as Integral and refuses nil, params object[] accepts
        // it.
        Kind = KindOf(isParams ? type.GetElementType()! : type, out bool nullable);
        AcceptsNil = nullable || hasDefault;
    }

    public Type Type { get; }
    public bool HasDefault { get; }
    public bool IsParams { get; }
    public ParamKind Kind { get; }
    public bool AcceptsNil { get; }

    public static ParamKind KindOf(Type t, out bool nullable)
    {
        // Reference types take nil. A Nullable<T> does too, but is then classified by its T, so
        // int? is Integral with nullable true.
        nullable = !t.IsValueType;
        if (Nullable.GetUnderlyingType(t) is { } u)
        {
            nullable = true;
            t = u;
        }
        if (t == typeof(bool)) return ParamKind.Bool;
        // Enums and char are passed as integers, so they compete with int and long parameters on
        // equal terms.
        if (t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte) || t == typeof(byte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(char))
            return ParamKind.Integral;
        if (t == typeof(double) || t == typeof(float)) return ParamKind.Floating;
        if (t == typeof(string)) return ParamKind.String;
        if (t == typeof(byte[])) return ParamKind.Bytes;
        if (t == typeof(ScriptTable)) return ParamKind.Table;
        if (t == typeof(ScriptFunction)) return ParamKind.Function;
        if (typeof(Delegate).IsAssignableFrom(t)) return ParamKind.Delegate;
        if (t == typeof(Type)) return ParamKind.TypeObject;
        if (t == typeof(object)) return ParamKind.Object;
        // Reached when no special kind matched. The split decides little in scoring, where both
        // kinds compare the held object's type; a decimal, for instance, ends up as Struct.
        return t.IsValueType ? ParamKind.Struct : ParamKind.Class;
    }
}

/// <summary>One method or constructor of an overload group, with its compiled thunk (made on first call).</summary>
internal sealed class Overload
{
    private Overload(MethodBase? method, Type declaringType, ParameterInfo[] parameters)
    {
        Method = method;
        DeclaringType = declaringType;
        Parameters = parameters;
        // False for constructors and for a null method as well, so neither expects an object at
        // stack index 1.
        IsInstance = method is MethodInfo { IsStatic: false };
        var inputs = new List<InputSpec>();
        foreach (var p in parameters)
        {
            // Lua does not pass an out parameter, so it gets no InputSpec and input positions may
            // differ from .NET parameter positions. A ref parameter stays, described by the type
            // it refers to.
            if (IsOutput(p)) continue;
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            inputs.Add(new InputSpec(t, p.HasDefaultValue, IsParamsArray(p)));
        }
        Inputs = inputs.ToArray();
        HasParams = Inputs.Length > 0 && Inputs[^1].IsParams;
        // Walks back over trailing optional inputs. For (int a, int b = 1, params int[] c) it goes
        // from 3 to 1, so one argument is required and there is no upper limit.
        int required = Inputs.Length;
        while (required > 0 && (Inputs[required - 1].HasDefault || Inputs[required - 1].IsParams)) required--;
        Required = required;
        Max = HasParams ? int.MaxValue : Inputs.Length;
        // A constructor, or the null method of a struct default, returns the new object; testing
        // for these first keeps the MethodInfo cast valid. Parameters passed by out or ref add one
        // result each, in parameters none: bool TryGet(string key, out int v) has one input and
        // two results.
        bool returns = method is ConstructorInfo or null || ((MethodInfo)method).ReturnType != typeof(void);
        ResultCount = (returns ? 1 : 0) + parameters.Count(p => p.ParameterType.IsByRef && !p.IsIn);
    }

    /// <summary>Null for the implicit parameterless constructor of a struct.</summary>
    public MethodBase? Method { get; }
    public Type DeclaringType { get; }
    public ParameterInfo[] Parameters { get; }
    public bool IsInstance { get; }
    public InputSpec[] Inputs { get; }
    public bool HasParams { get; }
    public int Required { get; }
    public int Max { get; }
    public int ResultCount { get; }
    /// <summary>
    /// Null until the first call that selects this overload; MethodGroupBinder fills it and later
    /// calls reuse it.
    /// </summary>
    public Thunk? Compiled { get; set; }

    /// <summary>
    /// By-reference alone is not enough: ref and in parameters carry a value inwards and must still
    /// be passed from Lua.
    /// </summary>
    public static bool IsOutput(ParameterInfo p) => p.ParameterType.IsByRef && p.IsOut && !p.IsIn;

    public static bool IsParamsArray(ParameterInfo p) =>
        p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>An overload for <paramref name="method"/>, or null when a parameter or the result cannot cross the binding.</summary>
    public static Overload? TryCreate(MethodBase method, Type declaringType)
    {
        // An open generic method has no concrete types to convert to and cannot be invoked, so it
        // is left out.
        if (method.ContainsGenericParameters) return null;
        if (method is MethodInfo mi && (mi.ReturnType.IsByRef || (mi.ReturnType != typeof(void) && !ThunkCompiler.IsSupported(mi.ReturnType))))
            return null;
        var ps = method.GetParameters();
        foreach (var p in ps)
        {
            // By-reference parameters are judged by the type they point to. One unsupported type
            // rules out the whole overload, since a call could not fill that parameter.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!ThunkCompiler.IsSupported(t)) return null;
        }
        return new Overload(method, declaringType, ps);
    }

    /// <summary>
    /// With no parameters this gives Required 0, Max 0 and ResultCount 1, the new struct.
    /// </summary>
    public static Overload StructDefault(Type type) => new(null, type, []);

    public string Signature => Method is null ? "()" : "(" + string.Join(", ", Parameters.Select(p => p.ParameterType.Name)) + ")";
}

/// <summary>A method name (all its overloads) or the constructors of a class, as one Lua function.</summary>
internal sealed class MethodGroupBinder : Binder
{
    private readonly Overload[] _overloads;
    /// <summary>
    /// Taken from the first overload and applied to the whole group, so the array must not be empty
    /// and must not mix static and instance methods.
    /// </summary>
    private readonly bool _instance;
    private readonly bool _cacheTables;
    private readonly bool _integralFloats;
    /// <summary>
    /// Maps a packed pattern of argument kinds to an index in _overloads, so the array's order must
    /// not change after construction.
    /// </summary>
    private readonly Dictionary<ulong, int> _choices = new();
    /// <summary>
    /// Cannot equal a real key: ArgKind values stop at 9, so no argument's four bits are ever all
    /// ones.
    /// </summary>
    private ulong _lastKey = ulong.MaxValue;
    private int _lastChoice;

    public MethodGroupBinder(ScriptState state, string name, Overload[] overloads) : base(state, name)
    {
        _overloads = overloads;
        _instance = overloads[0].IsInstance;
        // A table argument is told apart by more than its kind only when it may be a class table.
        _cacheTables = !overloads.Any(o => o.Inputs.Any(i => i.Kind == ParamKind.TypeObject));
        // An integer-valued float scores apart from other floats only where an integer parameter may take it.
        _integralFloats = overloads.Any(o => o.Inputs.Any(i => i.Kind == ParamKind.Integral));
    }

    public override int Invoke(IntPtr L)
    {
        // The object is on the stack but is not an argument: obj:Move(1, 2) has a top of 3 and an
        // argc of 2. A call without even the object would give -1, which is raised to 0.
        int argc = lua_gettop(L) - (_instance ? 1 : 0);
        if (argc < 0) argc = 0;
        Overload o;
        // A lone overload skips scoring and has just its count checked. Wrong types then surface
        // in the thunk's reads, whose messages name the argument.
        if (_overloads.Length == 1)
        {
            o = _overloads[0];
            if (argc < o.Required || argc > o.Max) throw CountError(o, argc);
        }
        else
        {
            o = Choose(L, argc);
        }
        // Up to 16 results fit in the slots Lua guarantees, with 4 kept spare. A method with 17
        // results asks for 21 slots before its thunk runs.
        if (o.ResultCount > MINSTACK - 4 && lua_checkstack(L, o.ResultCount + 4) == 0)
            throw new ScriptArgumentException($"'{Name}' has more results than the Lua stack can take");
        // If compilation throws, nothing is stored and the next call tries again.
        var thunk = o.Compiled ??= ThunkCompiler.CompileOverload(o, Name);
        return thunk(State, L, argc);
    }

    private ScriptArgumentException CountError(Overload o, int argc)
    {
        // Gives "at least 1" for a params method, "2" for a fixed count and "1 to 3" where
        // defaults leave a range.
        string expected = o.Max == int.MaxValue ? $"at least {o.Required}"
            : o.Required == o.Max ? o.Max.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : $"{o.Required} to {o.Max}";
        return new ScriptArgumentException($"wrong number of arguments to '{Name}' (expected {expected}, got {argc})");
    }

    private Overload Choose(IntPtr L, int argc)
    {
        int first = _instance ? 2 : 1;
        // The 64-bit key has 4 bits for the count and 4 for each argument, which is room for 15.
        // Longer calls are scored anew each time.
        bool cacheable = argc <= 15;
        ulong key = (ulong)argc;
        for (int i = 0; i < argc && cacheable; i++)
        {
            // Two arguments, an integer (2) and a string (5), give 2 | 2 << 4 | 5 << 8 = 0x522.
            // Having the count in the key keeps f() apart from f(nil), whose kind is 0.
            var kind = KindOf(L, first + i, _integralFloats);
            // A userdata is scored by the object it holds, and a table may stand for a class, so
            // here equal kinds can lead to different overloads and the choice must not be
            // remembered.
            if (kind == ArgKind.UserData || (kind == ArgKind.Table && !_cacheTables)) cacheable = false;
            key |= (ulong)kind << (4 + 4 * i);
        }
        if (cacheable)
        {
            // A call site mostly passes the same kinds every time: the last choice is checked before the table.
            if (key == _lastKey) return _overloads[_lastChoice];
            if (_choices.TryGetValue(key, out int cached))
            {
                _lastKey = key;
                _lastChoice = cached;
                return _overloads[cached];
            }
        }

        // Starts below zero because a call without arguments scores 0 and still has to beat the
        // initial value.
        int best = -1, bestScore = -1, bestPenalty = int.MaxValue;
        for (int n = 0; n < _overloads.Length; n++)
        {
            var o = _overloads[n];
            if (argc < o.Required || argc > o.Max) continue;
            int score = 0;
            bool fits = true;
            for (int i = 0; i < argc; i++)
            {
                // Arguments past the last input are matched against it. The count check above lets
                // that happen just for overloads ending in a params array.
                var spec = o.Inputs[Math.Min(i, o.Inputs.Length - 1)];
                int s = Score(L, first + i, spec);
                // One argument that does not fit rules the overload out, however well the others
                // score.
                if (s == 0)
                {
                    fits = false;
                    break;
                }
                score += s;
            }
            if (!fits) continue;
            // Between equal scores: no params expansion first, then fewer parameters left to defaults.
            int penalty = (o.HasParams && argc >= o.Inputs.Length - 1 ? 1000 : 0) + Math.Max(0, o.Inputs.Length - argc);
            // For f(1) with (int a) and (int a, int b = 0), both score 3 and the penalties are 0
            // and 1, so the first is taken. With (int a, params int[] b) the penalty is 1001. On a
            // complete tie the earlier overload stays, so array order decides.
            if (score > bestScore || (score == bestScore && penalty < bestPenalty))
            {
                best = n;
                bestScore = score;
                bestPenalty = penalty;
            }
        }
        // Thrown before anything is cached, so a failing pattern is scored again on its next call.
        if (best < 0)
        {
            var kinds = new List<string>();
            for (int i = 0; i < argc; i++) kinds.Add(State.Describe(L, first + i));
            throw new ScriptArgumentException($"no overload of '{Name}' takes ({string.Join(", ", kinds)})");
        }
        if (cacheable)
        {
            _choices[key] = best;
            _lastKey = key;
            _lastChoice = best;
        }
        return _overloads[best];
    }

    /// <summary>
    /// With integralFloats false, 3.0 is reported as Float, which lets 3.0 and 3.5 share one cache
    /// key. That is sound when no overload has an integer parameter, as a Floating parameter scores
    /// both the same.
    /// </summary>
    private static unsafe ArgKind KindOf(IntPtr L, int idx, bool integralFloats = true)
    {
        switch (lua_type(L, idx))
        {
            case TNONE:
            case TNIL: return ArgKind.Nil;
            case TBOOLEAN: return ArgKind.Bool;
            case TNUMBER:
                if (lua_isinteger(L, idx) != 0) return ArgKind.Integer;
                if (!integralFloats) return ArgKind.Float;
                int ok;
                lua_tointegerx(L, idx, &ok);
                return ok != 0 ? ArgKind.IntegralFloat : ArgKind.Float;
            case TSTRING: return ArgKind.String;
            case TTABLE: return ArgKind.Table;
            case TFUNCTION: return ArgKind.Function;
            case TUSERDATA: return ArgKind.UserData;
            // Light userdata and coroutines land here; Score gives them 0 for every parameter
            // kind.
            default: return ArgKind.Other;
        }
    }

    /// <summary>How well the argument fits: 3 exactly, 2 by a conversion, 1 as a catch-all (object, nil), 0 not at all.</summary>
    private int Score(IntPtr L, int idx, InputSpec spec)
    {
        var kind = KindOf(L, idx);
        // Nil is settled before the kinds are compared. It scores the minimum of 1 wherever it is
        // allowed, so it does not favour one nullable parameter type over another.
        if (kind == ArgKind.Nil) return spec.AcceptsNil ? 1 : 0;
        var type = spec.IsParams ? spec.Type.GetElementType()! : spec.Type;
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (spec.Kind)
        {
            case ParamKind.Object: return kind == ArgKind.Other ? 0 : 1;
            case ParamKind.Bool: return kind == ArgKind.Bool ? 3 : 0;
            // Together with the next case this sends f(3) to an int overload and f(3.0) to a
            // double one, while f(3.5) cannot match an integer at all.
            case ParamKind.Integral: return kind == ArgKind.Integer ? 3 : kind == ArgKind.IntegralFloat ? 2 : 0;
            case ParamKind.Floating: return kind is ArgKind.Float or ArgKind.IntegralFloat ? 3 : kind == ArgKind.Integer ? 2 : 0;
            case ParamKind.String: return kind == ArgKind.String ? 3 : 0;
            // Lower than String for the same argument, so a string overload wins over a byte[] one
            // when both exist.
            case ParamKind.Bytes: return kind == ArgKind.String ? 2 : 0;
            case ParamKind.Table: return kind == ArgKind.Table ? 3 : 0;
            case ParamKind.Function: return kind == ArgKind.Function ? 3 : 0;
            case ParamKind.Delegate:
                if (kind == ArgKind.Function) return 3;
                return kind == ArgKind.UserData && State.TryGetUserData(L, idx, out var d) && type.IsInstanceOfType(d) ? 3 : 0;
            case ParamKind.TypeObject:
                // Only a table registered for a class counts as a type. This lookup is why groups
                // with such a parameter do not cache table arguments.
                if (kind == ArgKind.Table) return State.ClassTableType(L, idx) is null ? 0 : 3;
                return kind == ArgKind.UserData && State.TryGetUserData(L, idx, out var t) && t is Type ? 3 : 0;
            default:
                if (kind != ArgKind.UserData || !State.TryGetUserData(L, idx, out var obj)) return 0;
                // A userdata without an object is treated like nil: it fits a nullable parameter
                // weakly and no other.
                if (obj is null) return spec.AcceptsNil ? 1 : 0;
                // An exact type beats a base class or interface, so with overloads for a base and
                // a derived class a derived object selects the derived one.
                if (obj.GetType() == type) return 3;
                return type.IsInstanceOfType(obj) ? 2 : 0;
        }
    }
}

/// <summary>A property or field read or write, compiled on first use.</summary>
internal sealed class MemberBinder(ScriptState state, string name, Func<Thunk> compile) : Binder(state, name)
{
    private Thunk? _thunk;

    public override int Invoke(IntPtr L)
    {
        // Compiled at the first read or write and kept. The argument count passed on is 0, as
        // member access has a fixed stack layout instead of a varying list.
        var thunk = _thunk ??= compile();
        return thunk(State, L, 0);
    }
}

/// <summary>__tostring of the binding's userdata.</summary>
internal sealed class ToStringBinder(ScriptState state) : Binder(state, "tostring")
{
    public override int Invoke(IntPtr L)
    {
        // The lookup's return value is not needed: a null object and a ToString() that returns
        // null both end in the fallback text, so printing such a userdata does not fail.
        State.TryGetUserData(L, 1, out object? obj);
        ScriptState.PushString(L, obj?.ToString() ?? "released object");
        return 1;
    }
}
