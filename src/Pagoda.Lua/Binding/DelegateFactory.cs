using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Pagoda.Lua.Binding;

/// <summary>
/// Wraps a Lua function in a delegate of any type. One factory is compiled per delegate type;
/// up to four parameters go through the typed calls of <see cref="LuaFunction"/> (no boxing),
/// more through the array call. The delegate keeps the function's reference until it is
/// collected; the reference is then released on the state's thread.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    public static Delegate Create(Type delegateType, LuaFunction fn) => Factories.GetOrAdd(delegateType, Build)(fn);

    public static void Prepare(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer))
            throw new NotSupportedException($"a Lua function cannot stand for {delegateType}: by-reference parameters");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var ret = invoke.ReturnType;
        Expression body;
        if (ps.Length <= 4)
        {
            var types = parameters.Select(p => p.Type).ToList();
            MethodInfo m;
            if (ret == typeof(void))
            {
                m = Generic(nameof(LuaFunction.Call), types.Count, types.ToArray());
            }
            else
            {
                types.Add(ret);
                m = Generic(nameof(LuaFunction.Invoke), types.Count, types.ToArray());
            }
            body = Expression.Call(fn, m, parameters);
        }
        else
        {
            var array = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
            if (ret == typeof(void))
            {
                body = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallArray))!, array);
            }
            else
            {
                var results = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke), [typeof(object[])])!, array);
                var first = Expression.Call(typeof(DelegateFactory).GetMethod(nameof(First), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ret), results);
                body = first;
            }
        }
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static MethodInfo Generic(string name, int arity, Type[] args)
    {
        var m = typeof(LuaFunction).GetMethods().Single(x => x.Name == name
            && (arity == 0 ? !x.IsGenericMethodDefinition && x.GetParameters().Length == 0 : x.IsGenericMethodDefinition && x.GetGenericArguments().Length == arity));
        return arity == 0 ? m : m.MakeGenericMethod(args);
    }

    private static T First<T>(object?[] results)
    {
        if (results.Length == 0 || results[0] == null) return default!;
        var v = results[0]!;
        if (v is T t) return t;
        if (v is double d && typeof(T).IsPrimitive) return (T)Convert.ChangeType(d, typeof(T));
        throw new LuaException($"{typeof(T).Name} expected from the Lua function, got {v.GetType().Name}");
    }
}
