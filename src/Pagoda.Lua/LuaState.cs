using System.Runtime.InteropServices;
using Pagoda.Lua.Binding;
using Pagoda.Lua.Interop;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

/// <summary>
/// One LuaJIT state with the standard libraries, the binding's internals and its object
/// translator. Not thread-safe: create, call and dispose it on one thread (the main thread);
/// only the release of dropped references may be requested from other threads.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>Name under which the prelude is asked from <see cref="FileLoader"/>.</summary>
    public const string PreludeName = "PagodaPrelude";

    /// <summary>Folder name of the binding's own Lua library, for hosts that ship it beside the game's scripts.</summary>
    public const string LibraryFolder = "Pagoda";

    /// <summary>Relative folder of the binding's protobuf Lua library (under a host's script folder).</summary>
    public const string ProtobufLibraryFolder = "/Pagoda/Protobuf";

    /// <summary>The built-in prelude's source, for hosts that ship it with their scripts.</summary>
    public static byte[] GetPreludeSource() => ReadResource("prelude.lua");

    /// <summary>
    /// The modules of the binding's protobuf Lua library (module name → source), for hosts that
    /// ship them with their scripts. <c>require</c> falls back to these built-in copies when
    /// the host's loader has no script of that name.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> GetProtobufLibrary() => ProtobufModules.ToDictionary(m => m, m => ReadResource("Protobuf." + m + ".lua"));

    private static readonly string[] ProtobufModules = ["protobuf"];

    private readonly List<GCHandle> _handles = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private nint _L;
    private int _bootstrapRef = LUA_NOREF;
    private int _handlerRef = LUA_NOREF;
    private int _findFuncRef = LUA_NOREF;
    private int _findTableRef = LUA_NOREF;
    private int _ensureTableRef = LUA_NOREF;
    private int _getTableRef = LUA_NOREF;
    private int _setTableRef = LUA_NOREF;
    private int _wrap1Ref = LUA_NOREF;
    private int _wrapNRef = LUA_NOREF;
    private int _int64PartsRef = LUA_NOREF;
    private int _int64MakeRef = LUA_NOREF;

    /// <summary>
    /// Creates a state with the standard libraries open (base, table, string, math, io, os,
    /// debug, package, bit, jit, ffi) and with <c>print</c>, <c>dofile</c>, <c>loadfile</c> and
    /// <c>require</c> routed to this object's hooks.
    /// </summary>
    /// <param name="releaseDispatcher">Runs an action on the thread that owns the state; used to
    /// release references dropped by finalizers. Null: releases wait for the next frame or
    /// <see cref="FullGC"/>.</param>
    public LuaState(Action<Action>? releaseDispatcher = null) : this(releaseDispatcher, nativeErrors: true)
    {
    }

    /// <param name="releaseDispatcher">See the public constructor.</param>
    /// <param name="nativeErrors">False forces the Lua wrappers even where the native error stub
    /// exists (tests run both ways).</param>
    internal LuaState(Action<Action>? releaseDispatcher, bool nativeErrors)
    {
        NativeErrors = nativeErrors && CallbackDispatch.NativeErrors;
        ReleaseDispatcher = releaseDispatcher;
        _drainReleases = DrainPostedReleases;
        _L = luaL_newstate();
        if (_L == 0) throw new OutOfMemoryException("luaL_newstate failed");
        lua_atpanic(_L, CallbackDispatch.PanicEntry);
        luaL_openlibs(_L);
        Translator = new ObjectTranslator(this);
        Registry = new ClassRegistry(this);
        RunBootstrap();
        Translator.Initialize(_L);
    }

    /// <summary>True when managed functions raise errors through the native stub, false with Lua wrappers.</summary>
    internal bool NativeErrors { get; }

    internal nint L
    {
        get
        {
            if (_L == 0) throw new ObjectDisposedException(nameof(LuaState));
            return _L;
        }
    }

    /// <summary>True once <see cref="Dispose"/> has closed the VM.</summary>
    public bool IsDisposed => _L == 0;

    /// <summary>Converts values between the CLR and Lua and keeps object identity.</summary>
    public ObjectTranslator Translator { get; }

    /// <summary>Registers CLR classes, enums and value types for scripts.</summary>
    public ClassRegistry Registry { get; }

    /// <summary>
    /// Reads a script's bytes by name ("Game", "Login/LoginView"); null when there is none.
    /// Used by <c>dofile</c>, <c>loadfile</c>, <c>require</c> (dots become slashes),
    /// <see cref="DoFile"/> and the prelude. Unset: the files are looked up in <see cref="SearchPaths"/>.
    /// </summary>
    public Func<string, byte[]?>? FileLoader { get; set; }

    /// <summary>Receives the arguments of a script's <c>print</c>, each already passed through <c>tostring</c>.</summary>
    public Action<string[]>? PrintHandler { get; set; }

    /// <summary>Receives the binding's log lines (function misses, released references, script errors of frame events).</summary>
    public Action<string>? Logger { get; set; }

    /// <summary>Receives errors raised by per-frame listeners and frame tasks; unset, they are logged.</summary>
    public Action<LuaScriptException>? ScriptErrorHandler { get; set; }

    /// <summary>See the constructor.</summary>
    public Action<Action>? ReleaseDispatcher { get; set; }

    /// <summary>When set, every reference released by a finalizer is logged.</summary>
    public bool LogReleasedReferences { get; set; }

    /// <summary>
    /// Set when scripts come from packed archives through <see cref="FileLoader"/> only: the
    /// default loader then reads no loose files from <see cref="SearchPaths"/>.
    /// </summary>
    public bool ScriptsFromArchives { get; set; }

    /// <summary>Folders the default file loader searches (the binding's own list).</summary>
    public List<string> SearchPaths { get; } = new();

    /// <summary>Adds a folder to <see cref="SearchPaths"/> unless present.</summary>
    public void AddSearchPath(string folder)
    {
        if (!SearchPaths.Contains(folder)) SearchPaths.Add(folder);
    }

    /// <summary>The main thread's stack top (0 between calls; tests check the balance).</summary>
    internal int StackTop => lua_gettop(L);

    internal void Log(string message) => Logger?.Invoke(message);

    /// <summary>Closes the VM; every object it held is released.</summary>
    public void Dispose()
    {
        if (_L == 0) return;
        var l = _L;
        lua_close(l);
        _L = 0;
        foreach (var h in _handles) h.Free();
        _handles.Clear();
        Translator.Clear();
        while (_pendingReleases.TryDequeue(out _)) { }
    }

    /// <summary>
    /// Pushes a closure over a managed function. <paramref name="wrap"/> 1 or N puts the Lua
    /// wrapper around it that raises the errors the function reports; 0 pushes the bare closure.
    /// </summary>
    internal void PushCallable(nint L, NativeCallable callable, int wrap)
    {
        var handle = GCHandle.Alloc(callable);
        _handles.Add(handle);
        callable.RaisesNatively = NativeErrors;
        if (wrap != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, wrap == 1 ? _wrap1Ref : _wrapNRef);
        lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(handle));
        lua_pushcclosure(L, CallbackDispatch.EntryFor(NativeErrors), 1);
        if (wrap != 0) CallProtected(L, 1, 1);
    }

    /// <summary>Pushes a field of the bootstrap table.</summary>
    internal void PushBootstrap(nint L, string field)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bootstrapRef);
        LuaApi.RawGetField(L, -1, field);
        lua_remove(L, -2);
    }

    private void RunBootstrap()
    {
        var l = _L;
        var code = ReadResource("bootstrap.lua");
        fixed (byte* p = code)
        fixed (byte* name = "@pagoda/bootstrap.lua\0"u8)
        {
            if (luaL_loadbuffer(l, p, (nuint)code.Length, name) != 0)
                throw new InvalidOperationException("bootstrap: " + LuaApi.ToStringValue(l, -1));
        }
        lua_pushlightuserdata(l, CallbackDispatch.ErrorMarker);
        lua_pushboolean(l, NativeErrors ? 1 : 0);
        lua_createtable(l, 0, 2);
        PushBare(l, new HostFunction("load", HostLoad));
        LuaApi.RawSetField(l, -2, "load");
        PushBare(l, new HostFunction("print", HostPrint));
        LuaApi.RawSetField(l, -2, "print");
        PushBare(l, new HostFunction("report", HostReport));
        LuaApi.RawSetField(l, -2, "report");
        if (lua_pcall(l, 3, 1, 0) != 0)
            throw new InvalidOperationException("bootstrap: " + LuaApi.ToStringValue(l, -1));
        lua_pushvalue(l, -1);
        _bootstrapRef = luaL_ref(l, LUA_REGISTRYINDEX);
        _handlerRef = RefField(l, "handler");
        _findFuncRef = RefField(l, "findfunc");
        _findTableRef = RefField(l, "findtable");
        _ensureTableRef = RefField(l, "ensuretable");
        _getTableRef = RefField(l, "gettable");
        _setTableRef = RefField(l, "settable");
        _wrap1Ref = RefField(l, "wrap1");
        _wrapNRef = RefField(l, "wrapn");
        _int64PartsRef = RefField(l, "int64parts");
        _int64MakeRef = RefField(l, "int64make");
        lua_settop(l, 0);
    }

    private void PushBare(nint L, NativeCallable callable)
    {
        var handle = GCHandle.Alloc(callable);
        _handles.Add(handle);
        callable.RaisesNatively = NativeErrors;
        lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(handle));
        lua_pushcclosure(L, CallbackDispatch.EntryFor(NativeErrors), 1);
    }

    private static int RefField(nint L, string field)
    {
        LuaApi.RawGetField(L, -1, field);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal static byte[] ReadResource(string file)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Pagoda.Lua." + file)
            ?? throw new InvalidOperationException("missing resource " + file);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    private int HostPrint(nint L)
    {
        int n = (int)lua_tonumber(L, 1);
        var parts = new string[n];
        for (int i = 0; i < n; i++) parts[i] = LuaApi.ToStringValue(L, i + 2) ?? LuaApi.TypeName(L, i + 2);
        if (PrintHandler != null) PrintHandler(parts);
        else Console.WriteLine(string.Join('\t', parts));
        return 0;
    }

    // (message, traceback): an error of a frame listener or task that no caller can catch.
    private int HostReport(nint L)
    {
        var e = new LuaScriptException(LuaApi.ToStringValue(L, 1) ?? "(no message)", (LuaApi.ToStringValue(L, 2) ?? string.Empty).TrimStart('\n'));
        if (ScriptErrorHandler != null) ScriptErrorHandler(e);
        else Log(e.Message + "\n" + e.LuaTraceback);
        return 0;
    }

    /// <summary>True once <see cref="Start"/> has run the prelude.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Runs the prelude (per-frame events, frame tasks): read through <see cref="FileLoader"/> as
    /// <see cref="PreludeName"/> when it has one, the built-in copy otherwise. Runs once.
    /// </summary>
    public void Start()
    {
        if (IsStarted) return;
        PreloadBuiltIn("pagoda.values", "values.lua");
        var code = FileLoader?.Invoke(PreludeName) ?? ReadResource("prelude.lua");
        DoBuffer(code, PreludeName + ".lua");
        IsStarted = true;
    }

    /// <summary>Makes a built-in Lua module available to <c>require</c> through package.preload.</summary>
    private void PreloadBuiltIn(string module, string resource)
    {
        var l = L;
        int top = lua_gettop(l);
        if (LoadChunk(l, ReadResource(resource), "pagoda/" + resource) != 0) throw SyntaxError(l, top);
        LuaApi.RawGetField(l, LUA_GLOBALSINDEX, "package");
        LuaApi.RawGetField(l, -1, "preload");
        lua_pushvalue(l, -3);
        LuaApi.RawSetField(l, -2, module);
        lua_settop(l, top);
    }

    // (name) -> chunk | nil, message, missing
    private int HostLoad(nint L)
    {
        var name = LuaApi.ToStringValue(L, 1) ?? throw new LuaException("bad argument #1 to 'loadfile' (string expected)");
        var bytes = ReadScript(name);
        if (bytes == null)
        {
            lua_pushnil(L);
            LuaApi.PushString(L, $"cannot open {name}: no such script");
            lua_pushboolean(L, 1);
            return 3;
        }
        if (LoadChunk(L, bytes, ChunkNameFor(name)) != 0)
        {
            lua_pushnil(L);
            lua_insert(L, -2);
            lua_pushboolean(L, 0);
            return 3;
        }
        return 1;
    }

    private static string ChunkNameFor(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";

    internal byte[]? ReadScript(string name) => ReadHostScript(name) ?? BuiltInLibrary(name);

    private static byte[]? BuiltInLibrary(string name)
        => Array.IndexOf(ProtobufModules, name) >= 0 ? ReadResource("Protobuf." + name + ".lua") : null;

    private byte[]? ReadHostScript(string name)
    {
        if (FileLoader != null) return FileLoader(name);
        if (ScriptsFromArchives) return null;
        var file = ChunkNameFor(name);
        if (Path.IsPathRooted(file)) return File.Exists(file) ? File.ReadAllBytes(file) : null;
        foreach (var folder in SearchPaths)
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    /// <summary>Compiles a chunk; on failure the message is on the stack and the result is non-zero.</summary>
    internal static int LoadChunk(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = LuaStrings.ToNullTerminated("@" + chunkName);
        fixed (byte* p = code)
        fixed (byte* n = name)
        {
            byte z = 0;
            return luaL_loadbuffer(L, code.Length == 0 ? &z : p, (nuint)code.Length, n);
        }
    }

    /// <summary>A managed function used by the binding itself.</summary>
    internal sealed class HostFunction(string name, Func<nint, int> body) : NativeCallable
    {
        public override string Name => name;

        public override int Invoke(nint L) => body(L);
    }
}
