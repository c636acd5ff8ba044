/*
 * Small types that give the Lua binding tests something to bind: a base class with overloads and a
 * subclass, properties that throw, delegates, a struct passed by value and a singleton. Bodies
 * stay tiny, and their results show which overload, override or callback ran. EventSource stores
 * delegates and runs them when Ping, Send, Apply, UseCombiner or Raise is called, so a callback
 * has to be set before the call that uses it. Singleton keeps one static instance per type
 * argument, which SdkService inherits.
 */
namespace Pagoda.Lua.Tests.Fixtures;

public class Animal
{
    public Animal() : this("animal") { }

    public Animal(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public int Legs { get; protected set; } = 4;

    public static int Created { get; set; }

    public const int MaxLegs = 8;

    public int Weight;

    public readonly string Kind = "beast";

    public virtual string Speak() => "...";

    /// <summary>
    /// The overloads differ by argument type and count: on an animal named "animal", Describe(2)
    /// gives "animal x2" and Describe("big", 2) gives "big animal x2".
    /// </summary>
    public string Describe(int times) => $"{Name} x{times}";

    public string Describe(string prefix) => $"{prefix} {Name}";

    public string Describe(string prefix, int times) => $"{prefix} {Name} x{times}";

    public string Describe(Animal other) => $"{Name} meets {other.Name}";

    public double Twice(double x) => x * 2;

    public static Animal Make(string name) => new(name);

    /// <summary>
    /// A null part becomes an empty string: Join("-", 1, null, "a") gives "1--a".
    /// </summary>
    public static string Join(string sep, params object[] parts) => string.Join(sep, parts);

    /// <summary>
    /// The returned function keeps k after this call ends: Multiplier(3)(5) is 15.
    /// </summary>
    public Func<int, int> Multiplier(int k) => x => x * k;

    /// <summary>
    /// Greet("Bo", 2) gives "hi Bo;hi Bo;". Zero times gives an empty string, and a negative count
    /// makes Enumerable.Repeat throw.
    /// </summary>
    public string Greet(string who = "you", int times = 1) => string.Concat(Enumerable.Repeat($"hi {who};", times));

    public override string ToString() => "Animal(" + Name + ")";
}

public static class Tools
{
    public const string DIR_SEP = "/";

    public static int Sum(int a, int b) => a + b;

    public static string Path(string a, string b) => a + DIR_SEP + b;
}

public sealed class Faulty
{
    public int Broken => throw new InvalidOperationException("getter broke");

    public int Picky
    {
        get => 1;
        set => throw new ArgumentOutOfRangeException(nameof(value), "too picky");
    }

    public void Call(Action a) => a();
}

public sealed class Dog : Animal
{
    public Dog() : base("dog") { }

    public override string Speak() => "woof";

    public string Fetch(string what) => "fetched " + what;

    /// <summary>
    /// Equality and hash both rest on Name, so renaming a dog that is a dictionary key changes its
    /// hash.
    /// </summary>
    public override bool Equals(object? obj) => obj is Dog d && d.Name == Name;

    public override int GetHashCode() => Name.GetHashCode();
}

public enum Mood
{
    /// <summary>
    /// The gaps make a value differ from its position: Happy is second but converts to 3.
    /// </summary>
    Calm = 0,
    Happy = 3,
    Angry = 7,
}

public delegate int Combiner(int a, string b);

public delegate void Notice(string what, double amount);

public delegate void Bump(ref int x);

/// <summary>Delegate-typed properties of every shape a Lua function can stand for.</summary>
public sealed class Callbacks
{
    public Action? None { get; set; }
    public Notice? Notice { get; set; }
    public Action<int, int, int, int>? Four { get; set; }
    public Func<string>? Name { get; set; }
    public Func<int, int, int, int, int>? Sum4 { get; set; }
    public Func<int, int, int, int, int, int>? Sum5 { get; set; }
    public Action<int, int, int, int, int>? Five { get; set; }
    public Func<Mood, Mood>? NextMood { get; set; }
}

public sealed class EventSource
{
    /// <summary>
    /// A plain field and not an event, so outside code can replace or clear it as well as add to
    /// it.
    /// </summary>
    public Action? OnPing;

    public Action<int, string>? OnData { get; set; }

    public Func<int, int>? Transform { get; set; }

    public Combiner? Combine { get; set; }

    public void Ping() => OnPing?.Invoke();

    public void Send(int n, string s) => OnData?.Invoke(n, s);

    /// <summary>
    /// Gives -1 when no function is set, the same as a function that returns -1.
    /// </summary>
    public int Apply(int n) => Transform == null ? -1 : Transform(n);

    public int UseCombiner(int a, string b) => Combine?.Invoke(a, b) ?? -1;

    public void Listen(Action<string> listener) => Listeners.Add(listener);

    public List<Action<string>> Listeners { get; } = new();

    public void Raise(string s)
    {
        // A listener must not call Listen here: changing the list during the loop makes its
        // enumerator throw.
        foreach (var l in Listeners) l(s);
    }

    public Mood Mood { get; set; } = Mood.Happy;

    public byte[] Echo(byte[] data) => data;

    public int Length(byte[] data) => data.Length;

    public string Hex(byte[] data) => Convert.ToHexString(data);

    /// <summary>
    /// The zeros catch a conversion that stops at a terminator, and 255 one that decodes the bytes
    /// as UTF-8.
    /// </summary>
    public byte[] Bytes() => [0, 1, 255, 0, 65];
}

public struct Vec3
{
    public Vec3(double x, double y, double z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public double X;
    public double Y;
    public double Z;

    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}

public sealed class Mover
{
    /// <summary>
    /// Reading yields a copy of the struct, so moving one axis means assigning a whole Vec3 back.
    /// </summary>
    public Vec3 Position { get; set; }

    public Vec3 Offset(Vec3 v, double d) => new(v.X + d, v.Y + d, v.Z + d);

    public static Vec3 Origin => default;
}

public class Singleton<T> where T : class, new()
{
    private static T? _instance;

    /// <summary>
    /// Created on first read, and created anew on the first read after OnDestroy.
    /// </summary>
    public static T Instance => _instance ??= new T();

    public void OnDestroy() => _instance = null;
}

public sealed class SdkService : Singleton<SdkService>
{
    public bool IsInit { get; private set; } = true;

    public string Channel() => "desktop";
}
