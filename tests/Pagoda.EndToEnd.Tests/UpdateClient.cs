using Pack.Tool;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI.Events;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// One start of the client, in this process and headless: a fresh engine run over the
/// world's data, packaged and persistent folders that opens the "Check" scene as the splash
/// would. Disposing it ends the run as quitting the app does (the scene is torn down).
/// </summary>
public sealed class UpdateClient : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(30);

    public UpdateClient(UpdateWorld world)
    {
        Host = new EngineTestHost(dataPath: world.Data);
        Application.PackagedDataPath = world.Packaged;
        Application.PersistentDataPath = world.Persistent;
        ComponentRegistry.Register(typeof(LaunchScene));
        _ = EventSystem.Current;
        SceneManager.AddBuildFolder(Path.Combine(world.Data, "Scenes"));
        SceneManager.LoadSceneImmediate(JumpScene.CheckSceneName);
    }

    public EngineTestHost Host { get; }

    public string? Scene => SceneManager.ActiveScene?.Name;

    public LaunchScene Launch => SceneManager.FindFirst<LaunchScene>(true) ?? throw new InvalidOperationException("no LaunchScene");

    public bool InGame => Scene == JumpScene.GameSceneName;

    /// <summary>Runs frames (paced by real time, for the HTTP answers) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition) => Host.RunUntilReal(condition, s_wait);

    public bool ShowsDownloadPanel => SceneManager.FindFirst<CheckUI>(false) != null && Launch.checkUI!.GameObject.ActiveInHierarchy;

    public bool ShowsForcePanel => Launch.forceUI!.GameObject.ActiveInHierarchy;

    /// <summary>A left click on the centre of the object's rect, through the event system.</summary>
    public void Click(GameObject target)
    {
        var rt = (RectTransform)target.Transform;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var p = new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2);
        InputSimulator.MoveTo(p);
        Host.Step();
        InputSimulator.ButtonDown(p);
        Host.Step();
        InputSimulator.ButtonUp(p);
        Host.Step();
    }

    /// <summary>Confirms the offered download with the panel's button.</summary>
    public void ConfirmDownload() => Click(Launch.checkUI!.checkBtn!.GameObject);

    public void Dispose() => Host.Dispose();
}
