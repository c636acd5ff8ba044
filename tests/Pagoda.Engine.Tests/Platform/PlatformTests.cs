/*
 * Covers the small platform services: preferences, log, settings, web links and key repeats. The
 * tests that need a running engine create an EngineTestHost, change static state through calls
 * such as Preferences.SetInt or InputSimulator.KeyDown, and call host.Step() to let a frame
 * process it. What the host collected, such as Logs and OpenedUrls, is then compared with the
 * expected list. The settings test runs without a host and puts back the static path it replaced.
 */
namespace Pagoda.Engine.Tests.Platform;

public class PlatformTests
{
    [Fact]
    public void PreferencesSurviveARestartAndAreWrittenByRename()
    {
        string folder;
        using (var host = new EngineTestHost())
        {
            folder = Application.PersistentDataPath;
            Preferences.SetInt("n", 42);
            Preferences.SetString("s", "下载");
            Preferences.SetFloat("f", 0.5f);
            host.Step(); // saved at the end of the frame that changed it
            Assert.True(File.Exists(Path.Combine(folder, Preferences.FileName)));
            Assert.False(File.Exists(Path.Combine(folder, Preferences.FileName + ".tmp")));
            // The copy is taken while the first host is still alive and lies outside its folder,
            // so the second half does not depend on what disposal does there. From here on, folder
            // holds the path of this file.
            var copy = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
            File.Copy(Path.Combine(folder, Preferences.FileName), copy);
            folder = copy;
        }
        using var again = new EngineTestHost();
        // The file has to be in place before the new host's first preference read, which is
        // expected to find the values in it.
        File.Copy(folder, Path.Combine(Application.PersistentDataPath, Preferences.FileName));
        File.Delete(folder);
        Assert.Equal((42, "下载", 0.5f), (Preferences.GetInt("n"), Preferences.GetString("s"), Preferences.GetFloat("f")));
        Assert.False(Preferences.HasKey("nope"));
        Assert.Equal(3, Preferences.GetInt("nope", 3));
        Preferences.DeleteKey("n");
        Assert.False(Preferences.HasKey("n"));
    }

    [Fact]
    public void LogFilterAndSwitchDecideWhatListenersHear()
    {
        using var host = new EngineTestHost();
        Log.Info("info-1");
        Log.Filter = LogType.Warning;
        Log.Info("info-2");
        Log.Warning("warn-1");
        Log.Error("error-1");
        Log.Enabled = false;
        Log.Error("error-2");
        // Only the switch is turned back on; the filter is still Warning, so the thread's warning
        // passes it.
        Log.Enabled = true;
        var t = new Thread(() => Log.Warning("from-thread"));
        t.Start(); t.Join();
        Assert.False(host.Logged("from-thread")); // handed over on the main thread
        host.Step();
        // "info-2" fell to the filter and "error-2" to the switch. Neither is delivered later,
        // when logging is on again.
        Assert.Equal(["info-1", "warn-1", "error-1", "from-thread"], host.Logs.Select(l => l.Message));
    }

    [Fact]
    public void SettingsComeFromTheFileWithEnvironmentOverrides()
    {
        var file = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{ "ALPHA": "from-file", "NUM": 12, "FLAG": "true" }""");
        // The path is static and outlives this test, so the finally block restores it even when an
        // assertion fails.
        var previous = Settings.FilePath;
        try
        {
            Settings.FilePath = file;
            Assert.Equal("from-file", Settings.Get("ALPHA"));
            Assert.Equal(12, Settings.GetInt("NUM", 0));
            Assert.True(Settings.GetBool("FLAG", false));
            // The variable's name is the key behind the prefix PAGODA_. It wins even though ALPHA
            // was already read from the file.
            Environment.SetEnvironmentVariable("PAGODA_ALPHA", "from-env");
            Assert.Equal("from-env", Settings.Get("ALPHA"));
            var e = Assert.Throws<KeyNotFoundException>(() => Settings.Get("MISSING_ONE"));
            Assert.Contains("PAGODA_MISSING_ONE", e.Message);
        }
        finally
        {
            // Setting a variable to null removes it from the process.
            Environment.SetEnvironmentVariable("PAGODA_ALPHA", null);
            Settings.FilePath = previous;
            File.Delete(file);
        }
    }

    [Fact]
    public void OpenUrlHandsOnlyWebAddressesToTheBrowser()
    {
        using var host = new EngineTestHost();
        Assert.True(Application.OpenUrl("https://example.com/update"));
        Assert.False(Application.OpenUrl("file:///etc/passwd"));
        Assert.False(Application.OpenUrl("javascript:alert(1)"));
        Assert.Equal(["https://example.com/update"], host.OpenedUrls);
    }
}

public class InputRepeatTests
{
    [Fact]
    public void HeldKeyRepeatsReachTheKeyEventsButAreNoNewEdge()
    {
        using var host = new EngineTestHost();
        InputSimulator.KeyDown(KeyCode.Backspace);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Backspace));
        Assert.Single(Input.KeyEvents);

        InputSimulator.KeyDown(KeyCode.Backspace); // the keyboard's auto-repeat while held
        InputSimulator.KeyDown(KeyCode.Backspace);
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Backspace));
        Assert.False(Input.AnyKeyDown);
        Assert.True(Input.GetKey(KeyCode.Backspace));
        // Both repeats of this frame are listed, while the down edge above stays false.
        Assert.Equal(2, Input.KeyEvents.Count);

        InputSimulator.KeyUp(KeyCode.Backspace);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Backspace));
        // A release adds no key event, and the two from the last frame are gone.
        Assert.Empty(Input.KeyEvents);
    }
}
