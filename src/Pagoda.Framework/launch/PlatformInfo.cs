using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>Marks the platform-information object; when created it loads and instantiates the platform-information template.</summary>
public class PlatformInfo : Behaviour
{
    protected override void Awake() => Load();

    /// <summary>The creation step: loads and instantiates <see cref="BrelvanBehaviour.GAME_INFO"/>.</summary>
    public void Load()
    {
        _ = ResMgr.Instance;
        ResLogic.LoadGameObject(BrelvanBehaviour.TemplatePath, (GameObject _) => Log.Error("加载成功"));
    }

    /// <summary>Runs the creation step again (the loader does, once more, after adding the component).</summary>
    public void RunCreationStep() => Awake();
}
