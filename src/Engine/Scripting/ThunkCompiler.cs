/*
 * Builds expression trees and compiles them into delegates that carry values between the Lua stack
 * and .NET. ReadExpression and PushExpression choose from a static type how a value comes off or
 * goes onto the stack, and the overload, getter and setter compilers place those pieces around one
 * member access, after SelfExpression has fetched the object of an instance member.
 * CompileConverter wraps a single read, while CompileDelegateFactory goes the other way, from a
 * .NET delegate into a Lua function. The type choices are made while the tree is built, so they
 * cost nothing when the delegate runs. The static fields are filled at type initialisation and not
 * written afterwards; compiled delegates are not kept here, so each request compiles anew.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace Engine.Scripting;

/// <summary>Reads a call's arguments from the Lua stack, calls the member, pushes its results and returns their count.</summary>
internal delegate int Thunk(ScriptState s, IntPtr L, int argc);

/// <summary>
/// Compiles, once per member, the code that moves a call's values between the Lua stack and a
/// .NET member: each parameter is read by the typed reader for its type, so a call goes
/// through no reflection.
/// </summary>
internal static class ThunkCompiler
{
    /// <summary>
    /// Must stay above the fields that call Reader: static initialisers run in textual order, and
    /// Reader uses this one.
    /// </summary>
    private static readonly Type V = typeof(LuaValues);

    /// <summary>
    /// Looks a method up by name alone, so each name passed here must have a single public static
    /// overload in LuaValues; a second one makes GetMethod throw and type initialisation fail.
    /// </summary>
    private static MethodInfo Reader(string name) => V.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// Matched on the exact type, with no regard to base types. Each reader must take (state, L,
    /// index, site), because ReadExpression calls them all with that argument list.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> s_readers = new()
    {
        [typeof(bool)] = Reader(nameof(LuaValues.ReadBoolean)),
        [typeof(long)] = Reader(nameof(LuaValues.ReadInt64)),
        [typeof(int)] = Reader(nameof(LuaValues.ReadInt32)),
        [typeof(uint)] = Reader(nameof(LuaValues.ReadUInt32)),
        [typeof(short)] = Reader(nameof(LuaValues.ReadInt16)),
        [typeof(ushort)] = Reader(nameof(LuaValues.ReadUInt16)),
        [typeof(sbyte)] = Reader(nameof(LuaValues.ReadSByte)),
        [typeof(byte)] = Reader(nameof(LuaValues.ReadByte)),
        [typeof(ulong)] = Reader(nameof(LuaValues.ReadUInt64)),
        [typeof(char)] = Reader(nameof(LuaValues.ReadChar)),
        [typeof(double)] = Reader(nameof(LuaValues.ReadDouble)),
        [typeof(float)] = Reader(nameof(LuaValues.ReadSingle)),
        [typeof(string)] = Reader(nameof(LuaValues.ReadString)),
        [typeof(byte[])] = Reader(nameof(LuaValues.ReadBytes)),
        [typeof(object)] = Reader(nameof(LuaValues.ReadObject)),
        [typeof(ScriptTable)] = Reader(nameof(LuaValues.ReadTable)),
        [typeof(ScriptFunction)] = Reader(nameof(LuaValues.ReadFunction)),
        [typeof(Type)] = Reader(nameof(LuaValues.ReadType)),
    };

    /// <summary>
    /// Generic readers, closed over the wanted type with MakeGenericMethod while a tree is being
    /// built.
    /// </summary>
    private static readonly MethodInfo s_readDelegate = Reader(nameof(LuaValues.ReadDelegate));
    private static readonly MethodInfo s_readUserData = Reader(nameof(LuaValues.ReadUserData));
    private static readonly MethodInfo s_readStruct = Reader(nameof(LuaValues.ReadStruct));
    private static readonly MethodInfo s_readSelf = Reader(nameof(LuaValues.ReadSelf));
    private static readonly MethodInfo s_readParams = Reader(nameof(LuaValues.ReadParams));
    private static readonly MethodInfo s_isMissing = Reader(nameof(LuaValues.IsMissing));
    private static readonly MethodInfo s_pushBoolean = Reader(nameof(LuaValues.PushBoolean));
    private static readonly MethodInfo s_pushInt64 = Reader(nameof(LuaValues.PushInt64));
    private static readonly MethodInfo s_pushUInt64 = Reader(nameof(LuaValues.PushUInt64));
    private static readonly MethodInfo s_pushDouble = Reader(nameof(LuaValues.PushDouble));
    private static readonly MethodInfo s_pushString = Reader(nameof(LuaValues.PushString));
    private static readonly MethodInfo s_pushBytes = Reader(nameof(LuaValues.PushBytes));
    private static readonly MethodInfo s_pushObject = Reader(nameof(LuaValues.PushObject));
    private static readonly MethodInfo s_pushStruct = Reader(nameof(LuaValues.PushStruct));
    private static readonly MethodInfo s_invokeForDelegate =
        typeof(ScriptState).GetMethod(nameof(ScriptState.InvokeForDelegate), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Whether values of <paramref name="t"/> can cross the binding at all.</summary>
    public static bool IsSupported(Type t) =>
        !t.IsPointer && !t.IsByRefLike && t != typeof(TypedReference) && !t.ContainsGenericParameters && t != typeof(void);

    /// <summary>
    /// Gives a tree of type t that reads the slot idx. The order of the tests matters: nullables
    /// and enums are value types too and would otherwise end in the struct reader. For a nullable,
    /// idx appears twice in the tree, so it should be an expression without side effects, such as a
    /// constant or a parameter.
    /// </summary>
    public static Expression ReadExpression(Type t, Expression s, Expression L, Expression idx, Expression site)
    {
        if (Nullable.GetUnderlyingType(t) is { } underlying)
            return Condition(Call(s_isMissing, L, idx), Default(t), Convert(ReadExpression(underlying, s, L, idx, site), t));
        // An enum is read as its underlying integer, by that type's own reader, and then cast.
        if (t.IsEnum) return Convert(ReadExpression(Enum.GetUnderlyingType(t), s, L, idx, site), t);
        if (s_readers.TryGetValue(t, out var reader)) return Call(reader, s, L, idx, site);
        // Delegate and MulticastDelegate are themselves abstract, so they fall through to the user
        // data reader; only concrete delegate types can be built from a Lua function.
        if (typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract) return Call(s_readDelegate.MakeGenericMethod(t), s, L, idx, site);
        if (t.IsValueType) return Call(s_readStruct.MakeGenericMethod(t), s, L, idx, site);
        return Call(s_readUserData.MakeGenericMethod(t), s, L, idx, site);
    }

    /// <summary>
    /// Gives a tree that pushes v, chosen by its static type t. Each branch uses v once, so v may
    /// be a property access or another expression that must not run twice.
    /// </summary>
    public static Expression PushExpression(Type t, Expression s, Expression L, Expression v)
    {
        if (t.IsEnum)
        {
            var u = Enum.GetUnderlyingType(t);
            // ulong has its own push because values above long.MaxValue do not fit a signed 64-bit
            // integer. Other underlying types all fit: a uint enum of 4000000000 stays positive as
            // a long.
            return u == typeof(ulong)
                ? Call(s_pushUInt64, L, Convert(v, typeof(ulong)))
                : Call(s_pushInt64, L, Convert(Convert(v, u), typeof(long)));
        }
        if (t == typeof(bool)) return Call(s_pushBoolean, L, v);
        if (t == typeof(ulong)) return Call(s_pushUInt64, L, v);
        // All of these widen to long without loss. A char goes as its code, so 'A' is pushed as
        // 65.
        if (t == typeof(long) || t == typeof(int) || t == typeof(uint) || t == typeof(short) || t == typeof(ushort)
            || t == typeof(sbyte) || t == typeof(byte) || t == typeof(char))
            return Call(s_pushInt64, L, Convert(v, typeof(long)));
        if (t == typeof(double) || t == typeof(float)) return Call(s_pushDouble, L, Convert(v, typeof(double)));
        if (t == typeof(string)) return Call(s_pushString, L, v);
        if (t == typeof(byte[])) return Call(s_pushBytes, L, v);
        // Other structs (vectors, colours) go in pooled boxes; a nullable one keeps the general path (nil when empty).
        if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) return Call(s_pushStruct.MakeGenericMethod(t), s, L, v);
        // Boxing a nullable boxes what it holds: an int? of 5 reaches PushObject as a plain boxed
        // int.
        return Call(s_pushObject, s, L, Convert(v, typeof(object)));
    }

    /// <summary>
    /// Here the index is a parameter rather than a constant, so one converter serves any stack
    /// slot. The result is boxed if t is a value type.
    /// </summary>
    public static Func<ScriptState, IntPtr, int, ArgSite?, object?> CompileConverter(Type t)
    {
        if (!IsSupported(t)) throw new NotSupportedException($"Values of type {t} cannot come from Lua.");
        var s = Parameter(typeof(ScriptState), "s");
        var L = Parameter(typeof(IntPtr), "L");
        var idx = Parameter(typeof(int), "idx");
        var site = Parameter(typeof(ArgSite), "site");
        var body = Convert(ReadExpression(t, s, L, idx, site), typeof(object));
        return Lambda<Func<ScriptState, IntPtr, int, ArgSite?, object?>>(body, s, L, idx, site).Compile();
    }

    /// <summary>A factory of delegates of <paramref name="delegateType"/> that call a Lua function.</summary>
    public static Func<ScriptFunction, Delegate> CompileDelegateFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        // Arguments travel to Lua as values in an object array, so a by-reference parameter would
        // have nowhere to be written back.
        if (parameters.Any(p => p.ParameterType.IsByRef || !IsSupported(p.ParameterType)))
            throw new NotSupportedException($"Delegates of type {delegateType} cannot call Lua: a parameter is by reference or of an unsupported type.");
        // The inner lambda closes over fn. The code is compiled once per delegate type, and each
        // call of the factory only binds it to another Lua function.
        var fn = Parameter(typeof(ScriptFunction), "fn");
        var args = parameters.Select(p => Parameter(p.ParameterType, p.Name)).ToArray();
        // No arguments, no array: timers and clicks call scripts through argument-less delegates again and again.
        Expression array = args.Length == 0
            ? Constant(Array.Empty<object?>(), typeof(object?[]))
            : NewArrayInit(typeof(object), args.Select(a => (Expression)Convert(a, typeof(object))));
        bool isVoid = invoke.ReturnType == typeof(void);
        // The constant is typed as Type explicitly, since a null constant would otherwise be typed
        // object and not match the parameter. Null tells InvokeForDelegate that no result is
        // wanted.
        Expression call = Call(s_invokeForDelegate, fn, array, Constant(isVoid ? null : invoke.ReturnType, typeof(Type)));
        // For a value type this unboxes, so InvokeForDelegate has to return exactly that type: a
        // boxed long for an int return would throw. A void delegate simply drops the call's value.
        Expression body = isVoid ? call : Convert(call, invoke.ReturnType);
        var inner = Lambda(delegateType, body, args);
        return Lambda<Func<ScriptFunction, Delegate>>(Convert(inner, typeof(Delegate)), fn).Compile();
    }

    /// <summary>
    /// Emits, in order: the read of self, the reads of by-reference arguments, the call, and the
    /// pushes. For bool TryGet(string key, out int v) the thunk reads one argument, pushes the bool
    /// and then v, and returns 2.
    /// </summary>
    public static Thunk CompileOverload(Overload o, string name)
    {
        var s = Parameter(typeof(ScriptState), "s");
        var L = Parameter(typeof(IntPtr), "L");
        var argc = Parameter(typeof(int), "argc");
        // Every variable used in the body must also be listed here, or Compile throws for an
        // undeclared variable.
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        // Slot 1 holds the object of an instance call, so its arguments begin at 2. The arithmetic
        // below takes argc as the number of arguments without that object.
        int first = o.IsInstance ? 2 : 1;

        Expression? self = null;
        if (o.IsInstance) self = SelfExpression(o.DeclaringType, s, L, name, vars, body);

        var ps = o.Parameters;
        var args = new Expression[ps.Length];
        var outputs = new List<ParameterExpression>();
        // Counts the arguments Lua passes, while i counts .NET parameters. They part at an output
        // parameter: in a static M(int a, out int b, int c), c has i = 2 but k = 1 and is read
        // from slot 2.
        int k = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var pt = p.ParameterType;
            bool byRef = pt.IsByRef;
            var vt = byRef ? pt.GetElementType()! : pt;
            if (Overload.IsOutput(p))
            {
                // A variable passed to a by-reference parameter is passed by address, so what the
                // member writes can be pushed after the call. No Lua argument is consumed, hence
                // the continue before k grows.
                var outVar = Variable(vt, p.Name);
                vars.Add(outVar);
                args[i] = outVar;
                outputs.Add(outVar);
                continue;
            }
            var idx = Constant(first + k);
            // Arguments are numbered from 1 without self: the second one of an instance method
            // sits in slot 3 but has number 2.
            var site = Constant(new ArgSite(name, k + 1));
            Expression read;
            if (Overload.IsParamsArray(p))
            {
                // Takes all arguments from this slot on: with k = 2 and argc = 5, three. The count
                // falls below zero if earlier optional arguments were left out, as with k = 1 and
                // argc = 0.
                read = Call(s_readParams.MakeGenericMethod(vt.GetElementType()!), s, L, idx, Subtract(argc, Constant(k)), site);
            }
            else
            {
                read = ReadExpression(vt, s, L, idx, site);
                // The argc test comes first and short-circuits, so a slot beyond the passed
                // arguments is not examined. Both branches must have type vt, which
                // DefaultExpression ensures.
                if (p.HasDefaultValue)
                    read = Condition(OrElse(LessThanOrEqual(argc, Constant(k)), Call(s_isMissing, L, idx)), DefaultExpression(p, vt), read);
            }
            if (byRef)
            {
                var v = Variable(vt, p.Name);
                vars.Add(v);
                body.Add(Assign(v, read));
                args[i] = v;
                // A ref parameter is also returned to Lua as an extra result; an in parameter is
                // only read.
                if (!p.IsIn) outputs.Add(v);
            }
            else
            {
                // This read sits inside the call expression, so it runs after all by-reference
                // reads, which are separate statements before the call.
                args[i] = read;
            }
            k++;
        }

        // The last arm covers an overload with neither constructor nor method, such as the default
        // value of a struct, which has no ConstructorInfo. It ignores args.
        Expression call = o.Method switch
        {
            ConstructorInfo ci => New(ci, args),
            MethodInfo mi => Call(mi.IsStatic ? null : self, mi, args),
            _ => New(o.DeclaringType),
        };
        // Known when the tree is built, so the thunk returns a constant. It must match the number
        // of pushes emitted below.
        int count = 0;
        if (call.Type != typeof(void))
        {
            var r = Variable(call.Type, "result");
            vars.Add(r);
            body.Add(Assign(r, call));
            body.Add(PushExpression(call.Type, s, L, r));
            count++;
        }
        else
        {
            body.Add(call);
        }
        // Pushed after the call has filled them, in parameter order and behind the return value.
        foreach (var output in outputs)
        {
            body.Add(PushExpression(output.Type, s, L, output));
            count++;
        }
        body.Add(Constant(count));
        return Lambda<Thunk>(Block(vars, body), s, L, argc).Compile();
    }

    /// <summary>Reads a property or field: static (no arguments) or of the object at index 1.</summary>
    public static Thunk CompileGetter(MemberInfo member, Type declaringType, string name)
    {
        var s = Parameter(typeof(ScriptState), "s");
        var L = Parameter(typeof(IntPtr), "L");
        // Not used by the body, but the Thunk signature requires it.
        var argc = Parameter(typeof(int), "argc");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        // A static member is accessed with a null instance expression.
        var self = IsStatic(member) ? null : SelfExpression(declaringType, s, L, name, vars, body);
        var value = MakeMemberAccess(self, member);
        body.Add(PushExpression(value.Type, s, L, value));
        body.Add(Constant(1));
        return Lambda<Thunk>(Block(vars, body), s, L, argc).Compile();
    }

    /// <summary>Writes a property or field from the value at index 3, as __newindex has it: (object or class table, key, value).</summary>
    public static Thunk CompileSetter(MemberInfo member, Type declaringType, string name)
    {
        var s = Parameter(typeof(ScriptState), "s");
        var L = Parameter(typeof(IntPtr), "L");
        var argc = Parameter(typeof(int), "argc");
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        bool isStatic = IsStatic(member);
        var self = isStatic ? null : SelfExpression(declaringType, s, L, name, vars, body);
        var target = MakeMemberAccess(self, member);
        var site = Constant(new ArgSite(name, 1, ArgSite.Kind.Value));
        // The member's own type selects the reader. Self has been read by an earlier statement, so
        // a wrong object is reported before a wrong value.
        body.Add(Assign(target, ReadExpression(target.Type, s, L, Constant(3), site)));
        body.Add(Constant(0));
        return Lambda<Thunk>(Block(vars, body), s, L, argc).Compile();
    }

    /// <summary>
    /// Adds a variable and a statement to the caller's lists, so it must be called before
    /// statements that use the returned expression are added. The variable is typed object to keep
    /// hold of the box itself; one typed as the struct would hold a copy.
    /// </summary>
    private static Expression SelfExpression(Type type, Expression s, Expression L, string name,
        List<ParameterExpression> vars, List<Expression> body)
    {
        var obj = Variable(typeof(object), "self");
        vars.Add(obj);
        body.Add(Assign(obj, Call(s_readSelf.MakeGenericMethod(type), s, L, Constant(new ArgSite(name, 0, ArgSite.Kind.Self)))));
        // Unbox gives the boxed value itself, so methods and setters of a struct change the object Lua holds.
        return type.IsValueType ? Unbox(obj, type) : Convert(obj, type);
    }

    /// <summary>
    /// A property has at least one accessor, and the setter is asked only for write-only ones.
    /// </summary>
    private static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    /// <summary>
    /// Turns a parameter's declared default into a constant tree of type t, converted once while
    /// compiling.
    /// </summary>
    private static Expression DefaultExpression(ParameterInfo p, Type t)
    {
        object? v = p.DefaultValue;
        // Metadata holds no constant for a struct default, so DateTime d = default arrives here as
        // null, just as string s = null does.
        if (v is null || v is DBNull || v is Missing) return Default(t);
        var target = Nullable.GetUnderlyingType(t) ?? t;
        // ToObject takes a number or an enum value alike, so either form of the default becomes a
        // boxed enum. Other mismatches are converted, since Constant rejects a value whose type
        // does not fit.
        if (target.IsEnum) v = Enum.ToObject(target, v);
        else if (v.GetType() != target && v is IConvertible) v = System.Convert.ChangeType(v, target, CultureInfo.InvariantCulture);
        // For int? n = 5 the constant is an int, which is then lifted to int?.
        return Convert(Constant(v, target), t);
    }
}
