/*
 * Checks that GetPlatformInfo builds its object from a packed prefab, and that GameInfo and the
 * launch enumerations keep their starting values and numbers. The prefab is packed before the
 * loader asks for it, and the host then supplies the scene objects and log lines that the
 * assertions count.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Tests.Support;
using Xunit;

namespace Pagoda.Framework.Tests.Launch;

/// <summary>The platform-information loader over a packed template, and the launch records' starting values.</summary>
public sealed class PlatformInfoTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void GetPlatformInfoInstantiatesTheTemplateThreeTimes()
    {
        new PackFixture(_host).File("GameInfo/PlatformInfo.prefab.json", """{"name":"PlatformInfoTemplate","components":[]}""").Pack();
        var loader = new GameObject("loader").AddComponent<BrelvanBehaviour>();
        var info = loader.GetPlatformInfo();
        Assert.Equal(BrelvanBehaviour.PLATFORM_INFO, info.GameObject.Name);
        // The returned object carries the PLATFORM_INFO name, yet three others keep the template's
        // name; inactive ones are meant to count too.
        Assert.Equal(3, SceneManager.FindAll<Transform>(true).Count(t => t.GameObject.Name == "PlatformInfoTemplate"));
        // The loader's own load logs at information level, the component's two at error level.
        var lines = _host.Logs.Where(l => l.Message == "加载成功").Select(l => l.Type).ToList();
        Assert.Equal([LogType.Log, LogType.Error, LogType.Error], lines);
    }

    [Fact]
    public void TheRecordsAndEnumerationsStartWhereTheGameExpects()
    {
        // Taken before construction, so RecoverLifeTime must fall between the two clock readings.
        var before = DateTime.Now;
        var g = new GameInfo();
        Assert.Equal((0, "", "", 0, 0, 0), (g.ServerId, g.VerificationCode, g.PlatformId, g.Money, g.GameMoney, g.Life));
        Assert.InRange(g.RecoverLifeTime, before, DateTime.Now);
        // GetValues returns values in ascending order, so a renumbered, added or removed member
        // fails here.
        Assert.Equal([0, 1, 2, 21, 22, 100], Enum.GetValues<GamePlatform>().Select(v => (int)v));
        Assert.Equal([0, 1, 2, 3, 4, 5], Enum.GetValues<Resolution>().Select(v => (int)v));
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<GameStatus>().Select(v => (int)v));
    }
}
