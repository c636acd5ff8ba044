/*
 * Exercises the binding from scripts: calls, overloads, properties, inheritance, enums, byte
 * arrays, delegates, modules, indexers and error texts. The constructor registers Animal, Dog,
 * EventSource and Mood in a new state, and xUnit builds a new instance for each test, so a test
 * can add registrations or globals without touching the others. Static members of the fixtures are
 * not part of that state and must be put back by hand. Most checks run a script and compare its
 * results; where a managed object is involved, the object is also inspected from C#. Lua numbers
 * come back as doubles, which is why expected values are written as 5.0.
 */
using Pagoda.Lua.Tests.Fixtures;

namespace Pagoda.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public BindingTests()
    {
        var r = _lua.Registry;
        r.AutoRegister<Animal>();
        r.AutoRegister<Dog>();
        r.Class<EventSource>("Events", module: "Game.Net")
            .Constructors()
            .Methods("Ping", "Send", "Apply", "UseCombiner", "Listen", "Raise", "Echo", "Length", "Hex", "Bytes")
            .Properties("OnPing", "OnData", "Transform", "Combine", "Mood");
        r.Enum<Mood>();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives the first result alone, so the code passed in has to return at least one value.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code)[0];

    [Fact]
    public void Constructors_methods_and_properties_work_from_scripts()
    {
        var r = _lua.DoString("""
            local a = Animal.New("cat")
            a.Weight = 5
            a.Name = a.Name .. "!"
            Animal.Created = Animal.Created + 1
            return a.Name, a:Speak(), a:Twice(21), a.Weight, a.Legs, a.Kind, Animal.MaxLegs, Animal.Created, Animal.Make("cow").Name
            """);
        // Created is expected to be 1 because it stood at 0 when the script added one; Twice(21)
        // gives the 42.
        Assert.Equal(["cat!", "...", 42.0, 5.0, 4.0, "beast", 8.0, 1.0, "cow"], r);
        Assert.Equal(1, Animal.Created);
        // Created is static and outlives the Lua state, so it is set back to 0 for whatever runs
        // next in the process.
        Animal.Created = 0;
    }

    /// <summary>
    /// Describe is told apart by what it gets: a number repeats (`cat x3`), a string goes in front
    /// (`the cat`), a Dog makes a meeting. Greet and New show left-out arguments taking their
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData("a:Describe(3)", "cat x3")]
    [InlineData("a:Describe('the')", "the cat")]
    [InlineData("a:Describe('the', 2)", "the cat x2")]
    [InlineData("a:Describe(Dog.New())", "cat meets dog")]
    [InlineData("Animal.New().Name", "animal")]
    [InlineData("Animal.New('x').Name", "x")]
    [InlineData("a:Greet()", "hi you;")]
    [InlineData("a:Greet('bob')", "hi bob;")]
    [InlineData("a:Greet('bob', 2)", "hi bob;hi bob;")]
    public void Overloads_are_picked_by_count_and_lua_types(string expr, string expected)
    {
        Assert.Equal(expected, Run($"local a = Animal.New('cat') return {expr}"));
    }

    /// <summary>
    /// The receiver counts as argument 1, so the 'x' in `:Twice('x')` is reported as #2. With a
    /// dot, `Twice(2)` passes one value too few and gets the general message, while `Twice(2, 3)`
    /// has the right count but a number in the receiver's place, which earns the hint about ':'.
    /// </summary>
    [Theory]
    [InlineData("Animal.New(1, 2, 3)", "invalid arguments to ctor method: Animal.New")]
    [InlineData("Animal.New('cat'):Describe(true)", "invalid arguments to method: Animal.Describe")]
    [InlineData("Animal.New('cat'):Twice('x')", "bad argument #2 to 'Animal.Twice' (number expected, got string)")]
    [InlineData("Animal.New('cat').Twice(2)", "invalid arguments to method: Animal.Twice")]
    [InlineData("Animal.Twice(2, 3)", "bad argument #1 to 'Animal.Twice' (Animal expected, got number; call methods with ':')")]
    public void Arguments_that_match_no_variant_raise_script_errors(string expr, string message)
    {
        // Not a tail call, so the error position names the calling line.
        var e = Assert.Throws<LuaScriptException>(() => Run($"local v = {expr} return v"));
        Assert.Equal("chunk:1: " + message, e.Message);
    }

    [Fact]
    public void Derived_classes_inherit_members_and_override_behaviour()
    {
        var r = _lua.DoString("""
            local d = Dog.New()
            d.Weight = 30
            return d:Speak(), d.Name, d:Describe(2), d:Fetch("ball"), d.Weight, Dog.MaxLegs, Dog.Make("pup").Name
            """);
        Assert.Equal(["woof", "dog", "dog x2", "fetched ball", 30.0, 8.0, "pup"], r);
        // Calling through the Animal table with a Dog still runs Dog's override, as a virtual call
        // does in C#.
        Assert.Equal("woof", Run("return Animal.Speak(Dog.New())"));
    }

    /// <summary>
    /// The message names the class the script went through, not the one that declares the member:
    /// Legs is inherited from Animal, but on a Dog it is reported as Dog.Legs.
    /// </summary>
    [Theory]
    [InlineData("Animal.New('a').Legs = 3", "property Animal.Legs is read-only")]
    [InlineData("Animal.New('a').Kind = 'x'", "property Animal.Kind is read-only")]
    [InlineData("Dog.New().Legs = 3", "property Dog.Legs is read-only")]
    [InlineData("Animal.MaxLegs = 1", "property Animal.MaxLegs is read-only")]
    [InlineData("Animal.New('a').Nope = 1", "field or property Nope does not exist in Animal")]
    public void Read_only_and_unknown_members_cannot_be_assigned(string code, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code));
        Assert.Equal("chunk:1: " + message, e.Message);
    }

    [Fact]
    public void Singleton_base_carries_a_read_only_instance()
    {
        // The closed generic base is exported under a name of its own, as its CLR name is no Lua
        // identifier. SdkService then finds Instance through that base, though its own
        // registration lists just IsInit and Channel.
        _lua.Registry.Class<Singleton<SdkService>>("Singleton_SdkService")
            .StaticProperty("Instance", () => Singleton<SdkService>.Instance)
            .Methods("OnDestroy");
        _lua.Registry.Class<SdkService>().Properties("IsInit").Methods("Channel");
        // `rawequal` skips any equality metamethod, so it shows that two reads of Instance give
        // the same userdata and not merely equal ones.
        var r = _lua.DoString("""
            local s = SdkService.Instance
            return s == Singleton_SdkService.Instance, s:Channel(), s.IsInit, rawequal(s, SdkService.Instance)
            """);
        Assert.Equal([true, "desktop", true, true], r);
        // Instance was registered with a getter and no setter, which is what makes the assignment
        // fail.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("SdkService.Instance = nil"));
        Assert.Equal("chunk:1: property SdkService.Instance is read-only", e.Message);
        Assert.Throws<LuaScriptException>(() => _lua.DoString("SdkService.Instance.IsInit = false"));
    }

    [Fact]
    public void Module_tables_hold_their_classes()
    {
        Assert.Equal(["table", "table", "userdata"], _lua.DoString("return type(Game), type(Game.Net.Events), type(Game.Net.Events.New())"));
        // A class with a module lives in the module's table and leaves no global of its bare name.
        Assert.Null(_lua["Events"]);
    }

    [Fact]
    public void Same_object_is_the_same_userdata_and_equality_uses_Equals()
    {
        var a = new Animal("same");
        _lua["a1"] = a;
        _lua["a2"] = a;
        _lua["d1"] = new Dog();
        _lua["d2"] = new Dog();
        // The two dogs are different userdata, so `rawequal` is false, while `==` is true because
        // it asks the managed Equals.
        var r = _lua.DoString("return rawequal(a1, a2), a1 == a2, rawequal(d1, d2), d1 == d2, d1 == a1, tostring(a1)");
        Assert.Equal([true, true, false, true, false, "Animal(same)"], r);
        Assert.Same(a, _lua["a1"]);
        // Three objects went in, one Animal under two names and two dogs. The count must be 3, so
        // 3 - 2 leaves 1; a second entry for the Animal would make it 2.
        Assert.Equal(1, _lua.Translator.ObjectCount - 2);
    }

    [Fact]
    public void Enums_cross_as_numbers()
    {
        var ev = new EventSource();
        _lua["ev"] = ev;
        // `m` keeps the number read before the assignment, so the script returns Happy as 3 and
        // then Angry as 7.
        Assert.Equal([3.0, 7.0], _lua.DoString("local m = ev.Mood ev.Mood = Mood.Angry return m, ev.Mood"));
        Assert.Equal(Mood.Angry, ev.Mood);
    }

    [Fact]
    public void An_enum_given_as_a_type_exports_the_same_table()
    {
        // Mood was already exported by the constructor, so this adds a second name for the same
        // type, and the first table has to keep working.
        _lua.Registry.Enum(typeof(Mood), "Feeling", "Game");
        Assert.Equal([0.0, 3.0, 7.0, 0.0, 3.0, 7.0], _lua.DoString("return Mood.Calm, Mood.Happy, Mood.Angry, Game.Feeling.Calm, Game.Feeling.Happy, Game.Feeling.Angry"));
        // The registry's key is the full name, module and dot included.
        Assert.Equal(typeof(Mood), _lua.Registry.Enums["Game.Feeling"]);
        Assert.Throws<ArgumentException>(() => _lua.Registry.Enum(typeof(Animal)));
    }

    [Fact]
    public void Byte_arrays_cross_as_strings()
    {
        _lua["ev"] = new EventSource();
        // In a raw string literal the backslashes reach Lua untouched, so `\0` and `\255` are Lua
        // escapes. The embedded zero must not cut the text short: `a\0b` has length 3, and the two
        // bytes come out as 00FF.
        var r = _lua.DoString("""
            local s = ev:Bytes()
            return type(s), #s, s:byte(3), ev:Length("a\0b"), ev:Hex("\0\255"), ev:Echo("x\0y") == "x\0y"
            """);
        Assert.Equal(["string", 5.0, 255.0, 3.0, "00FF", true], r);
        _lua.DoString("function take(b) return #b, b:byte(2) end");
        var f = _lua.GetFunction("take")!;
        // The other direction, an array passed as an argument: the closing zero is counted, and
        // `b:byte(2)` is the 9, since Lua counts from 1.
        Assert.Equal([3.0, 9.0], f.Invoke(new byte[] { 1, 9, 0 }));
    }

    [Fact]
    public void Lua_functions_become_delegates_of_the_expected_type()
    {
        var ev = new EventSource();
        _lua["ev"] = ev;
        _lua.DoString("""
            log = {}
            ev.OnPing = function() log[#log + 1] = "ping" end
            ev.OnData = function(n, s) log[#log + 1] = s .. n end
            ev.Transform = function(n) return n * 10 end
            ev.Combine = function(a, b) return a + #b end
            ev:Listen(function(s) log[#log + 1] = "heard " .. s end)
            """);
        ev.Ping();
        ev.Send(5, "data");
        ev.Raise("x");
        Assert.Equal(70, ev.Apply(7));
        // The script's Combine adds the length of its second argument: 3 + #"abc" = 6.
        Assert.Equal(6, ev.UseCombiner(3, "abc"));
        // A dictionary promises no order, so the entries are sorted by their numeric Lua key to
        // get the order in which they were logged.
        Assert.Equal(["ping", "data5", "heard x"], ((LuaTable)_lua["log"]!).ToDictionary().OrderBy(k => (double)k.Key).Select(k => k.Value));
        _lua.DoString("ev.OnPing = function() error('in callback') end");
        // The error raised inside the Lua callback passes through the managed Ping and comes out
        // as a script exception.
        var e = Assert.Throws<LuaScriptException>(ev.Ping);
        Assert.Contains("in callback", e.Message);
    }

    [Fact]
    public void Auto_registration_takes_what_the_class_shows_below_its_exported_base()
    {
        var r = _lua.Registry;
        r.AutoRegister<Shown>();
        var top = r.AutoRegister<Top>().Info;
        // Static members of the unexported Layer are not Top's; an override with only a setter
        // hides Layer's Level, and the internal Kept hides Layer's public one.
        Assert.Equal(["Field", "Hidden", "Plain"], top.PropertyNames.Order(StringComparer.Ordinal));
        Assert.Equal(["Greet", "New", "Speak", "TopMake", "Twice"], top.MethodNames.Order(StringComparer.Ordinal));
        Assert.Equal(["TopCount"], top.StaticPropertyNames);
        // Both variants of Twice have to be present: the script below calls one with 4 for 8 and
        // the other with "ab" for "abab".
        Assert.Equal(2, top.Signatures("Twice").Count);
        Assert.Single(top.Signatures("Greet"));
        Assert.True(top.HasIndexer);
        Assert.Equal(["top plain", "layer", "top", "top greets", "top field", 8.0, "abab", 103.0, "shown", 1.0, "top", 6.0],
            _lua.DoString("""
                local t = Top.New()
                return t.Plain, t.Hidden, t:Speak(), t:Greet(), t.Field, t:Twice(4), t:Twice("ab"), t[3], t:Hello(), t.Base, Top.TopMake(), Top.TopCount
                """));
        // Reading a member that was not exported gives nil and no error, whereas assigning one
        // raises, so the absence is tested by reading.
        Assert.Equal([null, null, null, null], _lua.DoString("local t = Top.New() return t.Level, t.Kept, Top.LayerCount, Top.LayerMake"));
    }

    [Fact]
    public void A_function_with_a_by_reference_parameter_is_refused_when_registered()
    {
        var e = Assert.Throws<NotSupportedException>(() => _lua.Registry.Class<Mover>().StaticMethod("Bump", new Bump((ref int x) => x++)));
        Assert.Equal("Bump: parameter 'x' cannot be passed from Lua", e.Message);
        // Class<Mover>() had finished before the refusal, so the Mover table exists and can be
        // indexed; just the Bump entry is missing.
        Assert.Null(_lua.DoString("return Mover.Bump")[0]);
    }

    [Fact]
    public void Lua_functions_stand_for_delegates_of_every_shape()
    {
        // The delegates differ in arity, in argument types and in having a result, so that each
        // shape needs its own conversion from a Lua function.
        _lua.Registry.Class<Callbacks>().Constructors().Properties("None", "Notice", "Four", "Name", "Sum4", "Sum5", "Five", "NextMood");
        var cb = (Callbacks)_lua.DoString("""
            log = {}
            local cb = Callbacks.New()
            cb.None = function() log[#log + 1] = "none" end
            cb.Notice = function(what, amount) log[#log + 1] = what .. amount end
            cb.Four = function(a, b, c, d) log[#log + 1] = a .. b .. c .. d end
            cb.Name = function() return "lua" end
            cb.Sum4 = function(a, b, c, d) return a + b + c + d end
            cb.Sum5 = function(a, b, c, d, e) return a + b + c + d + e end
            cb.Five = function(a, b, c, d, e) log[#log + 1] = a .. b .. c .. d .. e end
            cb.NextMood = function(m) return m + 4 end
            return cb
            """)[0]!;
        // Each is a delegate of the property's own type (a wrong one would not have been assigned).
        Assert.IsType<Notice>(cb.Notice);
        cb.None!();
        cb.Notice!("gold", 2.5);
        cb.Four!(1, 2, 3, 4);
        cb.Five!(5, 6, 7, 8, 9);
        Assert.Equal("lua", cb.Name!());
        Assert.Equal(10, cb.Sum4!(1, 2, 3, 4));
        Assert.Equal(15, cb.Sum5!(1, 2, 3, 4, 5));
        // The enum crosses as a number both ways: Happy is 3, the function adds 4, and 7 comes
        // back as Angry.
        Assert.Equal(Mood.Angry, cb.NextMood!(Mood.Happy));
        // The log follows the order of the calls above, not the order in which the functions were
        // assigned; those returning a value log nothing.
        Assert.Equal(["none", "gold2.5", "1234", "56789"], ((LuaTable)_lua["log"]!).ToDictionary().OrderBy(k => (double)k.Key).Select(k => k.Value));
        // A fresh function makes a fresh delegate; errors inside reach the caller.
        _lua.DoString("cb2 = Callbacks.New() cb2.Notice = function(what) error('no ' .. what) end");
        // The function takes one parameter although Notice passes two; Lua drops the extra
        // argument.
        var e = Assert.Throws<LuaScriptException>(() => ((Callbacks)_lua["cb2"]!).Notice!("silver", 1));
        Assert.Contains("no silver", e.Message);
    }

    [Fact]
    public void Table_and_function_name_pairs_look_the_function_up_each_time()
    {
        _lua.DoString("""
            Cls = {}
            Cls.__index = Cls
            function Cls:Hello(n) self.got = (self.got or 0) + n end
            obj = setmetatable({}, Cls)
            """);
        var obj = _lua.GetTable("obj")!;
        // Hello sits in Cls and is reached through the metatable's `__index`. The first call
        // stores 0 + 2 = 2; after the function is replaced, the second stores 2 * 5 = 10, which a
        // remembered first version would have made 7.
        Assert.True(obj.CallMethod("Hello", 2));
        _lua.DoString("function Cls:Hello(n) self.got = self.got * n end");
        Assert.True(obj.CallMethod("Hello", 5));
        // A missing function is reported by the result, not by an exception.
        Assert.False(obj.CallMethod("Missing"));
        Assert.Equal(10.0, obj["got"]);
        Assert.True(_lua.GetTable("Cls")!.IsMetatableOf(obj));
    }

    [Fact]
    public void Managed_exceptions_become_script_errors_with_the_exception_inside()
    {
        _lua.Registry.Class<Mover>().StaticMethod("Fail", new Action<string>(m => throw new InvalidOperationException(m)));
        _lua.DoString("function go() Mover.Fail('bad state') end");
        var e = Assert.Throws<LuaScriptException>(() => _lua.GetFunction("go")!.Call());
        Assert.Contains("System.InvalidOperationException: bad state", e.Message);
        // The managed exception itself is kept as InnerException, so a C# caller can still tell
        // its type.
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal(["caught", true], _lua.DoString("local ok, err = pcall(Mover.Fail, 'x') return 'caught', err:find('x') ~= nil"));
    }

    [Fact]
    public void Params_arrays_take_the_remaining_arguments()
    {
        // The values are boxed and joined as .NET text, hence `True` with a capital. With nothing
        // after the separator the array is empty and the result is an empty string.
        Assert.Equal(["a-1-True", ""], _lua.DoString("return Animal.Join('-', 'a', 1, true), Animal.Join(',')"));
    }

    [Fact]
    public void Clr_delegates_reaching_lua_can_be_called()
    {
        Assert.Equal(21.0, Run("local m = Animal.New('a'):Multiplier(3) return m(7)"));
    }

    [Fact]
    public void Managed_functions_report_argument_errors_like_lua_libraries()
    {
        _lua.RegisterFunction("Util.Add", s =>
        {
            // Arguments are read by their 1-based position, and the number returned tells Lua how
            // many of the pushed values are results.
            s.PushNumber(s.CheckNumber(1) + s.CheckNumber(2));
            return 1;
        });
        Assert.Equal(5.0, Run("return Util.Add(2, 3)"));
        var e = Assert.Throws<LuaScriptException>(() => Run("local v = Util.Add(2, 'x') return v"));
        Assert.Equal("chunk:1: bad argument #2 to 'Util.Add' (number expected, got string)", e.Message);
    }

    [Fact]
    public void Static_classes_register_by_type()
    {
        // C# does not accept a static class as a type argument, so Class<Tools>() would not
        // compile and the type is passed as a value.
        _lua.Registry.Class(typeof(Tools), module: "CustomET").Methods("Sum", "Path").Property("DIR_SEP");
        Assert.Equal([5.0, "a/b", "/"], _lua.DoString("return CustomET.Tools.Sum(2, 3), CustomET.Tools.Path('a', 'b'), CustomET.Tools.DIR_SEP"));
        // Four backslashes in C# are two in Lua, which stand for one character; the script is
        // valid and fails at the assignment, not in the parser.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("CustomET.Tools.DIR_SEP = '\\\\'"));
    }

    [Fact]
    public void Integer_indexers_read_and_assign_with_the_clr_index()
    {
        _lua.Registry.AutoRegister<List<string>>("StringList");
        var list = new List<string> { "a", "b" };
        _lua["list"] = list;
        // Indexes are passed on as they are and start at 0, so after the Add `list[2]` is the
        // third element, "c".
        var r = _lua.DoString("""
            list:Add("c")
            list[0] = "A"
            return list[0], list[2], list.Count, list:Contains("b")
            """);
        Assert.Equal(["A", "c", 3.0, true], r);
        Assert.Equal(["A", "b", "c"], list);
        // The list has three elements, so 7 is out of range and the list's own exception comes
        // back as the script error.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local v = list[7] return v"));
        Assert.Contains("ArgumentOutOfRangeException", e.Message);
    }
}
