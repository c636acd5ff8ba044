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
            .Methods("CallCompLuaFunc", "CallCompLuaFuncPass");

        r.Class<StatementList>()
            .StaticProperty("Instance", () => StatementList.Instance)
            .Methods("StatementString", "StatementInt", "StatementFloat", "StatementColor32Array", "StatementGameObjectArray", "StatementTransformArray");

        NetLuaExports.Register(r);
    }

    /// <summary>Registers Singleton_X for a scene singleton X; call before registering X.</summary>
    public static ClassBuilder<Singleton<T>> SingletonBase<T>(ClassRegistry r) where T : Pagoda.Engine.Core.Behaviour =>
        r.Class<Singleton<T>>("Singleton_" + typeof(T).Name)
            .StaticProperty("Instance", () => Singleton<T>.Instance)
            .Method("OnDestroy", (Singleton<T> s) => s.CallOnDestroy());
}
