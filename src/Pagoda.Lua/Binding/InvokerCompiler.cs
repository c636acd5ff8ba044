using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>
/// Builds, once per member and process, a compiled delegate that reads the Lua arguments
/// with the conversions their CLR types need, makes the call and pushes the result. Nothing
/// reflective happens per call once it is compiled, and registering a member again (in another
/// state) only looks its invoker up. Registering reads only the member's signature: the first
/// calls go through reflection with the same conversions (<see cref="ReflectedInvoker"/>), and
/// the expression tree is built and compiled on a pool thread for members called often (see
/// <see cref="LazyInvoker"/>), so binding hundreds of members costs little and the ones no
/// script calls cost nothing more. Thread-safe.
/// </summary>
internal static class InvokerCompiler
{
    // The lambda's parameters, made with the first expression (binding touches no expression type).
    private static ParameterExpression T => Calls.T;
    private static ParameterExpression L => Calls.L;
    private static ParameterExpression Argc => Calls.Argc;

    // Compiled invokers take the translator as an argument and hold nothing of a state, so
    // every state shares them: binding the same classes into a second state compiles nothing.
    private enum MemberUse { Method, Constructor, Getter, Setter }

    /// <summary>What a call's Lua arguments are, without the state-dependent argument shapes.</summary>
    private sealed record Signature(Type? Self, Type[] ArgTypes, int Min, bool Rest)
    {
        /// <summary>Parameter names and the result, for the script API description.</summary>
        public string[] Names { get; init; } = [];
        public Type Return { get; init; } = typeof(void);
    }

    /// <summary>A member's call (compiled at first use) and its signature.</summary>
    private sealed record Compiled(LazyInvoker Invoker, Signature Signature);

    /// <summary>What delegates of one type take and return (the call itself is made per delegate).</summary>
    private sealed record DelegateShape(Signature Signature, ParameterInfo[] LuaParams, Type Return);

    // Keys are classes, not tuples: dictionaries over reference types share code the runtime
    // ships compiled, where a struct key would be compiled afresh at start-up. Equality is
    // written out (a record's would bring the enum's equality comparer along).
    private sealed class MemberKey(MemberInfo member, MemberUse use) : IEquatable<MemberKey>
    {
        public MemberInfo Member { get; } = member;
        public MemberUse Use { get; } = use;
        public bool Equals(MemberKey? o) => o != null && o.Use == Use && o.Member.Equals(Member);
        public override bool Equals(object? o) => Equals(o as MemberKey);
        public override int GetHashCode() => Member.GetHashCode() * 4 + (int)Use;
    }

    private sealed class ShapeKey(Type delegateType, bool instance) : IEquatable<ShapeKey>
    {
        public Type DelegateType { get; } = delegateType;
        public bool Instance { get; } = instance;
        public bool Equals(ShapeKey? o) => o != null && o.Instance == Instance && o.DelegateType == DelegateType;
        public override bool Equals(object? o) => Equals(o as ShapeKey);
        public override int GetHashCode() => DelegateType.GetHashCode() * 2 + (Instance ? 1 : 0);
    }

    private static readonly ConcurrentDictionary<MemberKey, Compiled> Members = new();
    private static readonly ConcurrentDictionary<ShapeKey, DelegateShape> Shapes = new();
    // Per delegate, the call as a static method (slot 0) and as an instance method (slot 1).
    // Weak, since a delegate may hold on to what made it.
    private static ConditionalWeakTable<Delegate, LazyInvoker?[]> s_delegates = new();

    /// <summary>Expression trees compiled so far in this process (a second binding of the same members adds none).</summary>
    internal static int Compilations => LazyInvoker.Compilations;

    /// <summary>Forgets the compiled invokers (to measure a first binding again).</summary>
    internal static void ClearCache()
    {
        Members.Clear();
        Shapes.Clear();
        s_delegates = new ConditionalWeakTable<Delegate, LazyInvoker?[]>();
    }

    /// <summary>A method (static or instance), called by its CLR signature.</summary>
    public static Overload ForMethod(ObjectTranslator tr, string fn, MethodInfo mi)
    {
        var c = Members.GetOrAdd(new MemberKey(mi, MemberUse.Method), static k =>
        {
            var m = (MethodInfo)k.Member;
            var self = m.IsStatic ? null : m.DeclaringType!;
            var ps = m.GetParameters();
            return Later(SignatureOf(self, ps, m, m.ReturnType), interpreted => Build(self, ps, m.ReturnType,
                (s, args) => m.IsStatic ? Expression.Call(m, args) : Expression.Call(Expression.Convert(s!, m.DeclaringType!), m, args)).Compile(interpreted),
                () => ReflectedInvoker.ForMethod(m, ps));
        });
        return ToOverload(tr, c, fn);
    }

    /// <summary>A constructor, exposed as a class function.</summary>
    public static Overload ForConstructor(ObjectTranslator tr, string fn, ConstructorInfo ci)
    {
        var c = Members.GetOrAdd(new MemberKey(ci, MemberUse.Constructor), static k =>
        {
            var ctor = (ConstructorInfo)k.Member;
            var ps = ctor.GetParameters();
            return Later(SignatureOf(null, ps, ctor, ctor.DeclaringType!), interpreted => Build(null, ps, ctor.DeclaringType!, (_, args) => Expression.New(ctor, args)).Compile(interpreted),
                () => ReflectedInvoker.ForConstructor(ctor, ps));
        });
        return ToOverload(tr, c, fn);
    }

    /// <summary>
    /// A delegate; with <paramref name="instance"/> its first parameter is the instance (a method
    /// scripts call with ':'), otherwise all parameters are Lua arguments. The shape is read once
    /// per delegate type; the call is made once per delegate (the same delegate bound into
    /// another state shares it).
    /// </summary>
    public static Overload ForDelegate(ObjectTranslator tr, string fn, Delegate d, bool instance)
    {
        var type = d.GetType();
        if (!Shapes.TryGetValue(new ShapeKey(type, instance), out var shape))
        {
            if (instance && type.GetMethod("Invoke")!.GetParameters().Length == 0)
                throw new ArgumentException($"{fn}: an instance function takes the instance as its first parameter");
            shape = Shapes.GetOrAdd(new ShapeKey(type, instance), static k => ShapeOf(k.DelegateType, k.Instance));
        }
        var slots = s_delegates.GetValue(d, static _ => new LazyInvoker?[2]);
        ref var slot = ref slots[instance ? 1 : 0];
        if (slot == null)
        {
            var self = shape.Signature.Self;
            var made = new LazyInvoker(interpreted => Build(self, shape.LuaParams, shape.Return,
                (s, args) => Expression.Invoke(Expression.Constant(d, type), s == null ? args : [Expression.Convert(s, self!), .. args])).Compile(interpreted),
                () => ReflectedInvoker.ForDelegate(d, self, shape.LuaParams, shape.Return));
            Interlocked.CompareExchange(ref slot, made, null);
        }
        return ToOverload(tr, slot, shape.Signature with { Names = DelegateNames(d, shape.Signature.Names, instance) }, fn);
    }

    // The names the delegate's own method gives its parameters (a lambda's), else the delegate type's.
    private static string[] DelegateNames(Delegate d, string[] fallback, bool instance)
    {
        var ps = d.Method.GetParameters();
        int skip = (instance ? 1 : 0) + (ps.Length == fallback.Length + (instance ? 1 : 0) + 1 ? 1 : 0);
        if (ps.Length - skip != fallback.Length) return fallback;
        var names = new string[fallback.Length];
        for (int i = 0; i < names.Length; i++) names[i] = ps[i + skip].Name is { Length: > 0 } n ? n : fallback[i];
        return names;
    }

    private static DelegateShape ShapeOf(Type delegateType, bool instance)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        Type? self = null;
        ParameterInfo[] luaParams = ps;
        if (instance)
        {
            self = ps[0].ParameterType;
            luaParams = ps[1..];
        }
        return new DelegateShape(SignatureOf(self, luaParams, delegateType, invoke.ReturnType), luaParams, invoke.ReturnType);
    }

    /// <summary>Getter of a property or field; static when <paramref name="member"/> is.</summary>
    public static Overload ForGetter(ObjectTranslator tr, string fn, MemberInfo member)
    {
        var c = Members.GetOrAdd(new MemberKey(member, MemberUse.Getter), static k =>
        {
            var (isStatic, type) = Shape(k.Member);
            var self = isStatic ? null : k.Member.DeclaringType;
            return Later(new Signature(self, [], self == null ? 0 : 1, false) { Return = type },
                interpreted => BuildWithTypes(self, [], [], type, (s, _) => Access(k.Member, s, isStatic)).Compile(interpreted),
                () => ReflectedInvoker.ForGetter(k.Member));
        });
        return ToOverload(tr, c, fn);
    }

    /// <summary>Setter of a property or field.</summary>
    public static Overload ForSetter(ObjectTranslator tr, string fn, MemberInfo member)
    {
        var c = Members.GetOrAdd(new MemberKey(member, MemberUse.Setter), static k =>
        {
            var (isStatic, type) = Shape(k.Member);
            var self = isStatic ? null : k.Member.DeclaringType;
            return Later(new Signature(self, [type], self == null ? 1 : 2, false) { Names = ["value"] },
                interpreted => BuildWithTypes(self, [type], [null], typeof(void), (s, args) => Expression.Assign(Access(k.Member, s, isStatic), args[0])).Compile(interpreted),
                () => ReflectedInvoker.ForSetter(k.Member));
        });
        return ToOverload(tr, c, fn);
    }

    // The call is made from its expression (interpreted or compiled) only when it is needed; the
    // delegates made here mention no expression type, so binding does not load that library.
    private static Compiled Later(Signature signature, Func<bool, LuaInvoker> make, Func<LuaInvoker?> reflected)
        => new(new LazyInvoker(make, reflected), signature);

    private static Overload ToOverload(ObjectTranslator tr, Compiled c, string description)
        => ToOverload(tr, c.Invoker, c.Signature, description);

    // Argument shapes depend on the value types registered in the state, so they are worked out per state.
    private static Overload ToOverload(ObjectTranslator tr, LazyInvoker invoker, Signature sig, string description)
    {
        int offset = sig.Self == null ? 0 : 1;
        var argTypes = sig.ArgTypes;
        var specs = new ParamShape[argTypes.Length + offset];
        if (sig.Self != null) specs[0] = new ParamShape(sig.Self, ParamKind.Object, false);
        for (int i = 0; i < argTypes.Length; i++) specs[i + offset] = ParamShape.For(argTypes[i], tr);
        return new Overload(invoker, specs, sig.Min, description, sig.Rest)
        {
            IsInstance = sig.Self != null,
            ParameterNames = sig.Names,
            ReturnType = sig.Return,
        };
    }

    private static (bool IsStatic, Type Type) Shape(MemberInfo m) => m switch
    {
        PropertyInfo p => ((p.GetMethod ?? p.SetMethod)!.IsStatic, p.PropertyType),
        FieldInfo f => (f.IsStatic, f.FieldType),
        _ => throw new ArgumentException("not a property or field: " + m),
    };

    private static Expression Access(MemberInfo m, Expression? self, bool isStatic)
    {
        if (m is FieldInfo { IsLiteral: true } constant)
            return Expression.Convert(Expression.Constant(constant.GetRawConstantValue()), constant.FieldType);
        var target = isStatic ? null : Expression.Convert(self!, m.DeclaringType!);
        return m switch
        {
            PropertyInfo p => Expression.Property(target, p),
            FieldInfo f => Expression.Field(target, f),
            _ => throw new ArgumentException("not a property or field: " + m),
        };
    }

    /// <summary>
    /// The signature of a call taking <paramref name="ps"/>, read without building anything; a
    /// parameter Lua cannot pass is refused here, when the member is registered (the member, a
    /// method or a delegate type, names the call in that error).
    /// </summary>
    private static Signature SignatureOf(Type? self, ParameterInfo[] ps, MemberInfo member, Type result)
    {
        int offset = self == null ? 0 : 1;
        bool rest = IsRest(ps);
        var argTypes = new Type[ps.Length];
        var names = new string[ps.Length];
        int min = offset;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)
                throw new NotSupportedException($"{(member is MethodBase m ? Describe(m) : member.Name)}: parameter '{p.Name}' cannot be passed from Lua");
            bool last = rest && i == ps.Length - 1;
            argTypes[i] = last ? p.ParameterType.GetElementType()! : p.ParameterType;
            names[i] = p.Name ?? "arg";
            if (!last && !HasDefault(p)) min = i + 1 + offset;
        }
        return new Signature(self, argTypes, min, rest) { Names = names, Return = result };
    }

    // Only an array can be a params parameter: the attribute is looked for on those alone, since
    // reading attributes is what a first bind would otherwise spend most on.
    internal static bool IsRest(ParameterInfo[] ps) =>
        ps.Length > 0 && ps[^1].ParameterType.IsArray && ps[^1].IsDefined(typeof(ParamArrayAttribute), false);

    // The metadata flags first; HasDefaultValue reads attributes for parameters that have none.
    internal static bool HasDefault(ParameterInfo p) =>
        p.IsOptional || ((p.Attributes & ParameterAttributes.HasDefault) != 0 && p.HasDefaultValue);

    private static Expression<LuaInvoker> Build(Type? self, ParameterInfo[] ps, Type ret, Func<Expression?, Expression[], Expression> call)
    {
        var defaults = ps.Select(p => HasDefault(p) ? new DefaultArg(p.HasDefaultValue ? p.DefaultValue : null) : null).ToArray();
        return BuildWithTypes(self, ps.Select(p => p.ParameterType).ToArray(), defaults, ret, call, IsRest(ps));
    }

    private sealed record DefaultArg(object? Value);

    private static Expression<LuaInvoker> BuildWithTypes(Type? self, Type[] types, DefaultArg?[] defaults, Type ret,
        Func<Expression?, Expression[], Expression> call, bool rest = false)
    {
        int offset = self == null ? 0 : 1;
        // No name on the hot path: argument errors carry the position, and the dispatcher adds
        // the function's name when it turns them into the Lua error text.
        var fnC = Expression.Constant(null, typeof(string));
        Expression? selfExpr = self == null ? null : Self(self);
        var args = new Expression[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            int idx = i + 1 + offset;
            if (rest && i == types.Length - 1)
            {
                var element = types[i].GetElementType()!;
                args[i] = Expression.Call(T, Calls.ReadRest.MakeGenericMethod(element), L, Expression.Constant(idx), Argc);
                continue;
            }
            var read = Read(types[i], idx, fnC);
            if (defaults[i] is { } d)
            {
                read = Expression.Condition(Expression.GreaterThanOrEqual(Argc, Expression.Constant(idx)), read, DefaultValue(types[i], d.Value));
            }
            args[i] = read;
        }

        var invoke = call(selfExpr, args);
        Expression body;
        if (ret == typeof(void))
            body = Expression.Block(invoke, Expression.Constant(0));
        else
            body = Expression.Block(PushResult(ret, invoke), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, T, L, Argc);
    }

    private static Expression DefaultValue(Type type, object? value)
    {
        if (value == null || value is DBNull || value is System.Reflection.Missing) return Expression.Default(type);
        var under = Nullable.GetUnderlyingType(type) ?? type;
        if (under.IsEnum) value = Enum.ToObject(under, value);
        return Expression.Convert(Expression.Constant(value), type);
    }

    private static Expression Self(Type self)
    {
        if (self.IsValueType)
            return Expression.Call(T, Calls.CheckSelf.MakeGenericMethod(self), L, Expression.Constant(null, typeof(string)));
        // An inline type test keeps shared generic code (and its type lookups) off the call path.
        var obj = Expression.Call(T, Calls.SelfObject, L);
        var bad = Expression.Convert(Expression.Call(T, Calls.BadSelf, L, Expression.Constant(self, typeof(Type))), self);
        return Expression.Coalesce(Expression.TypeAs(obj, self), bad);
    }

    private static Expression Read(Type p, int idx, Expression fn)
    {
        var idxC = Expression.Constant(idx);
        switch (CallKinds.Arg(p))
        {
            case ArgKind.Number: return Expression.Call(Calls.CheckNumber, L, idxC, fn);
            case ArgKind.Object:
                var obj = Expression.Call(T, Calls.ArgObject, L, idxC);
                var slow = Expression.Convert(Expression.Call(T, Calls.ArgObjectSlow, L, idxC, Expression.Constant(p, typeof(Type))), p);
                return Expression.Coalesce(Expression.TypeAs(obj, p), slow);
            case ArgKind.Boolean: return Expression.Call(Calls.ToBool, L, idxC);
            case ArgKind.String: return Expression.Call(Calls.ToStr, L, idxC, fn);
            case ArgKind.Bytes: return Expression.Call(Calls.ToBytes, L, idxC, fn);
            case ArgKind.Primitive: return Expression.Convert(Expression.Call(Calls.CheckNumber, L, idxC, fn), p);
            case ArgKind.Enum:
                return Expression.Convert(Expression.Convert(Expression.Call(Calls.CheckNumber, L, idxC, fn), Enum.GetUnderlyingType(p)), p);
            case ArgKind.Any: return Expression.Call(T, Calls.ToObject, L, idxC);
            case ArgKind.Function: return Expression.Call(T, Calls.ToLuaFunction, L, idxC, fn);
            case ArgKind.Table: return Expression.Call(T, Calls.ToLuaTable, L, idxC, fn);
            case ArgKind.Nullable:
                var isNil = Expression.LessThanOrEqual(Expression.Call(Calls.LuaType, L, idxC), Expression.Constant(LUA_TNIL));
                return Expression.Condition(isNil, Expression.Default(p), Expression.Convert(Read(Nullable.GetUnderlyingType(p)!, idx, fn), p));
            case ArgKind.Delegate: return Expression.Call(T, Calls.ToDelegate.MakeGenericMethod(p), L, idxC, fn);
            case ArgKind.Array: return Expression.Call(T, Calls.ToArray.MakeGenericMethod(p.GetElementType()!), L, idxC, fn);
            case ArgKind.Value: return Expression.Call(T, Calls.ReadValue.MakeGenericMethod(p), L, idxC, fn);
            default: return Expression.Call(T, Calls.CheckObject.MakeGenericMethod(p), L, idxC, fn);
        }
    }

    private static Expression PushResult(Type r, Expression value) => CallKinds.Result(r) switch
    {
        ResultKind.Number => Expression.Call(Calls.PushNumber, L, value),
        ResultKind.Boolean => Expression.Call(Calls.PushBool, L, value),
        ResultKind.String => Expression.Call(T, Calls.PushString, L, value),
        ResultKind.Bytes => Expression.Call(Calls.PushBytes, L, value),
        ResultKind.Primitive => Expression.Call(Calls.PushNumber, L, Expression.Convert(value, typeof(double))),
        ResultKind.Enum => Expression.Call(Calls.PushNumber, L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(r)), typeof(double))),
        ResultKind.Object => Expression.Call(T, Calls.PushObject, L, Expression.Convert(value, typeof(object))),
        _ => Expression.Call(T, Calls.Push.MakeGenericMethod(r), L, value),
    };

    /// <summary>
    /// The conversion methods the expressions call, looked up once, when the first expression is
    /// built (on a pool thread, mostly), not when the classes are bound.
    /// </summary>
    private static class Calls
    {
        public static readonly ParameterExpression T = Expression.Parameter(typeof(ObjectTranslator), "t");
        public static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "L");
        public static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");
        public static readonly MethodInfo CheckNumber = typeof(LuaArgs).GetMethod(nameof(LuaArgs.CheckNumber))!;
        public static readonly MethodInfo ToBool = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ToBool))!;
        public static readonly MethodInfo ToStr = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ToStr))!;
        public static readonly MethodInfo ToBytes = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ToBytes))!;
        public static readonly MethodInfo PushNumber = typeof(LuaArgs).GetMethod(nameof(LuaArgs.PushNumber))!;
        public static readonly MethodInfo PushBool = typeof(LuaArgs).GetMethod(nameof(LuaArgs.PushBool))!;
        public static readonly MethodInfo PushBytes = typeof(LuaArgs).GetMethod(nameof(LuaArgs.PushBytes))!;
        public static readonly MethodInfo LuaType = typeof(Native.LuaNative).GetMethod(nameof(lua_type))!;
        public static readonly MethodInfo SelfObject = Translator(nameof(ObjectTranslator.SelfObject));
        public static readonly MethodInfo BadSelf = Translator(nameof(ObjectTranslator.BadSelf));
        public static readonly MethodInfo CheckSelf = Translator(nameof(ObjectTranslator.CheckSelf));
        public static readonly MethodInfo ArgObject = Translator(nameof(ObjectTranslator.ArgObject));
        public static readonly MethodInfo ArgObjectSlow = Translator(nameof(ObjectTranslator.ArgObjectSlow));
        public static readonly MethodInfo ToObject = Translator(nameof(ObjectTranslator.ToObject));
        public static readonly MethodInfo ToLuaFunction = Translator(nameof(ObjectTranslator.ToLuaFunction));
        public static readonly MethodInfo ToLuaTable = Translator(nameof(ObjectTranslator.ToLuaTable));
        public static readonly MethodInfo ToDelegate = typeof(ObjectTranslator).GetMethods()
            .Single(x => x.Name == nameof(ObjectTranslator.ToDelegate) && x.IsGenericMethodDefinition);
        public static readonly MethodInfo ToArray = Translator(nameof(ObjectTranslator.ToArray));
        public static readonly MethodInfo ReadValue = Translator(nameof(ObjectTranslator.ReadValue));
        public static readonly MethodInfo CheckObject = Translator(nameof(ObjectTranslator.CheckObject));
        public static readonly MethodInfo ReadRest = Translator(nameof(ObjectTranslator.ReadRest));
        public static readonly MethodInfo PushString = Translator(nameof(ObjectTranslator.PushString));
        public static readonly MethodInfo PushObject = Translator(nameof(ObjectTranslator.PushObject));
        public static readonly MethodInfo Push = Translator(nameof(ObjectTranslator.Push));

        private static MethodInfo Translator(string name) => typeof(ObjectTranslator).GetMethod(name)!;
    }

    private static string Describe(MethodBase m)
        => $"{m.DeclaringType?.Name}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})";
}
