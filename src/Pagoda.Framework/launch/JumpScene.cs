using Pagoda.Engine.Scenes;

/// <summary>The scene changes of the launch flow; each replaces the current scene. Main thread.</summary>
public static class JumpScene
{
    public const string CheckSceneName = "Check";
    public const string GameSceneName = "GameScene";

    /// <summary>Loads "Check" asynchronously.</summary>
    public static SceneLoadOperation LoadCheckScene() => SceneManager.LoadSceneAsync(CheckSceneName);

    /// <summary>Loads "GameScene" synchronously (it replaces the current scene at the end of this frame).</summary>
    public static void LoadGameScene() => SceneManager.LoadScene(GameSceneName);
}
