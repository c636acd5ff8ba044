using Pack.Tool;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.UI;

/// <summary>
/// The "Check" scene's director: creates the download, error and forced-update panels from
/// their templates (hidden), starts the update check, shows the panel a notice asks for, and
/// loads the game scene when the check lets the game start. Main thread; its notice handlers
/// live exactly as long as the component.
/// </summary>
public sealed class LaunchScene : Behaviour
{
    /// <summary>Where the panel templates are when the scene does not name them: built-in assets.</summary>
    public const string CheckTemplate = "Templates/CheckUI", ErrorTemplate = "Templates/ErrorUI", ForceTemplate = "Templates/ForceUI";

    public GameObjectTemplate? checkObj;
    public GameObjectTemplate? errorObj;
    public GameObjectTemplate? forceObj;
    public RawImage? rawBackground;

    [Transient] public CheckUI? checkUI;
    [Transient] public ErrorUI? errorUI;
    [Transient] public ForceUI? forceUI;

    protected override void Awake()
    {
        checkUI = CreateUI(checkObj ?? Builtin.Load<GameObjectTemplate>(CheckTemplate))?.GetComponent<CheckUI>();
        errorUI = CreateUI(errorObj ?? Builtin.Load<GameObjectTemplate>(ErrorTemplate))?.GetComponent<ErrorUI>();
        forceUI = CreateUI(forceObj ?? Builtin.Load<GameObjectTemplate>(ForceTemplate))?.GetComponent<ForceUI>();
        CheckManager.runGameAction += RunGame;
        CheckManager.Instance.Init();
    }

    protected override void OnEnable()
    {
        // Removing first keeps one subscription each if the component is enabled again.
        CheckManager.updateAction -= UpdateGame;
        CheckManager.forceUpdateAction -= ForceGame;
        CheckManager.downProgress -= UpdateProgress;
        CheckManager.errorAction -= ShowErrorUI;
        CheckManager.updateAction += UpdateGame;
        CheckManager.forceUpdateAction += ForceGame;
        CheckManager.downProgress += UpdateProgress;
        CheckManager.errorAction += ShowErrorUI;
    }

    protected override void Start() => ScaleBackground();

    protected override void OnDestroy()
    {
        CheckManager.runGameAction -= RunGame;
        CheckManager.updateAction -= UpdateGame;
        CheckManager.forceUpdateAction -= ForceGame;
        CheckManager.downProgress -= UpdateProgress;
        CheckManager.errorAction -= ShowErrorUI;
    }

    /// <summary>A hidden copy of the template under this object, filling it.</summary>
    public GameObject? CreateUI(GameObjectTemplate? template)
    {
        if (template == null)
        {
            Log.Error("LaunchScene: a panel template is missing");
            return null;
        }
        var go = template.Instantiate(Transform);
        var t = go.Transform;
        t.LocalPosition = Vector3.zero;
        t.LocalScale = Vector3.one;
        t.LocalEulerAngles = Vector3.zero;
        if (t is RectTransform rect) rect.SizeDelta = Vector2.zero;
        go.SetActive(false);
        return go;
    }

    /// <summary>The background at its texture's pixel size, then scaled to cover this object's rect.</summary>
    public void ScaleBackground()
    {
        if (rawBackground == null || Transform is not RectTransform canvas) return;
        rawBackground.SetNativeSize();
        LaunchHelper.ScaleBackground(canvas, rawBackground.Transform);
    }

    public void RunGame() => JumpScene.LoadGameScene();

    public void UpdateGame(string rootUrl, long maxSize, List<ResItemConfig> downList)
    {
        errorUI?.GameObject.SetActive(false);
        forceUI?.GameObject.SetActive(false);
        ShowCheckUI(rootUrl, maxSize, downList);
    }

    public void ShowCheckUI(string rootUrl, long maxSize, List<ResItemConfig> downList)
    {
        if (checkUI == null) return;
        checkUI.GameObject.SetActive(true);
        checkUI.ShowUI(rootUrl, maxSize, downList);
    }

    public void ForceGame(Pack.Tool.Version version)
    {
        errorUI?.GameObject.SetActive(false);
        checkUI?.GameObject.SetActive(false);
        ShowForceUI(version);
    }

    public void ShowForceUI(Pack.Tool.Version version)
    {
        if (forceUI == null) return;
        forceUI.GameObject.SetActive(true);
        forceUI.curUrl = version.url ?? "";
    }

    /// <summary>The error panel over the others, with the check's reason.</summary>
    public void ShowErrorUI(string reason) => errorUI?.ShowUI(reason);

    public void UpdateProgress(long maxSize, long curSize) => checkUI?.ShowProgress(maxSize, curSize);
}
