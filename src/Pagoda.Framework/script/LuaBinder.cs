using Pagoda.Lua;

/// <summary>
/// The bind step of the script host: every exported class, the value-type metatables, and
/// <c>print</c> routed to the file log. Runs once per state, before any game script.
/// </summary>
public static class LuaBinder
{
    public static void Bind(LuaState state)
    {
        EngineExports.Register(state);
        WorldExports.Register(state);
        UIExports.Register(state);
        SkeletonExports.Register(state);
        FrameworkExports.Register(state);
        WidgetExports.Register(state);
        SceneCameraExports.Register(state);
        ModelViewExports.Register(state);
        EffectExports.Register(state);
        LuaPrint.Install(state);
        ValueTypeScripts.Run(state);
    }
}
