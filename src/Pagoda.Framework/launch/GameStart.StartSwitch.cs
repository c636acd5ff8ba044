using System.Text.Json;
using System.Text.Json.Nodes;
using Pack.Tool;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

// The start switch of GameStart: asks the start-switch endpoint whether the app may start
// and whether the update check runs. The endpoint and the three keys are settings.
public partial class GameStart
{
    public const string INIT_SVR_GAME = "games";
    public const string INIT_SVR_LAUNCH = "launch";
    public const string INIT_SVR_CHECK = "check";

    /// <summary>Path of the start-switch endpoint on its host.</summary>
    public const string INIT_PATH = "/api/fun/twinits";

    /// <summary>The start-switch endpoint: START_SWITCH_HOST and START_SWITCH_PORT (8899) with <see cref="INIT_PATH"/>.</summary>
    public static string INIT_URL =>
        "http://" + Settings.Get("START_SWITCH_HOST") + ":" + Settings.GetInt("START_SWITCH_PORT", 8899) + INIT_PATH;

    /// <summary>The game's identifier, sent in the "games" field.</summary>
    public static string GAME_KEY => Settings.Get("GAME_KEY");

    /// <summary>The value the answer's "launch" field must equal for the app to start.</summary>
    public static string LAUNCH_KEY => Settings.Get("LAUNCH_KEY");

    /// <summary>The value of the answer's "check" field that selects the update check.</summary>
    public static string CHECK_KEY => Settings.Get("CHECK_KEY");

    /// <summary>Whether the splash asks the start switch (START_SWITCH_ENABLED) instead of going straight to the update check.</summary>
    public static bool StartSwitchEnabled => Settings.GetBool("START_SWITCH_ENABLED", false);

    /// <summary>Posts the game key to the start switch; <see cref="CheckResult"/> gets the answer.</summary>
    public void iOsLoad()
    {
        var form = new[] { new KeyValuePair<string, string>(INIT_SVR_GAME, GAME_KEY) };
        NetFileManager.Instance.DownWithUrlPost(INIT_URL, form, CheckResult);
    }

    /// <summary>
    /// The start switch's answer. A failed request, or an answer that is not a JSON object
    /// with "launch" and "check", goes to the update check; a "launch" other than
    /// <see cref="LAUNCH_KEY"/> keeps the app on the splash; a "check" equal to
    /// <see cref="CHECK_KEY"/> runs the update check, any other goes to the game. Either jump
    /// waits for the end of the splash.
    /// </summary>
    public void CheckResult(bool isResult, object data)
    {
        if (!isResult)
        {
            StartTask(nameof(LoadCheckScene));
            return;
        }
        JsonObject? answer = null;
        try { answer = JsonNode.Parse(data as string ?? "") as JsonObject; }
        catch (JsonException) { }
        if (answer == null || answer[INIT_SVR_LAUNCH] is not JsonValue launch || answer[INIT_SVR_CHECK] is not JsonValue check)
        {
            Log.Error("start switch: the answer is not an object with \"launch\" and \"check\"; running the update check");
            StartTask(nameof(LoadCheckScene));
            return;
        }
        if (AsText(launch) != LAUNCH_KEY)
        {
            Log.Error("====不能正常游戏===");
            return;
        }
        StartTask(AsText(check) == CHECK_KEY ? nameof(LoadCheckScene) : nameof(LoadGameScene));
    }

    // A field read as a string: text as it stands, any other value in its JSON form.
    private static string AsText(JsonValue v) =>
        v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
}
