/*
 * Covers two cases in which CheckManager stops and reports: a file that cannot be downloaded and
 * an unreadable built-in configuration. The constructor starts the update server and subscribes
 * handlers that store each outcome in a field; the tests then run the host until a field changes
 * and assert on errors, request counts and files. Server content has to be written before Init,
 * and StartUpdateFiles takes the values that the update callback delivered.
 */
using Pack.Tool;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Update;

/// <summary>
/// When the check cannot go on by itself it says why through its error notice (the error
/// panel's cue) instead of retrying for ever behind the progress bar, and a retry goes on.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class CheckErrorTests : IDisposable
{
    /// <summary>
    /// An upper limit for each wait; a wait ends as soon as its condition holds, so only a failing
    /// test takes this long.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(30);
    private readonly EngineTestHost _host = new();
    private readonly UpdateServer _srv;
    private readonly List<string> _errors = new();
    private int _runGame;
    private (string Url, long Max, List<ResItemConfig> List)? _update;

    public CheckErrorTests()
    {
        PackTestEnv.UseAppSettings();
        _srv = new UpdateServer();
        CheckManager.runGameAction += () => _runGame++;
        CheckManager.updateAction += (u, m, l) => _update = (u, m, l);
        CheckManager.errorAction += _errors.Add;
    }

    /// <summary>
    /// The host goes first, so the client has ended before the server it talks to is closed.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _srv.Dispose();
    }

    [Fact]
    public void A_file_that_keeps_failing_stops_the_download_with_its_reason_and_a_retry_goes_on()
    {
        _srv.WritePackaged("1.0.0", new Dictionary<string, byte[]> { ["ab/a.ab"] = "a1"u8.ToArray() });
        var files = new Dictionary<string, byte[]> { ["ab/a.ab"] = "a2"u8.ToArray(), ["ab/b.ab"] = "b2"u8.ToArray() };
        _srv.WriteVersion("1.0.2", files);
        var missing = Path.Combine(_srv.Root, "1.0.2", "ab", "b.ab");
        // The version's list still names b.ab, so the update is offered, but each request for that
        // file gets a 404.
        File.Delete(missing);
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        CheckManager.Instance.Init();
        Assert.True(_host.RunUntilReal(() => _update != null, s_wait));
        CheckManager.Instance.StartUpdateFiles(_update!.Value.Url, _update.Value.Max, _update.Value.List);

        Assert.True(_host.RunUntilReal(() => _errors.Count > 0, s_wait), "no error notice");
        Assert.Equal(UpdateDownload.ATTEMPTS_BEFORE_ERROR, _srv.Count("/1.0.2/ab/b.ab", 404));
        Assert.StartsWith("ab/b.ab: HTTP/1.1 404", _errors[0]);
        // Stopped: no run starts by itself while the player has not answered.
        _host.RunFor(2.5f);
        Assert.Equal(UpdateDownload.ATTEMPTS_BEFORE_ERROR, _srv.Count("/1.0.2/ab/b.ab", 404));
        Assert.Single(_errors);
        Assert.Equal(0, _runGame);

        // Putting the file back lets the next attempt succeed, and Retry alone must resume the
        // download without another Init.
        File.WriteAllBytes(missing, files["ab/b.ab"]);
        CheckManager.Instance.Retry();
        Assert.True(_host.RunUntilReal(() => _runGame > 0, s_wait), "the retried download did not finish");
        // Still one download of a.ab after the retry: a file that has already arrived is not
        // fetched again.
        Assert.Equal(1, _srv.Count("/1.0.2/ab/a.ab"));
        Assert.Equal("b2", File.ReadAllText(Path.Combine(Application.PersistentDataPath, "Res", "ab", "b.ab")));
    }

    [Fact]
    public void A_damaged_built_in_pack_configuration_is_told_not_stalled()
    {
        var dir = Directory.CreateDirectory(Path.Combine(Application.BuiltinPath, "Config")).FullName;
        // Plain text stands where an enciphered configuration is expected, so reading it must
        // fail.
        File.WriteAllBytes(Path.Combine(dir, "pack_config.bytes"), "not enciphered at all"u8.ToArray());
        // Cleared after the write, so that the check cannot use a configuration read earlier.
        Builtin.ClearCache();
        CheckManager.Instance.Init();
        Assert.True(_host.RunUntilReal(() => _errors.Count > 0, s_wait));
        Assert.StartsWith("the built-in pack configuration is damaged: ", _errors[0]);
        // No packaged list was written, and that alone would let the game start, so the zero shows
        // that the damaged configuration stopped the check first.
        Assert.Equal(0, _runGame);
        Assert.True(_host.Logged("the update check stopped: the built-in pack configuration is damaged"));
    }
}
