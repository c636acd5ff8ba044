/// <summary>A placeholder kept for callers of an older bundle API; bundle work is done by <see cref="LoadABManager"/>.</summary>
public static class AssetBundleManager
{
    private sealed class State
    {
        public bool IsInit;
    }

    public static bool IsInit
    {
        get => Pagoda.Engine.Core.EngineRuntime.Current.GetService<State>().IsInit;
        set => Pagoda.Engine.Core.EngineRuntime.Current.GetService<State>().IsInit = value;
    }

    public static string[] GetAllAssetBundles() => throw new NotImplementedException();

    public static void Initialize() => throw new NotImplementedException();

    public static void SetDevelopmentAssetBundleServer() => throw new NotImplementedException();
}
