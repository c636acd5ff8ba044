using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>
/// How documents turn <c>{"asset": path, "type": T}</c> and <c>{"builtin": name}</c> into
/// objects. The asset layer installs the resolvers; a reference nothing can resolve is
/// logged and left null.
/// </summary>
public static class AssetReferences
{
    private sealed class State
    {
        public Func<string, Type, object?>? Bundle;
        public Func<string, Type, object?>? Builtin;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    /// <summary>Resolves an asset path (as the packer wrote it) of a bundle.</summary>
    public static Func<string, Type, object?>? BundleResolver { get => S.Bundle; set => S.Bundle = value; }

    /// <summary>Resolves a built-in asset by name; by default <see cref="Pagoda.Engine.Assets.Builtin.Load(string, Type)"/> (Data/Builtin).</summary>
    public static Func<string, Type, object?>? BuiltinResolver { get => S.Builtin; set => S.Builtin = value; }

    internal static object? ResolveAsset(string path, Type type)
    {
        var r = S.Bundle;
        var o = r?.Invoke(path, type);
        if (o == null) Log.Error($"Asset '{path}' ({type.Name}) could not be resolved.");
        return o;
    }

    internal static object? ResolveBuiltin(string name, Type type)
    {
        // Built-in assets need no set-up, so documents read them even before any bundle code runs.
        var r = S.Builtin ?? Pagoda.Engine.Assets.Builtin.Load;
        var o = r(name, type);
        if (o == null) Log.Error($"Built-in asset '{name}' ({type.Name}) could not be resolved.");
        return o;
    }
}
