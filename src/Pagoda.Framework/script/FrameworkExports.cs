using Pagoda.Lua;
using Pagoda.Lua.Binding;

/// <summary>
/// The framework's own classes under their script names. A scene singleton X comes with its
/// base Singleton_X (read-only Instance, OnDestroy), which X extends.
/// </summary>
public static class FrameworkExports
{
    public static void Register(LuaState state)
    {
        var r = state.Registry;
        r.Class<LuaComponent>()
            .StaticMethod("Add", (Pagoda.Engine.Core.GameObject go, LuaTable tableClass) => LuaComponent.Add(go, tableClass))
            .StaticMethod("Get", (Pagoda.Engine.Core.GameObject go, LuaTable table) => LuaComponent.Get(go, table))
            .RawMethod("CallCompLuaFunc", s => CallComp(s, pass: false))
            .RawMethod("CallCompLuaFuncPass", s => CallComp(s, pass: true));

        List<string>(r, "ListString");
        List<int>(r, "ListInt");
        List<float>(r, "ListFloat");
        r.Class<StatementList>()
            .StaticProperty("Instance", () => StatementList.Instance)
            .Methods("StatementString", "StatementInt", "StatementFloat", "StatementColor32Array", "StatementGameObjectArray", "StatementTransformArray");

        NetLuaExports.Register(r);
        SdkLuaExports.Register(r);
        LogSystem.LogLuaExports.Register(r);
        SceneLuaExports.Register(r);

        if (r.Find(typeof(ResMgr)) == null)
        {
            SingletonBase<ResMgr>(r);
            r.Class<ResMgr>()
                .Method("Load", (ResMgr m, string abName, string resName, LuaFunction? func) => m.Load(abName, resName, func))
                .Methods("CacheLoad", "LoadObj", "LoadSubs", "LoadAssetBundleAsync", "UnLoadAssetBundle", "UnLoadCacheAB");
        }

        state.RegisterFunction("pagoda_typeof", TypeOf);
        state.DoString("""
            local find, tostring, type = pagoda_typeof, tostring, type
            pagoda_typeof = nil
            -- typeof(Sprite) or typeof("Sprite"): the framework type a load or a component lookup wants.
            function typeof(x)
                if type(x) == "table" then x = tostring(x):match("^class (.+)$") or x end
                return find(x)
            end
            """, "pagoda/typeof.lua");
    }

    // The lists StatementList makes, so scripts can fill and read them (indices from 0, as the framework counts).
    private static void List<T>(ClassRegistry r, string name) =>
        r.Class<List<T>>(name)
            .Methods("Add", "Clear", "Contains", "Remove", "Insert", "RemoveAt", "IndexOf")
            .Property("Count", l => l.Count)
            .Method("Get", (List<T> l, int i) => l[i])
            .Method("Set", (List<T> l, int i, T v) => l[i] = v);

    // An exported class by script name, else an asset or component type by class name; nil when none.
    private static int TypeOf(LuaStack s)
    {
        var name = s.CheckString(1);
        Type? type = null;
        foreach (var c in s.State.Registry.Classes)
            if (c.FullName == name) { type = c.Type; break; }
        type ??= Pagoda.Engine.Assets.AssetTypes.Resolve(name) ?? Pagoda.Engine.Scenes.ComponentRegistry.Resolve(name);
        s.PushObject(type);
        return 1;
    }

    // comp:CallCompLuaFunc(name, ...): the script's extra arguments become the argument array.
    private static int CallComp(LuaStack s, bool pass)
    {
        var comp = s.CheckObject<LuaComponent>(1);
        var name = s.CheckString(2);
        var args = new object?[System.Math.Max(0, s.ArgCount - 2)];
        for (int i = 0; i < args.Length; i++) args[i] = s.ToObject(i + 3);
        if (pass) comp.CallCompLuaFuncPass(name, args);
        else comp.CallCompLuaFunc(name, args);
        return 0;
    }

    /// <summary>Registers Singleton_X for a scene singleton X; call before registering X.</summary>
    public static ClassBuilder<Singleton<T>> SingletonBase<T>(ClassRegistry r) where T : Pagoda.Engine.Core.Behaviour =>
        r.Class<Singleton<T>>("Singleton_" + typeof(T).Name)
            .StaticProperty("Instance", () => Singleton<T>.Instance)
            .Method("OnDestroy", (Singleton<T> s) => s.CallOnDestroy());
}
