namespace Pagoda.Lua;

// Whether LuaJIT can keep compiled code in this process.
public sealed partial class LuaState
{
    // A short hot loop, with the trace events counted: a kept trace ends with "stop".
    internal const string JitCheck = """
        local jit = require "jit"
        if not jit.status() then return true end
        local kept = 0
        local function count(what) if what == "stop" then kept = kept + 1 end end
        jit.attach(count, "trace")
        for i = 1, 1000 do end
        jit.attach(count)
        if kept > 0 then return true end
        jit.off()
        jit.flush()
        return false
        """;

    /// <summary>
    /// Compiles a short hot loop and keeps the JIT on only if LuaJIT could keep its machine code;
    /// otherwise turns the JIT off for this state and returns false. LuaJIT places that code within
    /// about 1 GB of its own library, and in a .NET process the runtime's reservations can take that
    /// whole range: LuaJIT then records traces it can never keep, again and again, and scripts run
    /// several times slower than on the interpreter alone. A usable JIT takes its first code area
    /// here, before the process maps more. True when the JIT was off already.
    /// </summary>
    public bool KeepJitOnlyIfUsable() => DoString(JitCheck, "jitcheck")[0] is not false;
}
