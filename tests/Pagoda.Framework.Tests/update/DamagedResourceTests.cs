/*
 * Exercises the update check and the bundle loader together against a local update server, with
 * state observed through static callbacks on the check manager. Each test lays out packaged,
 * installed and offered versions first, then starts the check with Init and pumps the engine host
 * until a callback has changed a field. Loading a bundle whose bytes no longer fit records it as
 * damaged, and that record is what makes an offer of the same version lead to a download.
 */
using Pack.Tool;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Update;

/// <summary>A downloaded bundle damaged after its install is removed, told once, and fetched again by the next check.</summary>
[Collection(NetEngineCollection.Name)]
public sealed class DamagedResourceTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(30);
    private readonly EngineTestHost _host = new();
    private readonly UpdateServer _srv;
    private int _runGame;
    /// <summary>
    /// Stays null until a download is offered, so the tests wait on it and also use null to prove
    /// that no offer came.
    /// </summary>
    private (string Url, long Max, List<ResItemConfig> List)? _update;

    public DamagedResourceTests()
    {
        PackTestEnv.UseAppSettings();
        _srv = new UpdateServer();
        CheckManager.runGameAction += () => _runGame++;
        CheckManager.updateAction += (u, m, l) => _update = (u, m, l);
    }

    public void Dispose()
    {
        _host.Dispose();
        _srv.Dispose();
    }

    [Fact]
    public void A_damaged_downloaded_bundle_is_dropped_reported_once_and_fetched_again_from_the_installed_version()
    {
        var good = "the bundle as the server has it"u8.ToArray();
        // b.ab stays intact, so its request count at the end shows whether undamaged files are
        // left alone.
        var files = new Dictionary<string, byte[]> { ["ab/ui/a.ab"] = good, ["ab/ui/b.ab"] = "b"u8.ToArray() };
        _srv.WritePackaged("1.0.0", new Dictionary<string, byte[]>());
        _srv.WriteInstalled("1.0.2", files);
        _srv.WriteVersion("1.0.2", files);
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        var installed = Path.Combine(Application.PersistentDataPath, "Res", "ab", "ui", "a.ab");
        // This has to follow WriteInstalled: the installed list still describes the good bytes
        // while the file on disk differs.
        File.WriteAllBytes(installed, "damaged on the device"u8.ToArray());

        Assert.Null(LoadABManager.Instance.LoadTextAssetSync("ui/a/x"));
        // The second load also yields null but must not add a log line, hence the count of 1
        // below.
        Assert.Null(LoadABManager.Instance.LoadTextAssetSync("ui/a/x"));
        Assert.Equal(1, _host.LogCount("downloaded resource is damaged and was removed; the next update check fetches it again: ab/ui/a.ab"));
        Assert.False(File.Exists(installed));
        Assert.Equal(["ab/ui/a.ab"], DamagedResources.Paths);

        // The server offers the version already installed: only the damaged file is fetched.
        CheckManager.Instance.Init();
        Assert.True(_host.RunUntilReal(() => _update != null, s_wait), "no download offered");
        Assert.Equal(["ab/ui/a.ab"], _update!.Value.List.Select(e => e.path));
        CheckManager.Instance.StartUpdateFiles(_update.Value.Url, _update.Value.Max, _update.Value.List);
        Assert.True(_host.RunUntilReal(() => _runGame > 0, s_wait), "the download did not finish");
        Assert.Equal(good, File.ReadAllBytes(installed));
        Assert.Empty(DamagedResources.Paths);
        Assert.Equal(0, _srv.Count("/1.0.2/ab/ui/b.ab"));
    }

    [Fact]
    public void Without_damage_the_installed_version_offered_again_starts_the_game()
    {
        var files = new Dictionary<string, byte[]> { ["ab/ui/a.ab"] = "a"u8.ToArray() };
        _srv.WritePackaged("1.0.0", new Dictionary<string, byte[]>());
        _srv.WriteInstalled("1.0.2", files);
        _srv.WriteVersion("1.0.2", files);
        _srv.WriteOffers(false, [], _srv.Offer("1.0.2", 1));
        CheckManager.Instance.Init();
        Assert.True(_host.RunUntilReal(() => _runGame > 0, s_wait));
        Assert.Null(_update);
        // With nothing damaged, the equal version 1.0.2 is settled without even requesting the
        // file list.
        Assert.Equal(0, _srv.Count("/1.0.2/res_list_all.txt"));
    }
}
