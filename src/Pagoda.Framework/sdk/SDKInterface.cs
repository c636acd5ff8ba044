using System.Text.Json;
using System.Text.Json.Nodes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Services;

/// <summary>
/// The bridge to the channel SDK on the platform side: calls methods of the current activity
/// by name, and receives the SDK's answers as JSON text on its scene object "SDKInterface",
/// handing each to the function of Login.SdkInterface that the message's "functionName"
/// names. A failure of the platform call reaches the caller unchanged. Main thread.
/// </summary>
public class SDKInterface : Behaviour
{
    /// <summary>The scene object the platform side addresses, and the script module that gets the answers.</summary>
    public const string OBJECT_NAME = "SDKInterface";
    public const string LUA_MODULE = "Login.SdkInterface";

    // Field names whose values stay out of the log.
    private static readonly string[] s_secretNames = ["token", "sign", "password", "session"];

    private sealed class State
    {
        public SDKInterface? instance;
    }

    /// <summary>The single bridge component; null until <see cref="Create"/>.</summary>
    public static SDKInterface? instance => EngineRuntime.Current.GetService<State>().instance;

    /// <summary>Creates the bridge object (kept across scene loads) unless it exists; tells the activity the app's channel.</summary>
    public static void Create()
    {
        var s = EngineRuntime.Current.GetService<State>();
        if (s.instance != null && !s.instance.IsDestroyed) return;
        var go = new GameObject(OBJECT_NAME);
        SceneManager.KeepAcrossLoads(go);
        s.instance = go.AddComponent<SDKInterface>();
        if (SdkMgr.CUR_PLATFORM is { } channel) AndroidActivity.Current.Metadata["channel"] = channel;
    }

    /// <summary>Calls a void method of the activity without arguments.</summary>
    public static void CallSDKInterface(string methodName)
    {
        Log.Info("SDKInterface.CallSDKInterface:" + methodName);
        AndroidActivity.Current.Call(methodName);
    }

    /// <summary>Calls a void method of the activity taking a String.</summary>
    public static void CallSDKInterface(string methodName, string? arg)
    {
        Log.Info("SDKInterface.CallSDKInterface:" + methodName);
        AndroidActivity.Current.Call(methodName, arg);
    }

    /// <summary>Calls a void method of the activity taking an int.</summary>
    public static void CallSDKInterface(string methodName, int arg)
    {
        Log.Info("SDKInterface.CallSDKInterface:" + methodName);
        AndroidActivity.Current.Call(methodName, arg);
    }

    /// <summary>Calls a String method of the activity without arguments; null when it answers null.</summary>
    public static string? CallSDKStringInterface(string methodName)
    {
        Log.Info("SDKInterface.CallSDKStringInterface:" + methodName);
        return AndroidActivity.Current.CallString(methodName);
    }

    /// <summary>Calls a String method of the activity taking a String.</summary>
    public static string? CallSDKStringInterface(string methodName, string? arg)
    {
        Log.Info("SDKInterface.CallSDKStringInterface:" + methodName);
        return AndroidActivity.Current.CallString(methodName, arg);
    }

    /// <summary>An answer of the SDK: one JSON object naming the script function in "functionName".</summary>
    public void OnMessage(string msg)
    {
        if (string.IsNullOrEmpty(msg))
        {
            Log.Info("OnMessage: msg is null or empty!");
            return;
        }
        JsonObject? o = null;
        try { o = JsonNode.Parse(msg) as JsonObject; }
        catch (JsonException) { }
        Log.Info("收到sdk消息:" + (o != null ? Masked(o) : msg));
        if (o == null || o["functionName"] is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return;
        var function = v.GetValue<string>();
        LuaMgr.Instance?.CallLuaFuncSaved<string>(LUA_MODULE, function, msg);
    }

    // The message as logged: values of secret-like fields replaced, at any depth.
    internal static string Masked(JsonObject o)
    {
        var copy = (JsonObject)o.DeepClone();
        Mask(copy);
        return copy.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private static void Mask(JsonNode? node)
    {
        if (node is JsonObject obj)
        {
            foreach (var name in obj.Select(p => p.Key).ToList())
            {
                if (s_secretNames.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase))) obj[name] = "***";
                else Mask(obj[name]);
            }
        }
        else if (node is JsonArray arr)
        {
            foreach (var item in arr) Mask(item);
        }
    }

    protected override void OnDestroy()
    {
        var s = EngineRuntime.Current.GetService<State>();
        if (ReferenceEquals(s.instance, this)) s.instance = null;
    }
}
