/*
 * Tests how resource addresses and script folders are put together. UrlLogic is checked as plain
 * string building with the home, channel and platform passed in, while UrlConfig takes the same
 * values from the settings and the running Application. The home is stored as hex of mixed bytes,
 * so these tests also cover the way from text to bytes and back through NetMgr. The tests that
 * read Application need a live EngineTestHost.
 */
namespace Pagoda.Framework.Tests.Launch;

public class UrlConfigTests
{
    /// <summary>
    /// Only IPhonePlayer ignores the channel and uses AssetBundles. An empty channel is not
    /// skipped: it leaves a double slash between ABOthers and the file name.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "xyz", "http://res.example:8080/ABOthers/xyz/app_ver_info.txt")]
    [InlineData(RuntimePlatform.LinuxPlayer, "xyz", "http://res.example:8080/ABOthers/xyz/app_ver_info.txt")]
    [InlineData(RuntimePlatform.IPhonePlayer, "xyz", "http://res.example:8080/AssetBundles/app_ver_info.txt")]
    [InlineData(RuntimePlatform.Android, "", "http://res.example:8080/ABOthers//app_ver_info.txt")]
    public void VersionFileUrlFollowsThePlatform(RuntimePlatform platform, string channel, string expected) =>
        Assert.Equal(expected, UrlLogic.GetAppVersionConfigURL("res.example:8080/", channel, platform));

    /// <summary>
    /// An empty folder selects AssetBundles; "cn" becomes ABOthers/cn.
    /// </summary>
    [Theory]
    [InlineData("", "http://h/AssetBundles/")]
    [InlineData("cn", "http://h/ABOthers/cn/")]
    public void HomeUrlUsesTheNetFolderWhenSet(string folder, string expected) =>
        Assert.Equal(expected, UrlLogic.GetResRealHomeURL("h/", folder));

    [Fact]
    public void NothingInsertsASeparator()
    {
        // The home is glued to the folder, and a base URL to the file name.
        Assert.Equal("http://hostAssetBundles/", UrlLogic.GetResRealHomeURL("host", ""));
        Assert.Equal("http://hostres_path.txt", UrlLogic.GetResDownloadURL("host"));
        Assert.Equal("http://s/v1.0.2res_list_all.txt", UrlLogic.ServerResListURL("http://s/v1.0.2"));
        Assert.Equal("http://s/v1.0.2ab/art/images/bag.ab", UrlLogic.ServerFileURL("http://s/v1.0.2", "ab/art/images/bag.ab"));
        Assert.Equal("http://s/v1.0.2/res_list_all.txt", UrlLogic.ServerResListURL("http://s/v1.0.2/"));
    }

    [Fact]
    public void TheHomeComesFromTheScrambledSettingAndPlatformFromTheRun()
    {
        using var host = new EngineTestHost();
        PackTestEnv.UseAppSettings();
        // The earlier value is kept and put back in the finally block, since other tests in the
        // process may read the same setting.
        var before = Environment.GetEnvironmentVariable("PAGODA_RES_HOME_BYTES");
        Environment.SetEnvironmentVariable("PAGODA_RES_HOME_BYTES", Convert.ToHexString(NetMgr.String2MixBytes("10.1.2.3:81/")));
        try
        {
            // The platform is set before the calls because GetAppVersionConfigURL takes it from
            // Application rather than from an argument.
            Application.Platform = RuntimePlatform.Android;
            Assert.Equal("10.1.2.3:81/", UrlConfig.TheResHome());
            Assert.Equal("http://10.1.2.3:81/AssetBundles/", UrlConfig.GetResRealHomeURL());
            Assert.Equal("http://10.1.2.3:81/res_path.txt", UrlConfig.GetResDownloadURL());
            Assert.Equal("http://10.1.2.3:81/ABOthers/xyz/app_ver_info.txt", UrlConfig.GetAppVersionConfigURL("xyz"));
            // The same channel now has no effect, which shows that the platform is read on each
            // call and not remembered.
            Application.Platform = RuntimePlatform.IPhonePlayer;
            Assert.Equal("http://10.1.2.3:81/AssetBundles/app_ver_info.txt", UrlConfig.GetAppVersionConfigURL("xyz"));
        }
        finally { Environment.SetEnvironmentVariable("PAGODA_RES_HOME_BYTES", before); }
    }

    [Fact]
    public void TheShippedBytesNameTheDevResourceServer()
    {
        // The settings file keeps the home scrambled; the plain text appears nowhere in it.
        PackTestEnv.UseAppSettings();
        var stored = Settings.Get(UrlLogic.ResHomeSetting);
        Assert.Equal("127.0.0.1:8080/", NetMgr.MixBytes2String(UrlLogic.ResHomeBytes(stored)));
        // Comparing stored text with a fresh mix works only while String2MixBytes gives the same
        // bytes for the same text, so a change to the mixing needs new stored bytes too.
        Assert.Equal(Convert.ToHexString(NetMgr.String2MixBytes("127.0.0.1:8080/")), stored, ignoreCase: true);
    }

    /// <summary>
    /// Valid hex digits are not enough: "0011" is 2 bytes and the last value 15, and both are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("zz")]
    [InlineData("0011")]
    [InlineData("64b8e892083fe525b81b44972d233c")]
    public void AStoredHomeThatIsNotWholeHexBlocksIsRefused(string value)
    {
        var e = Assert.Throws<FormatException>(() => UrlLogic.ResHomeBytes(value));
        // The message must name the setting, so that whoever reads the error knows which value to
        // correct.
        Assert.Contains(UrlLogic.ResHomeSetting, e.Message);
    }

    [Fact]
    public void FoldersOfTheRun()
    {
        using var host = new EngineTestHost();
        var data = Application.DataPath;
        var persistent = Application.PersistentDataPath;
        Assert.Equal("jar:file://" + data + "!/assets/", UrlConfig.LocalResURL);
        Assert.Equal(data + "/Res/Lua/UI/", LuaConst.luaDirGameModule);
        Assert.Equal(data + "/Res/Lua/FrameWork/", LuaConst.luaDirFrameWork);
        // The double slash after Lua is part of the expected text; these are exact string
        // comparisons, not path comparisons.
        Assert.Equal(data + "/Res/Lua//" + LuaConst.BindingFolderName + "/Lua", LuaConst.bindingLuaDir);
        Assert.Equal(persistent + "/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(persistent + "/Android/Lua/mobdebug/", LuaConst.zbsDir);
        Assert.True(LuaConst.openLuaSocket);
        Assert.False(LuaConst.openLuaDebugger);
    }
}
