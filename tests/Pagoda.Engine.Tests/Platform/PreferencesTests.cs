/*
 * Checks that numbers read back before any frame has saved them, an int also as a float, and a
 * missing key as the caller's default.
 */
namespace Pagoda.Engine.Tests.Platform;

public class PreferencesTests
{
    [Fact]
    public void Numbers_read_back_in_the_run_that_set_them()
    {
        using var host = new EngineTestHost();
        Preferences.SetInt("i", 3);
        Preferences.SetFloat("f", 1.5f);
        Assert.Equal(3, Preferences.GetInt("i", -1));
        Assert.Equal(1.5f, Preferences.GetFloat("f", -1));
        Assert.Equal(3f, Preferences.GetFloat("i", -1));
        Assert.Equal(-1, Preferences.GetInt("missing", -1));
    }
}
