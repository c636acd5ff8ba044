using Pagoda.Engine.Services;
using Pagoda.Lua;
using Pagoda.Lua.Binding;

/// <summary>
/// The skeletal-animation classes scripts use: the skeleton graphic, its data and animation
/// state, and the track entry, whose completion a script hears through
/// <c>entry:AddComplete(fn)</c> (fn gets the entry).
/// Runs after <see cref="UIExports"/>, which registers the graphic bases.
/// </summary>
public static class SkeletonExports
{
    public static void Register(LuaState state)
    {
        var r = state.Registry;
        r.AutoRegister<SkeletonData>();
        r.AutoRegister<SkeletonGraphic>();
        r.AutoRegister<SkeletonAnimationState>();
        // The wrapper lives as long as the entry: a replaced clip's entry takes its listeners with it.
        r.AutoRegister<TrackEntry>()
            .Method("AddComplete", (TrackEntry e, LuaFunction fn) => e.Complete += x => fn.Call(x));
    }
}
