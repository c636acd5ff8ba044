using System.Reflection;
using System.Runtime.CompilerServices;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>
/// A member's calls made through reflection while its compiled invoker is being made on a pool
/// thread: nothing to build or interpret, so the first call costs microseconds. It reads the
/// arguments and pushes the result with the very conversions of the compiled invoker (both go
/// by <see cref="CallKinds"/>, in the same order), so scripts get the same values and error
/// texts, and exceptions thrown by the member arrive unwrapped. A shape it does not cover
/// (the factories return null) starts on the interpreted expression instead. Thread-safe.
/// </summary>
internal sealed class ReflectedInvoker
{
    private enum Op { Call, New, GetField, SetField, Constant }

    /// <summary>One Lua argument: its read, and the value taken when it is left out.</summary>
    private sealed class Arg(ArgKind kind, Type type)
    {
        public ArgKind Kind { get; } = kind;
        public Type Type { get; } = type;
        /// <summary>Number and enum reads: the primitive the number is converted to.</summary>
        public TypeCode Code { get; init; }
        /// <summary>Nullable: the underlying type's read.</summary>
        public Arg? Under { get; init; }
        /// <summary>Arrays and the rest: the element type.</summary>
        public Type? Element { get; init; }
        public bool Rest { get; init; }
        public bool Optional { get; init; }
        public object? Default { get; init; }
    }

    private readonly Op _op;
    private readonly MethodInfo? _method;
    private readonly ConstructorInfo? _constructor;
    private readonly FieldInfo? _field;
    // A delegate's target, or a constant's value.
    private readonly object? _target;
    private readonly Type? _self;
    // A delegate's instance is its first argument, not the target of the call.
    private readonly bool _selfIsArgument;
    private readonly Arg[] _args;
    private readonly ResultKind _result;
    private readonly TypeCode _resultCode;

    private ReflectedInvoker(Op op, MemberInfo? member, object? target, Type? self, bool selfIsArgument, Arg[] args, ResultKind result, TypeCode resultCode)
    {
        _op = op;
        _method = member as MethodInfo;
        _constructor = member as ConstructorInfo;
        _field = member as FieldInfo;
        _target = target;
        _self = self;
        _selfIsArgument = selfIsArgument;
        _args = args;
        _result = result;
        _resultCode = resultCode;
    }

    /// <summary>A method's call; <paramref name="ps"/> are its parameters, as registration read them.</summary>
    public static LuaInvoker? ForMethod(MethodInfo m, ParameterInfo[] ps)
        => Make(Op.Call, m, null, m.IsStatic ? null : m.DeclaringType, false, ps, m.ReturnType);

    /// <summary>A constructor's call; <paramref name="ps"/> are its parameters, as registration read them.</summary>
    public static LuaInvoker? ForConstructor(ConstructorInfo c, ParameterInfo[] ps)
        => Make(Op.New, c, null, null, false, ps, c.DeclaringType!);

    /// <summary>A delegate's call, when it is one plain method (a lambda, a method group); else null.</summary>
    public static LuaInvoker? ForDelegate(Delegate d, Type? self, ParameterInfo[] luaParams, Type ret)
    {
        if (!d.HasSingleTarget) return null;
        var m = d.Method;
        // Open instance and closed static delegates pass their arguments differently from the method's list.
        // A dynamic method (a compiled expression) has no declaring type and no invoker. Any
        // other single-target delegate takes its arguments as its method does.
        if (m.IsStatic != (d.Target == null) || m.DeclaringType == null) return null;
        return Make(Op.Call, m, d.Target, self, self != null, luaParams, ret);
    }

    /// <summary>Getter of a property or field (static when the member is).</summary>
    public static LuaInvoker? ForGetter(MemberInfo member)
    {
        switch (member)
        {
            case PropertyInfo p:
                if (p.GetMethod is not { } get) return null;
                return Make(Op.Call, get, null, get.IsStatic ? null : p.DeclaringType, false, [], p.PropertyType);
            case FieldInfo { IsLiteral: true } f:
                // The compiled read converts the raw constant to the field's type: only those that need no conversion.
                var raw = f.GetRawConstantValue();
                var under = f.FieldType.IsEnum ? Enum.GetUnderlyingType(f.FieldType) : f.FieldType;
                if (raw != null && raw.GetType() != under) return null;
                return Make(Op.Constant, null, raw, null, false, [], f.FieldType);
            case FieldInfo f:
                return Make(Op.GetField, f, null, f.IsStatic ? null : f.DeclaringType, false, [], f.FieldType);
            default:
                return null;
        }
    }

    /// <summary>Setter of a property or field.</summary>
    public static LuaInvoker? ForSetter(MemberInfo member)
    {
        switch (member)
        {
            case PropertyInfo p:
                if (p.SetMethod is not { } set || (p.GetMethod ?? set).IsStatic != set.IsStatic || ArgFor(p.PropertyType) is not { } value) return null;
                return Create(Op.Call, set, null, set.IsStatic ? null : p.DeclaringType, false, [value], typeof(void));
            case FieldInfo { IsLiteral: false, IsInitOnly: false } f:
                if (ArgFor(f.FieldType) is not { } arg) return null;
                return Create(Op.SetField, f, null, f.IsStatic ? null : f.DeclaringType, false, [arg], typeof(void));
            default:
                return null;
        }
    }

    private static LuaInvoker? Make(Op op, MemberInfo? member, object? target, Type? self, bool selfIsArgument, ParameterInfo[] ps, Type ret)
    {
        bool rest = InvokerCompiler.IsRest(ps);
        var args = new Arg[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var type = ps[i].ParameterType;
            if (rest && i == ps.Length - 1)
            {
                args[i] = new Arg(ArgKind.Array, type) { Rest = true, Element = type.GetElementType() };
                continue;
            }
            var arg = ArgFor(type);
            if (arg == null) return null;
            if (InvokerCompiler.HasDefault(ps[i]))
            {
                if (!TryDefault(type, ps[i].HasDefaultValue ? ps[i].DefaultValue : null, out var value)) return null;
                arg = new Arg(arg.Kind, arg.Type) { Code = arg.Code, Under = arg.Under, Element = arg.Element, Optional = true, Default = value };
            }
            args[i] = arg;
        }
        return Create(op, member, target, self, selfIsArgument, args, ret);
    }

    private static LuaInvoker? Create(Op op, MemberInfo? member, object? target, Type? self, bool selfIsArgument, Arg[] args, Type ret)
    {
        var result = CallKinds.Result(ret);
        var code = TypeCode.Empty;
        if (result == ResultKind.Primitive || result == ResultKind.Enum)
        {
            code = Type.GetTypeCode(result == ResultKind.Enum ? Enum.GetUnderlyingType(ret) : ret);
            if (!IsNumberCode(code) || code == TypeCode.Decimal) return null;
        }
        if (ret.IsByRef || ret.IsPointer || ret.IsByRefLike) return null;
        return new ReflectedInvoker(op, member, target, self, selfIsArgument, args, result, code).Invoke;
    }

    private static Arg? ArgFor(Type type)
    {
        var kind = CallKinds.Arg(type);
        switch (kind)
        {
            case ArgKind.Primitive:
                var code = Type.GetTypeCode(type);
                return IsNumberCode(code) ? new Arg(kind, type) { Code = code } : null;
            case ArgKind.Enum:
                var under = Type.GetTypeCode(Enum.GetUnderlyingType(type));
                return IsNumberCode(under) && under != TypeCode.Decimal ? new Arg(kind, type) { Code = under } : null;
            case ArgKind.Nullable:
                var inner = ArgFor(Nullable.GetUnderlyingType(type)!);
                return inner == null ? null : new Arg(kind, type) { Under = inner };
            case ArgKind.Array:
                return new Arg(kind, type) { Element = type.GetElementType() };
            case ArgKind.Other:
                return null;
            default:
                return new Arg(kind, type);
        }
    }

    // The conversions of a number this reads exactly as the compiled invoker does (char and the
    // native integers are left to the expression).
    private static bool IsNumberCode(TypeCode c) => c is TypeCode.Int32 or TypeCode.Single or TypeCode.Int64 or TypeCode.Int16
        or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 or TypeCode.Decimal;

    // What the compiled invoker passes for a left-out argument: only values it would not convert.
    private static bool TryDefault(Type type, object? value, out object? result)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        var under = nullable ?? type;
        if (value == null || value is DBNull || value is Missing)
        {
            result = !type.IsValueType || nullable != null ? null : RuntimeHelpers.GetUninitializedObject(type);
            return true;
        }
        if (under.IsEnum) value = Enum.ToObject(under, value);
        result = value;
        return value.GetType() == under || type == typeof(object) || (!type.IsValueType && type.IsInstanceOfType(value));
    }

    private int Invoke(ObjectTranslator t, nint L, int argc)
    {
        object? self = _self == null ? null : ReadSelf(t, L);
        int first = _self == null ? 1 : 2;
        var args = _args;
        int n = args.Length + (_selfIsArgument ? 1 : 0);
        var values = n == 0 ? [] : new object?[n];
        int at = 0;
        if (_selfIsArgument) values[at++] = self;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            int idx = first + i;
            if (a.Rest) values[at++] = ReadRest(t, L, idx, argc, a.Element!);
            else if (a.Optional && argc < idx) values[at++] = a.Default;
            else values[at++] = Read(a, t, L, idx);
        }

        object? result;
        switch (_op)
        {
            case Op.Call:
                // A new invoker per call: the runtime makes a new invoker's first call without
                // generating code, where a kept one would emit IL (milliseconds) at its second.
                result = Call(MethodInvoker.Create(_method!), _selfIsArgument ? _target : _target ?? self, values);
                break;
            case Op.New:
                result = New(ConstructorInvoker.Create(_constructor!), values);
                break;
            case Op.GetField:
                result = _field!.GetValue(self);
                break;
            case Op.SetField:
                _field!.SetValue(self, values[0]);
                result = null;
                break;
            default:
                result = _target;
                break;
        }
        if (_result == ResultKind.None) return 0;
        Push(t, L, result);
        return 1;
    }

    private object ReadSelf(ObjectTranslator t, nint L)
    {
        var self = _self!;
        if (!self.IsValueType)
        {
            var o = t.SelfObject(L);
            return o != null && self.IsInstanceOfType(o) ? o : t.BadSelf(L, self);
        }
        // The compiled call works on a copy of the value: so does this one.
        return t.TryGetObject(L, 1, out var v) && self.IsInstanceOfType(v) ? RuntimeHelpers.GetObjectValue(v)! : t.BadSelf(L, self);
    }

    private static object? Read(Arg a, ObjectTranslator t, nint L, int idx)
    {
        switch (a.Kind)
        {
            case ArgKind.Number: return LuaArgs.CheckNumber(L, idx, null);
            case ArgKind.Object:
                var o = t.ArgObject(L, idx);
                return o != null && a.Type.IsInstanceOfType(o) ? o : t.ArgObjectSlow(L, idx, a.Type);
            case ArgKind.Boolean: return LuaArgs.ToBool(L, idx);
            case ArgKind.String: return LuaArgs.ToStr(L, idx, null);
            case ArgKind.Bytes: return LuaArgs.ToBytes(L, idx, null);
            case ArgKind.Primitive: return Number(a.Code, LuaArgs.CheckNumber(L, idx, null));
            case ArgKind.Enum: return Enum.ToObject(a.Type, Number(a.Code, LuaArgs.CheckNumber(L, idx, null)));
            case ArgKind.Any: return t.ToObject(L, idx);
            case ArgKind.Function: return t.ToLuaFunction(L, idx, null);
            case ArgKind.Table: return t.ToLuaTable(L, idx, null);
            case ArgKind.Nullable: return lua_type(L, idx) <= LUA_TNIL ? null : Read(a.Under!, t, L, idx);
            case ArgKind.Delegate: return t.ToDelegate(L, idx, a.Type, null);
            case ArgKind.Array: return t.ToArray(L, idx, a.Element!, null);
            default:
                if (t.TryGetValueType(a.Type, out var converter) && lua_type(L, idx) == LUA_TTABLE) return converter.ReadBoxed(L, idx);
                if (t.TryGetObject(L, idx, out var boxed) && a.Type.IsInstanceOfType(boxed)) return boxed;
                throw LuaArgs.Bad(L, idx, null, TypeNames.Of(a.Type));
        }
    }

    // The unchecked conversions Expression.Convert makes from double.
    private static object Number(TypeCode code, double d) => code switch
    {
        TypeCode.Int32 => (object)(int)d,
        TypeCode.Single => (object)(float)d,
        TypeCode.Int64 => (object)(long)d,
        TypeCode.Int16 => (object)(short)d,
        TypeCode.Byte => (object)(byte)d,
        TypeCode.SByte => (object)(sbyte)d,
        TypeCode.UInt16 => (object)(ushort)d,
        TypeCode.UInt32 => (object)(uint)d,
        TypeCode.UInt64 => (object)(ulong)d,
        _ => (object)(decimal)d,
    };

    private static Array ReadRest(ObjectTranslator t, nint L, int first, int argc, Type element)
    {
        int n = Math.Max(0, argc - first + 1);
        var a = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++) a.SetValue(t.ToType(L, first + i, element, null), i);
        return a;
    }

    private void Push(ObjectTranslator t, nint L, object? value)
    {
        switch (_result)
        {
            case ResultKind.Number: LuaArgs.PushNumber(L, (double)value!); break;
            case ResultKind.Boolean: LuaArgs.PushBool(L, (bool)value!); break;
            case ResultKind.String: t.PushString(L, (string?)value); break;
            case ResultKind.Bytes: LuaArgs.PushBytes(L, (byte[]?)value); break;
            case ResultKind.Primitive:
            case ResultKind.Enum:
                // A boxed enum unboxes as its underlying type.
                LuaArgs.PushNumber(L, _resultCode switch
                {
                    TypeCode.Int32 => (double)(int)value!,
                    TypeCode.Single => (double)(float)value!,
                    TypeCode.Int64 => (double)(long)value!,
                    TypeCode.Int16 => (double)(short)value!,
                    TypeCode.Byte => (double)(byte)value!,
                    TypeCode.SByte => (double)(sbyte)value!,
                    TypeCode.UInt16 => (double)(ushort)value!,
                    TypeCode.UInt32 => (double)(uint)value!,
                    _ => (double)(ulong)value!,
                });
                break;
            // A value type's box pushes as its static type does: the translator looks past the box.
            default: t.PushObject(L, value); break;
        }
    }

    private static object? Call(MethodInvoker m, object? target, object?[] a) => a.Length switch
    {
        0 => m.Invoke(target),
        1 => m.Invoke(target, a[0]),
        2 => m.Invoke(target, a[0], a[1]),
        3 => m.Invoke(target, a[0], a[1], a[2]),
        4 => m.Invoke(target, a[0], a[1], a[2], a[3]),
        _ => m.Invoke(target, a.AsSpan()),
    };

    private static object New(ConstructorInvoker c, object?[] a) => a.Length switch
    {
        0 => c.Invoke(),
        1 => c.Invoke(a[0]),
        2 => c.Invoke(a[0], a[1]),
        3 => c.Invoke(a[0], a[1], a[2]),
        4 => c.Invoke(a[0], a[1], a[2], a[3]),
        _ => c.Invoke(a.AsSpan()),
    };
}
