using Pagoda.Engine.Core;

namespace Pagoda.Engine.Services;

/// <summary>
/// The app's current platform activity: instance methods reached by name, each with one
/// Java signature that follows from its argument (none, a String or an int) and its result
/// (void or String). On the desktop the methods are those of <see cref="SimulatedChannelSdk"/>,
/// which installs itself on first use. A call whose name and signature the activity does not
/// have throws <see cref="AndroidJavaException"/>, as the Java bridge does. Main thread.
/// </summary>
public sealed class AndroidActivity
{
    private readonly Dictionary<(string Name, string Signature), Delegate> _methods = new();

    /// <summary>The run's activity, with the simulated channel SDK behind it.</summary>
    public static AndroidActivity Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt.TryGetService<AndroidActivity>(out var a) && a != null) return a;
            a = new AndroidActivity();
            rt.SetService(a);
            SimulatedChannelSdk.Install(a);
            return a;
        }
    }

    /// <summary>
    /// The package's meta-data as the platform side reads it ("channel": the channel the app
    /// was packaged for); the app fills it before the SDK starts.
    /// </summary>
    public Dictionary<string, string> Metadata { get; } = new(StringComparer.Ordinal);

    /// <summary>Names and Java signatures of the calls made so far, oldest first (what a tester reads in logcat).</summary>
    public List<string> CallLog { get; } = new();

    public void Define(string name, Action body) => _methods[(name, "()V")] = body;
    public void Define(string name, Action<string?> body) => _methods[(name, "(Ljava/lang/String;)V")] = body;
    public void Define(string name, Action<int> body) => _methods[(name, "(I)V")] = body;
    public void Define(string name, Func<string?> body) => _methods[(name, "()Ljava/lang/String;")] = body;
    public void Define(string name, Func<string?, string?> body) => _methods[(name, "(Ljava/lang/String;)Ljava/lang/String;")] = body;

    /// <summary>Whether the activity has the method with this signature.</summary>
    public bool Has(string name, string signature) => _methods.ContainsKey((name, signature));

    /// <summary>Calls a void method without arguments.</summary>
    public void Call(string name) => Run<Action>(name, "()V", f => f());

    /// <summary>Calls a void method taking a String.</summary>
    public void Call(string name, string? arg) => Run<Action<string?>>(name, "(Ljava/lang/String;)V", f => f(arg));

    /// <summary>Calls a void method taking an int.</summary>
    public void Call(string name, int arg) => Run<Action<int>>(name, "(I)V", f => f(arg));

    /// <summary>Calls a String method without arguments; null when Java answers null.</summary>
    public string? CallString(string name)
    {
        string? result = null;
        Run<Func<string?>>(name, "()Ljava/lang/String;", f => result = f());
        return result;
    }

    /// <summary>Calls a String method taking a String.</summary>
    public string? CallString(string name, string? arg)
    {
        string? result = null;
        Run<Func<string?, string?>>(name, "(Ljava/lang/String;)Ljava/lang/String;", f => result = f(arg));
        return result;
    }

    private void Run<T>(string name, string signature, Action<T> invoke) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(name);
        CallLog.Add(name + signature);
        if (!_methods.TryGetValue((name, signature), out var d) || d is not T f)
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no non-static method \"{name}{signature}\" in the current activity");
        try { invoke(f); }
        catch (AndroidJavaException) { throw; }
        catch (Exception e) { throw new AndroidJavaException(e.GetType().Name + ": " + e.Message, e); }
    }
}
