/*
 * Drives the static SdkMgr and checks what reaches the activity's call log, what comes back at
 * once and what arrives later as a message. A test first sets the package channel, then calls
 * SDKInit, which reads it and either leaves the SDK off or creates the bridge object. Direct calls
 * are judged by the log, the SDK's own answers by the lines the bridge writes to the host's log.
 * The channel config and the activity are reached through static members, so each test sets what
 * it depends on.
 */
using System.Text.Json.Nodes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;
using Pagoda.Tests.Support;
using Xunit;

namespace Pagoda.Framework.Tests.Sdk;

/// <summary>
/// SdkMgr over the activity stand-in and its simulated channel SDK: the channel gate, the
/// calls that bypass it, the value helpers, and the bridge's handling of the SDK's answers.
/// </summary>
public sealed class SdkMgrTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public SdkMgrTests() => PackTestEnv.UseAppSettings();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up on the current activity at each use. An entry is the method name with its JNI
    /// signature, so an int argument shows as (I) and a void result as V.
    /// </summary>
    private static List<string> Calls => AndroidActivity.Current.CallLog;

    /// <summary>
    /// Replaces the whole package config with this one key. It has to run before SDKInit, which
    /// takes the channel from it.
    /// </summary>
    private static void Channel(string name) => ResConfig.jsonPkgConfig = new JsonObject { ["channel"] = name };

    /// <summary>
    /// The rows put "nosdk" at the end, alone and in the middle, in different letter cases: the
    /// marker counts wherever it stands in the channel name.
    /// </summary>
    [Theory]
    [InlineData("pagoda_nosdk")]
    [InlineData("NoSDK")]
    [InlineData("cn_NOSDK_test")]
    public void ANoSdkChannelLeavesTheSdkOffAndGatedCallsSilent(string channel)
    {
        Channel(channel);
        SdkMgr.SDKInit();
        Assert.False(SdkMgr.IsInit);
        Assert.True(SdkMgr.IsPackageAll);
        Assert.Equal(channel, SdkMgr.CUR_PLATFORM);

        SdkMgr.Login("");
        SdkMgr.Pay("{}");
        SdkMgr.LoginOut();
        // A gated call that returns text gives an empty string, not null, so callers can use the
        // result without a check.
        Assert.Equal("", SdkMgr.GetChannelID());
        Assert.Equal("", SdkMgr.CallSDKStringMethod("x", true));
        SdkMgr.CallSDKVoidMethod("x", true);
        // Covers the five gated calls above together: not one of them got as far as the activity.
        Assert.Empty(Calls);
        Assert.Null(SdkMgr.GetInterfaceObj());
        Assert.Null(GameObject.Find(SDKInterface.OBJECT_NAME));

        // The calls outside the gate still reach the activity.
        SdkMgr.ShowCenter();
        SdkMgr.ToggleFloatBall(1);
        Assert.Equal(["ShowCenter()V", "ToggleFloatBall(I)V"], Calls);
    }

    [Fact]
    public void AChannelWithAnSdkInitialisesTheBridgeAndTheSdkAnswers()
    {
        Channel("pagoda_dev");
        SdkMgr.SDKInit();
        Assert.True(SdkMgr.IsInit);
        Assert.Equal(["InitSDK()V"], Calls);
        var bridge = GameObject.Find(SDKInterface.OBJECT_NAME);
        Assert.NotNull(bridge);
        Assert.Same(bridge, SdkMgr.GetInterfaceObj());

        // The Java method returns void, so the call itself has only an empty string to give. The
        // real id comes back later as an OnChannelID message, which is why the test then polls the
        // log for up to ten seconds of real time.
        Assert.Equal("", SdkMgr.GetChannelID());
        Assert.Equal("GetChannelID()V", Calls[^1]);
        Assert.True(_host.RunUntilReal(() => _host.Logged("\"functionName\":\"OnChannelID\""), TimeSpan.FromSeconds(10)));
        // The SDK reads its channel from the package's meta-data.
        Assert.True(_host.Logged("\"channelId\":\"pagoda_dev\""));

        // A second init calls the SDK again but keeps the one bridge.
        SdkMgr.SDKInit();
        Assert.Single(SceneManager.FindAll<SDKInterface>(true));
    }

    [Fact]
    public void CheckedStringCallsWaitForInitUncheckedOnesCallThrough()
    {
        Channel("pagoda_nosdk");
        SdkMgr.SDKInit();
        Assert.Equal("", SdkMgr.CallSDKStringMethod("{\"m\":1}", true));
        Assert.Empty(Calls);
        AndroidActivity.Current.Define("CallSDKStringMethod", (string? s) => "echo:" + s);
        // Passing false skips the init check, so the call goes through although the channel left
        // the SDK off.
        Assert.Equal("echo:{\"m\":1}", SdkMgr.CallSDKStringMethod("{\"m\":1}", false));
        Assert.Equal(["CallSDKStringMethod(Ljava/lang/String;)Ljava/lang/String;"], Calls);
    }

    /// <summary>
    /// Blank, null and non-integer answers all become 0 and nothing is thrown; "1.2" is refused
    /// whole, not cut to 1.
    /// </summary>
    [Theory]
    [InlineData(" 120 ", 120)]
    [InlineData("120", 120)]
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData(null, 0)]
    [InlineData("1.2", 0)]
    public void GetAppBuildVersionReadsTheTrimmedText(string? answer, int expected)
    {
        AndroidActivity.Current.Define("GetAppBuildVersion", () => answer);
        Assert.Equal(expected, SdkMgr.GetAppBuildVersion());
    }

    /// <summary>
    /// Text that is not an integer gives the same false as "0", so a caller cannot tell the two
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData("7", true)]
    [InlineData("-3", true)]
    public void CheckIntIsTrueForNonZeroIntegers(string value, bool expected) => Assert.Equal(expected, SdkMgr.CheckInt(value));

    /// <summary>
    /// The comparison is case-sensitive, so the right digest in upper-case hex would fail as well.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void ConvertToMd5GivesTheLowerCaseDigest(string text, string md5) => Assert.Equal(md5, SdkMgr.convertToMd5(text));

    [Fact]
    public void AMissingActivityMethodSurfacesAsTheJavaBridgesException()
    {
        // The signature is built from the argument passed: a string becomes (Ljava/lang/String;),
        // and this form of the call expects no result, hence the V.
        var e = Assert.Throws<AndroidJavaException>(() => SDKInterface.CallSDKInterface("NoSuchMethod", "x"));
        Assert.Contains("NoSuchMethod(Ljava/lang/String;)V", e.Message);
        // The argument shape is part of the name: an int call of a String method is missing too.
        Assert.Throws<AndroidJavaException>(() => SDKInterface.CallSDKInterface("Login", 3));
    }

    /// <summary>
    /// The rows are no text at all, valid JSON that is not an object, and an object without
    /// functionName. An exception out of OnMessage would fail the test too, so it must cope with
    /// all three.
    /// </summary>
    [Theory]
    [InlineData("", "OnMessage: msg is null or empty!")]
    [InlineData("[1,2]", "收到sdk消息:[1,2]")]
    [InlineData("{\"a\":1}", "收到sdk消息:{\"a\":1}")]
    public void MessagesWithoutAFunctionAreLoggedAndDropped(string msg, string line)
    {
        Channel("pagoda_dev");
        // Needed first, because the bridge behind SDKInterface.instance exists only once a channel
        // with an SDK has been initialised.
        SdkMgr.SDKInit();
        SDKInterface.instance!.OnMessage(msg);
        Assert.True(_host.Logged(line));
    }

    [Fact]
    public void TheMessageLogLineMasksSecretFields()
    {
        Channel("pagoda_dev");
        SdkMgr.SDKInit();
        // The secrets sit at different depths and in different cases: token at the top, sign and
        // SessionKey inside extra. The account is there to show that ordinary fields survive.
        SDKInterface.instance!.OnMessage("{\"functionName\":\"OnLoginSucceed\",\"token\":\"t0psecret\",\"extra\":{\"sign\":\"s1gn\",\"SessionKey\":\"k\"},\"account\":\"小明\"}");
        // Single wants exactly one received line, so no frame is stepped between the init and this
        // read that could bring in another message.
        var line = _host.Logs.Single(l => l.Message.StartsWith("收到sdk消息:", StringComparison.Ordinal)).Message;
        Assert.DoesNotContain("t0psecret", line);
        Assert.DoesNotContain("s1gn", line);
        Assert.Contains("\"token\":\"***\"", line);
        Assert.Contains("\"SessionKey\":\"***\"", line);
        Assert.Contains("小明", line);
    }
}
