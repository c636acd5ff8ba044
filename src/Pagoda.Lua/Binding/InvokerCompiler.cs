using System.Linq.Expressions;
using System.Reflection;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>
/// Builds, once per member at registration, a compiled delegate that reads the Lua arguments
/// with the conversions their CLR types need, makes the call and pushes the result. Nothing
/// reflective happens per call.
/// </summary>
internal static class InvokerCompiler
{
    private static readonly ParameterExpression T = Expression.Parameter(typeof(ObjectTranslator), "t");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "L");
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    private static readonly MethodInfo CheckNumber = typeof(LuaArgs).GetMethod(nameof(LuaArgs.CheckNumber))!;
    private static readonly MethodInfo ToBool = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ToBool))!;
    private static readonly MethodInfo ToStr = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ToStr))!;
    private static readonly MethodInfo ToBytes = typeof(LuaArgs).GetMethod(nameof(LuaArgs.ToBytes))!;
    private static readonly MethodInfo PushNumber = typeof(LuaArgs).GetMethod(nameof(LuaArgs.PushNumber))!;
    private static readonly MethodInfo PushBool = typeof(LuaArgs).GetMethod(nameof(LuaArgs.PushBool))!;
    private static readonly MethodInfo PushBytes = typeof(LuaArgs).GetMethod(nameof(LuaArgs.PushBytes))!;
    private static readonly MethodInfo LuaType = typeof(Native.LuaNative).GetMethod(nameof(lua_type))!;

    private static MethodInfo Translator(string name) => typeof(ObjectTranslator).GetMethod(name)!;

    /// <summary>A method (static or instance), called by its CLR signature.</summary>
    public static Overload ForMethod(ObjectTranslator tr, string fn, MethodInfo mi)
    {
        var self = mi.IsStatic ? null : mi.DeclaringType!;
        return Build(tr, fn, self, mi.GetParameters(), mi.ReturnType,
            (s, args) => mi.IsStatic ? Expression.Call(mi, args) : Expression.Call(Expression.Convert(s!, mi.DeclaringType!), mi, args),
            Describe(mi));
    }

    /// <summary>A constructor, exposed as a class function.</summary>
    public static Overload ForConstructor(ObjectTranslator tr, string fn, ConstructorInfo ci)
        => Build(tr, fn, null, ci.GetParameters(), ci.DeclaringType!, (_, args) => Expression.New(ci, args), Describe(ci));

    /// <summary>
    /// A delegate; with <paramref name="selfType"/> its first parameter is the instance (a method
    /// scripts call with ':'), otherwise all parameters are Lua arguments.
    /// </summary>
    public static Overload ForDelegate(ObjectTranslator tr, string fn, Delegate d, bool instance)
    {
        var invoke = d.GetType().GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        Type? self = null;
        ParameterInfo[] luaParams = ps;
        if (instance)
        {
            if (ps.Length == 0) throw new ArgumentException($"{fn}: an instance function takes the instance as its first parameter");
            self = ps[0].ParameterType;
            luaParams = ps[1..];
        }
        var target = Expression.Constant(d);
        return Build(tr, fn, self, luaParams, invoke.ReturnType,
            (s, args) => Expression.Invoke(target, s == null ? args : [Expression.Convert(s, self!), .. args]),
            fn);
    }

    /// <summary>Getter of a property or field; static when <paramref name="member"/> is.</summary>
    public static Overload ForGetter(ObjectTranslator tr, string fn, MemberInfo member)
    {
        var (isStatic, type) = Shape(member);
        return Build(tr, fn, isStatic ? null : member.DeclaringType, [], type,
            (s, _) => Access(member, s, isStatic), fn);
    }

    /// <summary>Setter of a property or field.</summary>
    public static Overload ForSetter(ObjectTranslator tr, string fn, MemberInfo member)
    {
        var (isStatic, type) = Shape(member);
        return BuildWithTypes(tr, fn, isStatic ? null : member.DeclaringType, [type], [null], typeof(void),
            (s, args) => Expression.Assign(Access(member, s, isStatic), args[0]), fn);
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

    private static Overload Build(ObjectTranslator tr, string fn, Type? self, ParameterInfo[] ps, Type ret,
        Func<Expression?, Expression[], Expression> call, string description)
    {
        foreach (var p in ps)
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)
                throw new NotSupportedException($"{description}: parameter '{p.Name}' cannot be passed from Lua");
        var defaults = ps.Select(p => p.IsOptional || p.HasDefaultValue ? new DefaultArg(p.HasDefaultValue ? p.DefaultValue : null) : null).ToArray();
        bool rest = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false);
        return BuildWithTypes(tr, fn, self, ps.Select(p => p.ParameterType).ToArray(), defaults, ret, call, description, rest);
    }

    private sealed record DefaultArg(object? Value);

    private static Overload BuildWithTypes(ObjectTranslator tr, string fn, Type? self, Type[] types, DefaultArg?[] defaults, Type ret,
        Func<Expression?, Expression[], Expression> call, string description, bool rest = false)
    {
        int offset = self == null ? 0 : 1;
        // No name on the hot path: argument errors carry the position, and the dispatcher adds
        // the function's name when it turns them into the Lua error text.
        var fnC = Expression.Constant(null, typeof(string));
        Expression? selfExpr = self == null ? null : Self(self);
        var args = new Expression[types.Length];
        int min = offset;
        for (int i = 0; i < types.Length; i++)
        {
            int idx = i + 1 + offset;
            if (rest && i == types.Length - 1)
            {
                var element = types[i].GetElementType()!;
                args[i] = Expression.Call(T, Translator(nameof(ObjectTranslator.ReadRest)).MakeGenericMethod(element), L, Expression.Constant(idx), Argc);
                continue;
            }
            var read = Read(types[i], idx, fnC);
            if (defaults[i] is { } d)
            {
                read = Expression.Condition(Expression.GreaterThanOrEqual(Argc, Expression.Constant(idx)), read, DefaultValue(types[i], d.Value));
            }
            else min = idx;
            args[i] = read;
        }
        var specs = new List<ParamShape>();
        if (self != null) specs.Add(new ParamShape(self, ParamKind.Object, false));
        specs.AddRange(types.Select((t, i) => ParamShape.For(rest && i == types.Length - 1 ? t.GetElementType()! : t, tr)));

        var invoke = call(selfExpr, args);
        Expression body;
        if (ret == typeof(void))
            body = Expression.Block(invoke, Expression.Constant(0));
        else
            body = Expression.Block(PushResult(ret, invoke), Expression.Constant(1));
        var lambda = Expression.Lambda<LuaInvoker>(body, T, L, Argc);
        return new Overload(lambda.Compile(), specs.ToArray(), min, description, rest);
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
            return Expression.Call(T, Translator(nameof(ObjectTranslator.CheckSelf)).MakeGenericMethod(self), L, Expression.Constant(null, typeof(string)));
        // An inline type test keeps shared generic code (and its type lookups) off the call path.
        var obj = Expression.Call(T, Translator(nameof(ObjectTranslator.SelfObject)), L);
        var bad = Expression.Convert(Expression.Call(T, Translator(nameof(ObjectTranslator.BadSelf)), L, Expression.Constant(self, typeof(Type))), self);
        return Expression.Coalesce(Expression.TypeAs(obj, self), bad);
    }

    private static Expression Read(Type p, int idx, Expression fn)
    {
        var idxC = Expression.Constant(idx);
        if (p == typeof(double)) return Expression.Call(CheckNumber, L, idxC, fn);
        if (!p.IsValueType && p != typeof(string) && p != typeof(byte[]) && p != typeof(object) && p != typeof(LuaFunction)
            && p != typeof(LuaTable) && !p.IsArray && !typeof(Delegate).IsAssignableFrom(p))
        {
            var obj = Expression.Call(T, Translator(nameof(ObjectTranslator.ArgObject)), L, idxC);
            var slow = Expression.Convert(Expression.Call(T, Translator(nameof(ObjectTranslator.ArgObjectSlow)), L, idxC, Expression.Constant(p, typeof(Type))), p);
            return Expression.Coalesce(Expression.TypeAs(obj, p), slow);
        }
        if (p == typeof(bool)) return Expression.Call(ToBool, L, idxC);
        if (p == typeof(string)) return Expression.Call(ToStr, L, idxC, fn);
        if (p == typeof(byte[])) return Expression.Call(ToBytes, L, idxC, fn);
        if (p.IsPrimitive || p == typeof(decimal)) return Expression.Convert(Expression.Call(CheckNumber, L, idxC, fn), p);
        if (p.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(CheckNumber, L, idxC, fn), Enum.GetUnderlyingType(p)), p);
        if (p == typeof(object)) return Expression.Call(T, Translator(nameof(ObjectTranslator.ToObject)), L, idxC);
        if (p == typeof(LuaFunction)) return Expression.Call(T, Translator(nameof(ObjectTranslator.ToLuaFunction)), L, idxC, fn);
        if (p == typeof(LuaTable)) return Expression.Call(T, Translator(nameof(ObjectTranslator.ToLuaTable)), L, idxC, fn);
        var under = Nullable.GetUnderlyingType(p);
        if (under != null)
        {
            var isNil = Expression.LessThanOrEqual(Expression.Call(LuaType, L, idxC), Expression.Constant(LUA_TNIL));
            return Expression.Condition(isNil, Expression.Default(p), Expression.Convert(Read(under, idx, fn), p));
        }
        if (typeof(Delegate).IsAssignableFrom(p))
        {
            var m = typeof(ObjectTranslator).GetMethods().Single(x => x.Name == nameof(ObjectTranslator.ToDelegate) && x.IsGenericMethodDefinition);
            return Expression.Call(T, m.MakeGenericMethod(p), L, idxC, fn);
        }
        if (p.IsArray && p.GetArrayRank() == 1)
            return Expression.Call(T, Translator(nameof(ObjectTranslator.ToArray)).MakeGenericMethod(p.GetElementType()!), L, idxC, fn);
        if (p.IsValueType)
            return Expression.Call(T, Translator(nameof(ObjectTranslator.ReadValue)).MakeGenericMethod(p), L, idxC, fn);
        return Expression.Call(T, Translator(nameof(ObjectTranslator.CheckObject)).MakeGenericMethod(p), L, idxC, fn);
    }

    private static Expression PushResult(Type r, Expression value)
    {
        if (r == typeof(double)) return Expression.Call(PushNumber, L, value);
        if (r == typeof(bool)) return Expression.Call(PushBool, L, value);
        if (r == typeof(string)) return Expression.Call(T, Translator(nameof(ObjectTranslator.PushString)), L, value);
        if (r == typeof(byte[])) return Expression.Call(PushBytes, L, value);
        if (r.IsPrimitive && r != typeof(char) && r != typeof(nint) && r != typeof(nuint))
            return Expression.Call(PushNumber, L, Expression.Convert(value, typeof(double)));
        if (r.IsEnum)
            return Expression.Call(PushNumber, L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(r)), typeof(double)));
        if (!r.IsValueType) return Expression.Call(T, Translator(nameof(ObjectTranslator.PushObject)), L, Expression.Convert(value, typeof(object)));
        return Expression.Call(T, Translator(nameof(ObjectTranslator.Push)).MakeGenericMethod(r), L, value);
    }

    private static string Describe(MethodBase m)
        => $"{m.DeclaringType?.Name}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})";
}
