/*
 * Runs the same failing scripts with native errors switched on and off and expects identical
 * texts. Create builds a state in the wanted mode and binds a class of ordinary members, one whose
 * members throw, and a plain managed function. The first test pins the exact message for each kind
 * of failure; the second raises and catches thousands of errors, then makes a normal call. Both
 * tests dispose the state they create.
 */
using Pagoda.Lua.Tests.Fixtures;

namespace Pagoda.Lua.Tests;

/// <summary>
/// Errors raised by managed functions, through the native error stub and through the Lua
/// wrappers used where the stub is not available: both must read the same.
/// </summary>
public sealed class ErrorModeTests
{
    private static LuaState Create(bool nativeErrors)
    {
        var lua = new LuaState(null, nativeErrors);
        lua.Registry.AutoRegister<Animal>();
        lua.Registry.Class<Faulty>().Constructors().Properties("Broken", "Picky").Methods("Call");
        lua.RegisterFunction("Util.Need", s => { s.PushNumber(s.CheckNumber(1)); return 1; });
        return lua;
    }

    [Theory]
    [InlineData(true, "local v = Animal.New('a'):Twice('x') return v", "chunk:1: bad argument #2 to 'Animal.Twice' (number expected, got string)")]
    [InlineData(false, "local v = Animal.New('a'):Twice('x') return v", "chunk:1: bad argument #2 to 'Animal.Twice' (number expected, got string)")]
    [InlineData(true, "local f = Faulty.New()\nlocal v = f.Broken return v", "chunk:2: System.InvalidOperationException: getter broke")]
    [InlineData(false, "local f = Faulty.New()\nlocal v = f.Broken return v", "chunk:2: System.InvalidOperationException: getter broke")]
    [InlineData(true, "local f = Faulty.New()\n\nf.Picky = 3", "chunk:3: System.ArgumentOutOfRangeException: too picky (Parameter 'value')")]
    [InlineData(false, "local f = Faulty.New()\n\nf.Picky = 3", "chunk:3: System.ArgumentOutOfRangeException: too picky (Parameter 'value')")]
    [InlineData(true, "local v = Util.Need({}) return v", "chunk:1: bad argument #1 to 'Util.Need' (number expected, got table)")]
    [InlineData(false, "local v = Util.Need({}) return v", "chunk:1: bad argument #1 to 'Util.Need' (number expected, got table)")]
    [InlineData(true, "Faulty.New():Call(function()\n error('inner') end)", "chunk:1: chunk:2: inner")]
    [InlineData(false, "Faulty.New():Call(function()\n error('inner') end)", "chunk:1: chunk:2: inner")]
    public void Errors_carry_the_script_position_and_message(bool nativeErrors, string code, string message)
    {
        using var lua = Create(nativeErrors);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(code));
        Assert.Equal(message, e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        // An error must leave nothing behind on the Lua stack, or repeated failures would fill it.
        Assert.Equal(0, lua.Top);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Scripts_catch_binding_errors_and_the_state_stays_sound(bool nativeErrors)
    {
        using var lua = Create(nativeErrors);
        // Each round raises two errors, a bad argument and a throwing getter, so 2000 rounds must
        // count 4000. The final Twice(2) shows that normal calls still work afterwards.
        var r = lua.DoString("""
            local caught = 0
            for i = 1, 2000 do
                local ok, err = pcall(function() return Animal.New('a'):Twice({}) end)
                if not ok and err:find("number expected", 1, true) then caught = caught + 1 end
                local ok2 = pcall(function() return Faulty.New().Broken end)
                if not ok2 then caught = caught + 1 end
            end
            return caught, Animal.New('b'):Twice(2)
            """);
        Assert.Equal([4000.0, 4.0], r);
        Assert.Equal(0, lua.Top);
    }
}
