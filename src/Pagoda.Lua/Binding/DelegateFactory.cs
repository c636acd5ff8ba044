/*
 * Turns Lua functions into delegates of a requested CLR type. Build inspects the delegate's Invoke
 * signature and yields a factory, which is cached under the type; Create then applies that factory
 * to a function, while Prepare only fills the cache. Signatures of up to four parameters go to
 * Adapted, which picks a nested adapter class by parameter count and by whether there is a result.
 * Longer ones become an expression tree that packs the arguments into an array and, when a result
 * is wanted, passes what comes back through First.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Pagoda.Lua.Binding;

/// <summary>
/// Wraps a Lua function in a delegate of any type. Up to four parameters go through the typed
/// calls of <see cref="LuaFunction"/> (no boxing): a small adapter object holds the function and
/// the delegate calls its Invoke. Action and Func delegates are made directly; another delegate
/// type binds the adapter's Invoke to it. Only delegates with more parameters compile an
/// expression (the array call). A factory is made once per delegate type, without compiling
/// anything for the common shapes, so preparing one at bind time or at the first conversion
/// is cheap. The delegate keeps the function's reference until it is collected; the
/// reference is then released on the state's thread.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Keyed by the exact delegate type. The factories take the function as an argument and hold
    /// none themselves, so one entry serves every function. Two threads may both run Build for a
    /// new type; only one result is stored, and Build changes no shared state. When Build throws,
    /// nothing is stored and the next request throws again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    /// <summary>
    /// Each call makes a new delegate, so two delegates made from the same function do not compare
    /// equal.
    /// </summary>
    public static Delegate Create(Type delegateType, LuaFunction fn) => Factories.GetOrAdd(delegateType, Build)(fn);

    /// <summary>
    /// Needs no function, so an unsupported delegate type already throws here.
    /// </summary>
    public static void Prepare(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    // Adapters by parameter count: results-free calls, then calls with a result.
    private static readonly Type[] Calls = [typeof(Call0), typeof(Call1<>), typeof(Call2<,>), typeof(Call3<,,>), typeof(Call4<,,,>)];
    /// <summary>
    /// The index is the parameter count, and each entry takes one type argument more than its
    /// index, for the result.
    /// </summary>
    private static readonly Type[] Invokes = [typeof(Invoke0<>), typeof(Invoke1<,>), typeof(Invoke2<,,>), typeof(Invoke3<,,,>), typeof(Invoke4<,,,,>)];
    // The delegate each adapter makes itself, by the same counts.
    private static readonly Type[] Actions = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>)];
    /// <summary>
    /// Entry n must be the delegate type that Make of entry n in Invokes builds, since Adapted
    /// returns Make's delegate as the requested type.
    /// </summary>
    private static readonly Type[] Funcs = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>)];

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        // Delegate and MulticastDelegate themselves declare no Invoke, so they are refused here
        // too.
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        var ps = invoke.GetParameters();
        // Such types can be neither generic type arguments, which the adapters need, nor elements
        // of an object array, which the long path needs.
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer))
            throw new NotSupportedException($"a Lua function cannot stand for {delegateType}: by-reference parameters");
        var ret = invoke.ReturnType;
        if (ps.Length <= 4) return Adapted(delegateType, ps, ret);
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // The conversion to object boxes value types, because NewArrayInit needs elements that fit
        // the array's element type.
        var array = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        Expression body;
        if (ret == typeof(void))
        {
            body = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallArray))!, array);
        }
        else
        {
            // Invoke is overloaded, so the parameter types are given to select the array form; a
            // lookup by name alone would be ambiguous.
            var results = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Invoke), [typeof(object[])])!, array);
            body = Expression.Call(typeof(DelegateFactory).GetMethod(nameof(First), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ret), results);
        }
        // The inner lambda captures fn from the outer one. Compilation happens once, and each run
        // of the outer lambda returns a new inner delegate closed over its own function.
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    /// <summary>
    /// Takes only the first result. No result or nil gives the default of T, so 0 for int and null
    /// for a reference type.
    /// </summary>
    private static T First<T>(object?[] results)
    {
        if (results.Length == 0 || results[0] == null) return default!;
        var v = results[0]!;
        if (v is T t) return t;
        // A double is converted for the other primitive types. For int, 3.0 gives 3 and 2.5 rounds
        // to the even 2; a value out of range, such as 300 for byte, throws OverflowException.
        if (v is double d && typeof(T).IsPrimitive) return (T)Convert.ChangeType(d, typeof(T));
        throw new LuaException($"{typeof(T).Name} expected from the Lua function, got {v.GetType().Name}");
    }

    /// <summary>
    /// For Func&lt;int, string&gt;, types is [int, string], the adapter becomes Invoke1&lt;int,
    /// string&gt; and natural is Func&lt;,&gt;, so Make is used. A custom delegate with the same
    /// signature gets the same adapter but goes through New and Invoke.
    /// </summary>
    private static Func<LuaFunction, Delegate> Adapted(Type delegateType, ParameterInfo[] ps, Type ret)
    {
        bool result = ret != typeof(void);
        var types = new Type[ps.Length + (result ? 1 : 0)];
        for (int i = 0; i < ps.Length; i++) types[i] = ps[i].ParameterType;
        // The result goes last because the adapters declare TResult last.
        if (result) types[^1] = ret;
        var adapter = (result ? Invokes : Calls)[ps.Length];
        // Only Call0 has no type parameters, and MakeGenericType would throw on it.
        if (types.Length > 0) adapter = adapter.MakeGenericType(types);
        var natural = (result ? Funcs : Actions)[ps.Length];
        // The first test matches closed generic types by their definition; the second is for the
        // plain Action, which is not generic.
        if (delegateType.IsGenericType && delegateType.GetGenericTypeDefinition() == natural || delegateType == natural)
            return (Func<LuaFunction, Delegate>)adapter.GetMethod(nameof(Call0.Make))!.CreateDelegate(typeof(Func<LuaFunction, Delegate>));
        // Call0 only supplies the name here. The lookup works on whichever adapter was chosen, so
        // all adapters must keep New, Make and Invoke under the same names and as public methods.
        var adapt = (Func<LuaFunction, object>)adapter.GetMethod(nameof(Call0.New))!.CreateDelegate(typeof(Func<LuaFunction, object>));
        var call = adapter.GetMethod(nameof(Call0.Invoke))!;
        // Binds Invoke to a fresh adapter as its target, so this reflective step runs once per
        // delegate made, not per call of it.
        return fn => call.CreateDelegate(delegateType, adapt(fn));
    }

    // Each adapter: Invoke (the call), New (an adapter for a function) and Make (its Action or Func).
    private sealed class Call0(LuaFunction fn)
    {
        public void Invoke() => fn.Call();
        public static object New(LuaFunction fn) => new Call0(fn);
        public static Delegate Make(LuaFunction fn) => new Action(new Call0(fn).Invoke);
    }

    private sealed class Call1<T1>(LuaFunction fn)
    {
        public void Invoke(T1 a1) => fn.Call(a1);
        public static object New(LuaFunction fn) => new Call1<T1>(fn);
        public static Delegate Make(LuaFunction fn) => new Action<T1>(new Call1<T1>(fn).Invoke);
    }

    private sealed class Call2<T1, T2>(LuaFunction fn)
    {
        public void Invoke(T1 a1, T2 a2) => fn.Call(a1, a2);
        public static object New(LuaFunction fn) => new Call2<T1, T2>(fn);
        public static Delegate Make(LuaFunction fn) => new Action<T1, T2>(new Call2<T1, T2>(fn).Invoke);
    }

    private sealed class Call3<T1, T2, T3>(LuaFunction fn)
    {
        public void Invoke(T1 a1, T2 a2, T3 a3) => fn.Call(a1, a2, a3);
        public static object New(LuaFunction fn) => new Call3<T1, T2, T3>(fn);
        public static Delegate Make(LuaFunction fn) => new Action<T1, T2, T3>(new Call3<T1, T2, T3>(fn).Invoke);
    }

    private sealed class Call4<T1, T2, T3, T4>(LuaFunction fn)
    {
        public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => fn.Call(a1, a2, a3, a4);
        public static object New(LuaFunction fn) => new Call4<T1, T2, T3, T4>(fn);
        public static Delegate Make(LuaFunction fn) => new Action<T1, T2, T3, T4>(new Call4<T1, T2, T3, T4>(fn).Invoke);
    }

    private sealed class Invoke0<TResult>(LuaFunction fn)
    {
        public TResult Invoke() => fn.Invoke<TResult>();
        public static object New(LuaFunction fn) => new Invoke0<TResult>(fn);
        public static Delegate Make(LuaFunction fn) => new Func<TResult>(new Invoke0<TResult>(fn).Invoke);
    }

    private sealed class Invoke1<T1, TResult>(LuaFunction fn)
    {
        /// <summary>
        /// TResult appears in no argument and cannot be inferred, so the type arguments are written
        /// out, with the result last.
        /// </summary>
        public TResult Invoke(T1 a1) => fn.Invoke<T1, TResult>(a1);
        public static object New(LuaFunction fn) => new Invoke1<T1, TResult>(fn);
        public static Delegate Make(LuaFunction fn) => new Func<T1, TResult>(new Invoke1<T1, TResult>(fn).Invoke);
    }

    private sealed class Invoke2<T1, T2, TResult>(LuaFunction fn)
    {
        public TResult Invoke(T1 a1, T2 a2) => fn.Invoke<T1, T2, TResult>(a1, a2);
        public static object New(LuaFunction fn) => new Invoke2<T1, T2, TResult>(fn);
        public static Delegate Make(LuaFunction fn) => new Func<T1, T2, TResult>(new Invoke2<T1, T2, TResult>(fn).Invoke);
    }

    private sealed class Invoke3<T1, T2, T3, TResult>(LuaFunction fn)
    {
        public TResult Invoke(T1 a1, T2 a2, T3 a3) => fn.Invoke<T1, T2, T3, TResult>(a1, a2, a3);
        public static object New(LuaFunction fn) => new Invoke3<T1, T2, T3, TResult>(fn);
        public static Delegate Make(LuaFunction fn) => new Func<T1, T2, T3, TResult>(new Invoke3<T1, T2, T3, TResult>(fn).Invoke);
    }

    /// <summary>
    /// The largest adapter with a result. Supporting a fifth parameter this way would take a new
    /// entry in all four tables and a higher limit in Build.
    /// </summary>
    private sealed class Invoke4<T1, T2, T3, T4, TResult>(LuaFunction fn)
    {
        public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => fn.Invoke<T1, T2, T3, T4, TResult>(a1, a2, a3, a4);
        public static object New(LuaFunction fn) => new Invoke4<T1, T2, T3, T4, TResult>(fn);
        public static Delegate Make(LuaFunction fn) => new Func<T1, T2, T3, T4, TResult>(new Invoke4<T1, T2, T3, T4, TResult>(fn).Invoke);
    }
}
