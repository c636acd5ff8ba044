using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;

/// <summary>A loaded bundle of the bundle manager's table with its reference count.</summary>
public class AssetBundleInfo
{
    public AssetBundle m_assetBundle;

    /// <summary>0 when first loaded; raised by later requests, lowered by releases.</summary>
    public int m_referencedCount;

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_assetBundle = assetBundle;
        m_referencedCount = 0;
    }

    /// <summary>Unloads the bundle; with <paramref name="isThorough"/> its loaded objects go too.</summary>
    public void OnUnload(bool isThorough) => m_assetBundle.Unload(isThorough);

    public EngineObject? LoadAssetObj(string name, Type type) => m_assetBundle.LoadAsset(name, type);

    public T? LoadAsset<T>(string name) where T : class => m_assetBundle.LoadAsset(name, typeof(T)) as T;
}
