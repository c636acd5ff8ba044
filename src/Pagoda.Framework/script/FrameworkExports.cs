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
    }

    // The lists StatementList makes, so scripts can fill and read them (indices from 0, as the framework counts).
    private static void List<T>(ClassRegistry r, string name) =>
        r.Class<List<T>>(name)
            .Methods("Add", "Clear", "Contains", "Remove", "Insert", "RemoveAt", "IndexOf")
            .Property("Count", l => l.Count)
            .Method("Get", (List<T> l, int i) => l[i])
            .Method("Set", (List<T> l, int i, T v) => l[i] = v);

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
