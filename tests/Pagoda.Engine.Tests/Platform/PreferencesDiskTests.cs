/*
 * Makes saving fail for real by pointing the preferences at a small mounted disk that is filled or
 * made read-only, and checks what stays on disk, in memory and in the log. Two tests need such a
 * mount and are skipped with the given reason when it is refused. The others damage the store's
 * files or remove its folder under an ordinary host. StoreFile follows the current persistent
 * folder, so OnDisk reads the right file after a test has moved it.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Pagoda.Tests.Support;

namespace Pagoda.Engine.Tests.Platform;

/// <summary>The preferences store on a disk that fills up or turns read-only under it.</summary>
public sealed class PreferencesDiskTests
{
    private const string SaveFailed = "Preferences could not be saved";

    private static string StoreFile => Path.Combine(Application.PersistentDataPath, Preferences.FileName);

    private static JsonObject OnDisk() => (JsonObject)JsonNode.Parse(File.ReadAllText(StoreFile))!;

    /// <summary>Steps frames, in real time, until the store is on disk again (the retry waits about a second).</summary>
    private static bool StepUntilSaved(EngineTestHost host)
    {
        var clock = Stopwatch.StartNew();
        // The limit of 15 seconds turns a save that never succeeds into a failed assertion instead
        // of an endless loop.
        while (Preferences.HasUnsavedChanges && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.Step();
            Thread.Sleep(5);
        }
        return !Preferences.HasUnsavedChanges;
    }

    [SkippableTheory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void Failed_save_keeps_the_previous_file_and_the_frames_going_then_retries(string fault)
    {
        using var disk = TmpfsMount.TryMount(64, out var refused);
        Skip.If(disk == null, refused);
        using var host = new EngineTestHost();
        // The folder moves to the mount before anything is set, so the first save already lands
        // there.
        Application.PersistentDataPath = disk.Path;
        Preferences.SetString("name", "first");
        host.Step();
        Assert.Equal("first", (string?)OnDisk()["name"]);

        if (fault == "full") disk.Fill();
        else disk.ReadOnly(true);
        // At 16,384 characters the new store is much larger than the saved one, so it cannot be
        // written without free space.
        Preferences.SetString("name", new string('x', 16 * 1024));
        Preferences.SetInt("level", 7);
        host.Step(120); // two seconds of frames: the frame loop never sees the failure
        // A direct save meets the same fault and must not throw either; the error is read from
        // LastSaveError below.
        Preferences.Save();

        Assert.Contains(fault == "full" ? "No space left" : "Read-only", Preferences.LastSaveError);
        Assert.True(Preferences.HasUnsavedChanges);
        Assert.Equal(1, host.LogCount(SaveFailed)); // one line for the kind of failure, not one per attempt
        // The failed attempts neither damaged the last good file nor left a partial one beside it.
        Assert.Equal("first", (string?)OnDisk()["name"]);
        Assert.False(File.Exists(StoreFile + ".tmp"));
        // The values stay readable in this run.
        Assert.Equal(7, Preferences.GetInt("level"));

        if (fault == "full") disk.Free();
        else disk.ReadOnly(false);
        Assert.True(StepUntilSaved(host), "the frame loop never saved again: " + Preferences.LastSaveError);
        Assert.Null(Preferences.LastSaveError);
        Assert.True(host.Logged("again after"));
        var saved = OnDisk();
        // Both changes made during the fault arrive together, the long string at its full length.
        Assert.Equal((16 * 1024, 7), (((string?)saved["name"])!.Length, (int?)saved["level"]));
    }

    [Fact]
    public void Leftover_temporary_file_is_removed_and_a_broken_store_is_kept_aside()
    {
        using var host = new EngineTestHost();
        File.WriteAllText(StoreFile + ".tmp", "");
        File.WriteAllText(StoreFile, "{ \"name\": ");
        // This first access loads the store, which is why both files are written before it. The
        // truncated JSON counts as an empty store and does not throw.
        Assert.False(Preferences.HasKey("name"));
        Assert.False(File.Exists(StoreFile + ".tmp"));
        Assert.Equal("{ \"name\": ", File.ReadAllText(StoreFile + ".bad"));
        Assert.True(host.Logged("kept as prefs.json.bad"));
        // After a broken load the store must still accept values and write a fresh file.
        Preferences.SetInt("n", 1);
        host.Step();
        Assert.Equal(1, (int?)OnDisk()["n"]);
    }

    [Fact]
    public void Store_whose_folder_was_removed_while_running_is_saved_into_a_new_one()
    {
        using var host = new EngineTestHost();
        Application.PersistentDataPath = Path.Combine(host.RootFolder, "gone-soon");
        // Directory.Delete without the recursive flag needs an existing, empty folder, so this
        // line also shows that setting the path created it.
        Directory.Delete(Application.PersistentDataPath);
        Preferences.SetInt("n", 2);
        host.Step();
        Assert.Null(Preferences.LastSaveError);
        Assert.Equal(2, (int?)OnDisk()["n"]);
    }

    [SkippableFact]
    public void Persistent_folder_that_cannot_be_created_says_so_in_one_line()
    {
        using var disk = TmpfsMount.TryMount(64, out var refused);
        Skip.If(disk == null, refused);
        disk.ReadOnly(true);
        using var host = new EngineTestHost();
        // The subfolder does not exist yet, so setting the path has to create it on the read-only
        // disk.
        var wanted = Path.Combine(disk.Path, "game");
        var e = Assert.Throws<PersistentFolderException>(() => Application.PersistentDataPath = wanted);
        Assert.StartsWith($"The persistent folder {wanted} cannot be created: ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // An existing folder that cannot be written is usable for reading; the problem is named.
        Application.PersistentDataPath = disk.Path;
        Assert.Contains("Read-only", Application.PersistentFolderWriteProblem());
    }
}
