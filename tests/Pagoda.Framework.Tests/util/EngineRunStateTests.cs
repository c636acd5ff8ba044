/*
 * Sets static state during one engine run (listeners, debug flags, a script sink, a quit handler),
 * ends that run, and checks that a second run finds the defaults again. The using block matters:
 * the first host must be disposed before the second is created.
 */
namespace Pagoda.Framework.Tests.Util;

/// <summary>Class-wide switches and tables belong to the engine run: what one run leaves behind, the next does not see.</summary>
[Collection(NetEngineCollection.Name)]
public sealed class EngineRunStateTests
{
    [Fact]
    public void A_new_run_starts_with_no_listeners_switches_off_and_no_quit_handlers()
    {
        int quits = 0;
        using (var first = new EngineTestHost())
        {
            MsgUtil.addEventListener("7", _ => { });
            MsgUtil.addEventListener("8", _ => { });
            ResConfig.USE_DEBUG_LUA = true;
            ResConfig.IS_AB_DEBUG = true;
            AssetBundleManager.IsInit = true;
            NetMgr.ScriptSink = new NetRecordingScripts();
            Application.QuitRequested += () => quits++;
            Assert.Equal(first.RootFolder.Replace('\\', '/') + "/Data/Res/Lua", ResConfig.RES_LUA_ROOT);
        }

        using var second = new EngineTestHost();
        Assert.False(MsgUtil.IsAddListener("7"));
        // The returned number is 0 again, although the first run had already added two listeners.
        Assert.Equal(0, MsgUtil.addEventListener("9", _ => { }));
        Assert.False(ResConfig.USE_DEBUG_LUA);
        Assert.False(ResConfig.IS_AB_DEBUG);
        Assert.False(AssetBundleManager.IsInit);
        Assert.Null(NetMgr.ScriptSink);
        Assert.Equal(Application.DataPath + "/Res/Lua", ResConfig.RES_LUA_ROOT);
        Assert.StartsWith(second.RootFolder.Replace('\\', '/'), ResConfig.RES_AB_ROOT);
        Application.Quit();
        // The handler added in the first run must not hear the quit of the second.
        Assert.Equal(0, quits);
    }
}
