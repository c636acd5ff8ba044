using System.Collections;
using LogSystem;
using Pagoda.Engine.Core;
using Pagoda.Engine.Gui;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Lua;

/// <summary>
/// The script host. Owns the one Lua state, brings it up in steps spread over several
/// frames (state and native modules; exported classes; script locator, prelude, per-frame
/// driver and the start script with its Main; scene-load forwarding), and is the single door
/// through which framework code calls script functions by "module.function" name. It also
/// forwards focus, pause, quit, Escape, key and scene-load notifications to the scripts.
/// A script error in a called function reaches the caller as <see cref="LuaScriptException"/>;
/// no call form catches it. Main thread only.
/// </summary>
public class LuaMgr : Singleton<LuaMgr>, INetScriptSink
{
    public const string DOWN_TEXT = "DownLoadText";
    public const string LUA_FRAME = "/LuaHost";
    public const string GAME_LOGIN = "GameIntoLogin";
    public const string GAME_MGR = "GameMgr";
    public const string APP_CLICK = "ExitClick";
    public const string APP_KEY_DOWN = "OnKeyDown";
    public const string APP_QUIT = "OnApplicationQuit";
    public const string APP_PAUSE = "OnApplicationPause";
    public const string APP_FOCUS = "OnApplicationFocus";
    public const string LEVEL_LOAD = "OnLevelWasLoaded";
    public const string FUNC_MAIN = "Main";

    /// <summary>The binding layer's protobuf Lua library, relative to the data folder's host folder.</summary>
    public const string PROTOBUF_LUA_FOLDER = LuaState.ProtobufLibraryFolder;

    /// <summary>Name of the start script.</summary>
    public string StartLua = "Game";

    private LuaState? luaState;

    /// <summary>The per-frame driver on this object, bound to the state; null until the state has started.</summary>
    public LuaLooper? loop;

    /// <summary>The cached call forms' functions by dotted name; never cleared.</summary>
    public readonly Dictionary<string, LuaFunction> FuncDic = new(StringComparer.Ordinal);

    // The same cache keyed by the two parts, so a cached call builds no name.
    private readonly Dictionary<(string Module, string Func), LuaFunction> _saved = new();

    // The last cached call's names and function: callers pass the same literal strings call
    // after call (every message goes to Net.ReceiveMsg), so a reference check skips hashing.
    private string? _lastModule, _lastFunc;
    private LuaFunction? _lastFn;
    private bool _subscribed;

    /// <summary>The script state; null until the first start step has run.</summary>
    public LuaState? Lua => luaState;

    /// <summary>How far the start has come.</summary>
    public LuaMgrStage Stage { get; private set; }

    /// <summary>Set at the start: scripts come from the script bundles, not loose files.</summary>
    public bool ScriptsFromBundles { get; private set; }

    /// <summary>
    /// Set when a scene brought its own host while one from an earlier scene is running: the
    /// running one keeps the scripts, this one does nothing and leaves with its scene.
    /// </summary>
    public bool Retired { get; private set; }

    // The host lives until the app ends, so it goes along with every scene load. A scene that
    // can also start standalone carries a host of its own; when one is already running, that
    // copy stands aside instead of starting a second script state.
    protected override void Awake()
    {
        foreach (var other in SceneManager.FindAll<LuaMgr>(true))
        {
            if (ReferenceEquals(other, this) || other.Retired || other.IsDestroyed) continue;
            Retired = true;
            Enabled = false;
            Log.Info("LuaMgr: a script host is already running; the one in " + GameObject.Name + " stands aside");
            return;
        }
        SceneManager.KeepAcrossLoads(GameObject);
    }

    protected override void Start()
    {
        if (Retired) return;
        // Adopt this host now, while it is the only one, so Instance never picks a retired copy.
        _ = Instance;
        StartTask(StartSteps());
    }

    // Step 0 now, then one step at the end of each following frame.
    private IEnumerator StartSteps()
    {
        LogMgr.Instance.Init();
        ScriptsFromBundles = !ResConfig.USE_DEBUG_LUA;
        yield return Wait.EndOfFrame;
        InitLua();
        yield return Wait.EndOfFrame;
        BindLua();
        yield return Wait.EndOfFrame;
        LoadLua();
        yield return Wait.EndOfFrame;
        if (!_subscribed)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            _subscribed = true;
        }
        Stage = LuaMgrStage.Listening;
    }

    /// <summary>Reads the bundle manifest, creates the state and opens the native modules.</summary>
    public void InitLua()
    {
        LoadABManager.Instance.InitSync();
        var state = new LuaState(MainThread.Post)
        {
            Logger = static msg => Log.Error(msg),
            ScriptErrorHandler = static e => Log.Error(e.ToString()),
            FileLoader = static name => LoadLuaMgr.Instance.ReadLuaFile(name),
            ScriptsFromArchives = ScriptsFromBundles,
        };
        LuaMgrPass.OpenLibs(state);
        LuaMgrPass.OpenCJson(state);
        if (!state.KeepJitOnlyIfUsable())
            Log.Warning("LuaJIT cannot keep compiled code in this process (the address range near its library is taken); the scripts run on the interpreter");
        luaState = state;
        NetMgr.ScriptSink = this;
        Stage = LuaMgrStage.StateOpen;
    }

    /// <summary>Registers the exported classes and routes <c>print</c> to the file log.</summary>
    public void BindLua()
    {
        if (luaState == null) return;
        // A background warm-up binds through the same caches; let it finish first.
        LuaBindWarmup.WaitForFinish();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        LuaBinder.Bind(luaState);
        Log.Info($"Script classes bound in {clock.Elapsed.TotalMilliseconds:F1} ms");
        luaState.LogReleasedReferences = false;
        Stage = LuaMgrStage.Bound;
    }

    /// <summary>Sets up the script locator, then starts the scripts.</summary>
    public void LoadLua()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        LoadLuaMgr.Instance.Init();
        ToStart();
        Log.Info($"Scripts started in {clock.Elapsed.TotalMilliseconds:F1} ms");
    }

    private void ToStart()
    {
        EventDispatcher.Instance?.Dispatch(DOWN_TEXT, "");
        var state = luaState!;
        state.Start();
        loop ??= GameObject.AddComponent<LuaLooper>();
        loop.Bind(state);
        state.AddSearchPath(Application.DataPath + LUA_FRAME + PROTOBUF_LUA_FOLDER);
        StartMain();
        Stage = LuaMgrStage.Running;
        EventDispatcher.Instance?.Dispatch(GAME_LOGIN, null);
    }

    /// <summary>
    /// Ends the script state and starts the scripts afresh: a new state, bound, the start script
    /// run and Main called (the development loop after an edit). What the old scripts built
    /// in the scene is the caller's to remove first. A failing start is logged; the host stays.
    /// </summary>
    public void Restart()
    {
        if (luaState == null) return;
        _saved.Clear();
        FuncDic.Clear();
        _lastModule = _lastFunc = null;
        _lastFn = null;
        luaState.Dispose();
        luaState = null;
        LoadLuaMgr.Instance.Reset();
        try
        {
            InitLua();
            BindLua();
            LoadLua();
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
        Stage = LuaMgrStage.Listening;
    }

    // A start script without Main stops the start here, as a failing one does.
    private void StartMain()
    {
        DoFile(StartLua);
        using var main = luaState!.GetFunction(FUNC_MAIN)
            ?? throw new LuaException($"The start script {StartLua} defines no global function {FUNC_MAIN}; the game cannot start.");
        main.Call();
    }

    // ---- call forms ----

    /// <summary>Calls module.funcName with the arguments, looking the function up each time.</summary>
    public void CallLuaFunc(string module, string funcName, params object?[]? args)
    {
        if (luaState == null) return;
        using var f = luaState.GetFunction(string.Format("{0}.{1}", module, funcName));
        if (f == null) return;
        CallSpread(f, args);
    }

    /// <summary>Like <see cref="CallLuaFunc"/>, returning the function's results (null when there is no state or function).</summary>
    public object?[]? CallLuaFuncOld(string module, string funcName, params object?[]? args)
    {
        if (luaState == null) return null;
        using var f = luaState.GetFunction(string.Format("{0}.{1}", module, funcName));
        return f?.Invoke(args);
    }

    /// <summary>
    /// Calls module.funcName with the elements of <paramref name="args"/> as arguments. The
    /// function found first is kept for the rest of the run, even if a script later puts a
    /// new one in its place; a missing function is not kept, so it is looked up (and the miss
    /// logged) on every call.
    /// </summary>
    public void CallLuaFuncSaved(string module, string funcName, params object?[]? args)
    {
        var f = Saved(module, funcName);
        if (f == null) return;
        CallSpread(f, args);
    }

    /// <summary>The cached form with one typed argument (no boxing, no argument array).</summary>
    public void CallLuaFuncSaved<T1>(string module, string funcName, T1 a1) => Saved(module, funcName)?.Call(a1);

    /// <summary>The cached form with two typed arguments.</summary>
    public void CallLuaFuncSaved<T1, T2>(string module, string funcName, T1 a1, T2 a2) => Saved(module, funcName)?.Call(a1, a2);

    /// <summary>The cached form with three typed arguments.</summary>
    public void CallLuaFuncSaved<T1, T2, T3>(string module, string funcName, T1 a1, T2 a2, T3 a3) => Saved(module, funcName)?.Call(a1, a2, a3);

    /// <summary>
    /// The cached form for inbound messages: module.funcName(id, bb). Each message brings its own
    /// buffer, so it crosses as a transient userdata (no identity-cache entry): the script may
    /// keep it, but the same buffer passed twice arrives as two userdata.
    /// </summary>
    public void CallLuaNetFun(string module, string funcName, int id, ByteBuffer bb) => Saved(module, funcName)?.Call(id, new TransientObject(bb));

    /// <summary>
    /// The same for a received message's bytes: they are copied straight into the script's
    /// buffer userdata (the inline form of ByteBuffer), so the ByteBuffer is made only if the
    /// script needs the object itself, or here when the body is too large to cross inline.
    /// </summary>
    public void CallLuaNetFun(string module, string funcName, int id, byte[] data, int offset, int count, int cursor)
    {
        var f = Saved(module, funcName);
        if (f == null) return;
        if (!f.TryCallInline(id, typeof(ByteBuffer), new ReadOnlySpan<byte>(data, offset, count), cursor))
            f.Call(id, new TransientObject(new ByteBuffer(data, offset, count, cursor)));
    }

    /// <summary>The cached form returning the function's results; null when there is no state or function.</summary>
    public object?[]? CallLuaFuncSavedOld(string module, string funcName, params object?[]? args) => Saved(module, funcName)?.Invoke(args);

    /// <summary>Runs a script file, then calls the function funcName (dotted names allowed) with the arguments if it exists.</summary>
    public void DoLuaFunc(string fileName, string funcName, params object?[]? args)
    {
        if (luaState == null) return;
        DoFile(fileName);
        using var f = luaState.GetFunction(funcName);
        if (f != null) CallSpread(f, args);
    }

    /// <summary>Runs a script file found by the script locator; returns what the chunk returns (empty without a state).</summary>
    public object?[] DoFile(string filename) => luaState?.DoFile(filename) ?? [];

    /// <summary>A full collection of the script state.</summary>
    public void LuaGC() => luaState?.FullGC();

    private LuaFunction? Saved(string module, string funcName)
    {
        if (ReferenceEquals(module, _lastModule) && ReferenceEquals(funcName, _lastFunc)) return _lastFn;
        var f = SavedSlow(module, funcName);
        if (f != null)
        {
            _lastModule = module;
            _lastFunc = funcName;
            _lastFn = f;
        }
        return f;
    }

    private LuaFunction? SavedSlow(string module, string funcName)
    {
        if (_saved.TryGetValue((module, funcName), out var f)) return f;
        if (luaState == null) return null;
        var name = string.Format("{0}.{1}", module, funcName);
        if (!FuncDic.TryGetValue(name, out f))
        {
            f = luaState.GetFunction(name);
            if (f == null) return null;
            FuncDic[name] = f;
        }
        _saved[(module, funcName)] = f;
        return f;
    }

    // Up to four arguments go through the typed calls, more through the array call; the
    // script sees the same values either way.
    private static void CallSpread(LuaFunction f, object?[]? args)
    {
        switch (args?.Length ?? 0)
        {
            case 0: f.Call(); break;
            case 1: f.Call(args![0]); break;
            case 2: f.Call(args![0], args[1]); break;
            case 3: f.Call(args![0], args[1], args[2]); break;
            case 4: f.Call(args![0], args[1], args[2], args[3]); break;
            default: f.CallArray(args); break;
        }
    }

    // ---- app notifications ----

    // Until the start script and Main have run there is no GameMgr to tell: a window's focus
    // change during the start steps would only log a missing function.
    private bool ScriptsRunning => Stage >= LuaMgrStage.Running;

    protected override void OnApplicationFocus(bool focus)
    {
        if (ScriptsRunning) CallLuaFunc(GAME_MGR, APP_FOCUS, focus);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (ScriptsRunning) CallLuaFunc(GAME_MGR, APP_PAUSE, pause);
    }

    protected override void OnApplicationQuit()
    {
        if (ScriptsRunning) CallLuaFunc(GAME_MGR, APP_QUIT);
    }

    protected override void Update()
    {
        if (ScriptsRunning && Input.GetKeyDown(KeyCode.Escape)) CallLuaFunc(GAME_MGR, APP_CLICK);
    }

    // The GUI runs once per keyboard event of the frame; each one with a key code is named to the scripts.
    protected override void OnGui()
    {
        if (!ScriptsRunning || !Input.AnyKeyDown) return;
        var e = Gui.CurrentEvent;
        if (e.IsKey && e.KeyCode != KeyCode.None) CallLuaFunc(GAME_MGR, APP_KEY_DOWN, e.KeyCode.ToString());
    }

    private void OnSceneLoaded(Scene scene, int buildIndex)
    {
        if (luaState == null || luaState.IsDisposed) return;
        using (var f = luaState.GetFunction(LEVEL_LOAD))
        {
            if (f != null)
            {
                f.BeginCall();
                f.PushInt(buildIndex);
                try { f.ProtectedCall(); }
                finally { f.EndCall(); }
            }
        }
        luaState.RefreshDelegateMap();
    }

    protected override void OnDestroy()
    {
        // A retired copy leaving with its scene is not the host ending.
        if (Retired) return;
        base.OnDestroy();
        if (_subscribed) SceneManager.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
        if (ReferenceEquals(NetMgr.ScriptSink, this)) NetMgr.ScriptSink = null;
        // The state goes with its host: nothing can call it afterwards.
        _saved.Clear();
        FuncDic.Clear();
        _lastModule = _lastFunc = null;
        _lastFn = null;
        luaState?.Dispose();
        luaState = null;
    }
}
