using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;

/// <summary>
/// Base of the framework's one-of-a-kind manager components. <see cref="Instance"/> adopts
/// the one placed in a scene, or creates a scene object for it that survives scene loads.
/// After any instance of T is destroyed, <see cref="Instance"/> answers null for good.
/// The instance and the quitting mark belong to the engine run, so a fresh run (a test
/// host) starts from "not created".
/// </summary>
public class Singleton<T> : Behaviour where T : Behaviour
{
    private static readonly object _lock = new();

    private sealed class State
    {
        public T? _instance;
        public bool applicationIsQuitting;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    public static T? Instance
    {
        get
        {
            var s = S;
            if (s.applicationIsQuitting)
            {
                Log.Error("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (s._instance == null)
                {
                    var found = SceneManager.FindAll<T>(true);
                    s._instance = found.Count > 0 ? found[0] : null;
                    if (found.Count > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return s._instance;
                    }
                    if (s._instance == null)
                    {
                        var go = new GameObject("(singleton) " + typeof(T).FullName);
                        s._instance = go.AddComponent<T>();
                        SceneManager.KeepAcrossLoads(go);
                    }
                }
                return s._instance;
            }
        }
    }

    protected override void OnEnable() { }

    protected override void OnDisable() { }

    /// <summary>Marks the class as quitting: no instance will be created again.</summary>
    protected override void OnDestroy() => S.applicationIsQuitting = true;

    /// <summary>The destruction hook under the name scripts call.</summary>
    public void CallOnDestroy() => OnDestroy();
}
