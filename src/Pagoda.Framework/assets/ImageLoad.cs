using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>A sprite list set in a scene, looked up by sprite name after <see cref="Init"/>. Main thread.</summary>
public class ImageLoad : Behaviour
{
    private sealed class State
    {
        public ImageLoad? instance;
    }

    /// <summary>The sprites, set in the scene.</summary>
    public List<Sprite?> SpriteList = new();

    public Dictionary<string, Sprite> spriteDic = new(StringComparer.Ordinal);

    /// <summary>The instance the owner of the component set; logs when there is none.</summary>
    public static ImageLoad? Instance
    {
        get
        {
            var i = EngineRuntime.Current.GetService<State>().instance;
            if (i == null) Log.Error("ImageLoad Instance null");
            return i;
        }
        set => EngineRuntime.Current.GetService<State>().instance = value;
    }

    /// <summary>Indexes the list by name; null entries are skipped and the first sprite of a name wins.</summary>
    public void Init()
    {
        spriteDic.Clear();
        foreach (var s in SpriteList)
            if (s != null) spriteDic.TryAdd(s.Name, s);
    }

    public Sprite? GetSprite(string spriteName) => spriteDic.TryGetValue(spriteName, out var s) ? s : null;

    /// <summary>As <see cref="GetSprite"/>, after checking that the class-wide instance is alive.</summary>
    public Sprite? NewSprite(string spriteName)
    {
        var i = EngineRuntime.Current.GetService<State>().instance;
        if (i == null || i.IsDestroyed)
        {
            Log.Error("ImageLoad未实例！");
            return null;
        }
        return GetSprite(spriteName);
    }
}
