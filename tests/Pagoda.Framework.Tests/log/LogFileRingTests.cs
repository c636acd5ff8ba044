/*
 * Tests the ring of three log files, log_0 to log_2, and the LogDebug and LoggerManager layers
 * above it. Init chooses a file by size, WriteFile appends to it and moves to the next one when it
 * has grown too long, and a file that starts empty gets a two-line header first. LogDebug formats
 * a line and sends it either to the file or, with isDebug set, through the engine log, which is
 * itself copied to the file. Writer and manager are static, so each test closes the writer before
 * its host goes.
 */
using LogSystem;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Logging;

[Collection(NetEngineCollection.Name)]
public sealed class LogFileRingTests : IDisposable
{
    /// <summary>
    /// The size limit in bytes: Init passes over a file of this length or more, while a write moves
    /// on only from a file longer than this.
    /// </summary>
    private const long Full = 1024000;
    private readonly EngineTestHost _host = new();

    public void Dispose()
    {
        // The open file lies below the host's root folder, so the writer must let go of it before
        // the host is disposed.
        FileLog.FlushAndCloseLogWriter();
        _host.Dispose();
    }

    private string Dir => Path.Combine(_host.RootFolder, "Log");

    private string PathOf(int i) => Path.Combine(Dir, "log_" + i);

    /// <summary>
    /// The position in sizes is the file number; a negative size leaves that file missing, while 0
    /// creates it empty.
    /// </summary>
    private void Prepare(params long[] sizes)
    {
        Directory.CreateDirectory(Dir);
        for (int i = 0; i < sizes.Length; i++)
            if (sizes[i] >= 0) File.WriteAllBytes(PathOf(i), Filler(sizes[i]));
    }

    /// <summary>
    /// The filler has no line break, so the first line appended to a prepared file continues its
    /// last line. Tests therefore check endings and lengths there.
    /// </summary>
    private static byte[] Filler(long size)
    {
        var b = new byte[size];
        Array.Fill(b, (byte)'x');
        return b;
    }

    /// <summary>
    /// Text that ends in a line break gives a final empty entry, which the rotation test expects.
    /// Trimming the carriage return makes the result the same on each system.
    /// </summary>
    private string[] Lines(int i) => File.ReadAllText(PathOf(i)).Split('\n').Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void Folder_is_Log_beside_the_data_folder()
    {
        FileLog.Init();
        Assert.Equal(Path.GetFullPath(Dir), Path.GetFullPath(FileLog.LogFolder));
        Assert.Equal(FileLog.LogFolder + "/log_0", FileLog.CurrentFilePath);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Where_the_program_folder_is_read_only_the_ring_goes_to_Log_in_the_persistent_folder()
    {
        // An installed client: the data folder sits in a program folder nobody may write.
        var program = Directory.CreateDirectory(Path.Combine(_host.RootFolder, "program")).FullName;
        Application.DataPath = Directory.CreateDirectory(Path.Combine(program, "Data")).FullName;
        var persistentLog = Path.GetFullPath(Path.Combine(Application.PersistentDataPath, "Log"));
        using (ReadOnlyFolder.Make(program))
        {
            // LogFolder is worked out on each read: it changes while the program folder is
            // read-only and changes back once the using block ends.
            Assert.Equal(persistentLog, Path.GetFullPath(FileLog.LogFolder));
            LogDebug.Init();
            LogDebug.Print("installed");
            Assert.Equal(Path.Combine(persistentLog, "log_0"), Path.GetFullPath(FileLog.CurrentFilePath!));
            // Closing the writer flushes the line, so that it can be read back below.
            FileLog.FlushAndCloseLogWriter();
        }
        Assert.Contains("]installed", File.ReadAllText(Path.Combine(persistentLog, "log_0")));
        Assert.False(Directory.Exists(Path.Combine(program, "Log")));
        // Once the folder can be written again, the ring is back beside the data folder.
        Assert.Equal(Path.GetFullPath(Path.Combine(program, "Log")), Path.GetFullPath(FileLog.LogFolder));
    }

    [Fact]
    public void Fresh_init_creates_three_empty_files_and_the_first_line_follows_the_header()
    {
        FileLog.Init();
        // Init only creates the files; the header waits for the first write, so a run that logs
        // nothing leaves them empty.
        for (int i = 0; i < 3; i++) Assert.Equal(0, new FileInfo(PathOf(i)).Length);
        Assert.Equal(0, FileLog.CurrentFileIndex);

        FileLog.WriteFile("first");
        var text = File.ReadAllText(PathOf(0));
        var lines = text.Split('\n');
        Assert.StartsWith("logger Start, time: ", lines[0]);
        Assert.EndsWith(", version: " + Application.EngineVersion + ".", lines[0]);
        Assert.Contains(" deviceModel\uFF1A", lines[1]);
        Assert.Contains(" processorType\uFF1A", lines[1]);
        // Headless there is no GPU to name.
        Assert.EndsWith(" Graphics: none vendor: none memorySize: 0 none", lines[1]);
        Assert.Equal("first", lines[2].TrimEnd('\r'));
        Assert.EndsWith("first" + Environment.NewLine, text);
    }

    /// <summary>
    /// The limit itself counts as full: Full moves on to log_1, while Full - 1 stays with log_0. In
    /// the first case 1100000 is too long, so the 500-byte log_1 is taken although log_2 is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1100000, 500, -1 }, 1)]
    [InlineData(new long[] { Full, 10, 10 }, 1)]
    [InlineData(new long[] { Full - 1, 10, 10 }, 0)]
    [InlineData(new long[] { Full, Full, 0 }, 2)]
    public void Init_picks_the_first_file_shorter_than_the_limit_and_appends_to_it(long[] sizes, int expected)
    {
        Prepare(sizes);
        FileLog.Init();
        Assert.Equal(expected, FileLog.CurrentFileIndex);
        // Measured after Init and before the write, to tell an empty file, which gets a header,
        // from one that is continued without it.
        var before = new FileInfo(PathOf(expected)).Length;

        FileLog.WriteFile("line");
        var text = File.ReadAllText(PathOf(expected));
        Assert.EndsWith("line" + Environment.NewLine, text);
        if (before == 0)
        {
            Assert.StartsWith("logger Start, time: ", text);
            return;
        }
        // Characters can be compared with bytes here because filler and line are plain ASCII.
        Assert.Equal(before + ("line" + Environment.NewLine).Length, text.Length);
        Assert.DoesNotContain("logger Start", text);
    }

    [Fact]
    public void With_every_file_full_the_first_line_rotates_to_log_1_emptied_with_a_header()
    {
        Prepare(Full, Full + 5, Full);
        FileLog.Init();
        // With no file below the limit, Init falls back to log_0 and empties nothing yet.
        Assert.Equal(0, FileLog.CurrentFileIndex);

        FileLog.WriteFile("moved");
        // log_0 is exactly full: only a longer file rotates while writing, so the line stays.
        Assert.Equal(Full + ("moved" + Environment.NewLine).Length, new FileInfo(PathOf(0)).Length);

        // The line "moved" has pushed log_0 past the limit, so this one goes to log_1, whose Full
        // + 5 old bytes are discarded.
        FileLog.WriteFile("rotated");
        Assert.Equal(1, FileLog.CurrentFileIndex);
        Assert.Equal(PathOf(1).Replace('\\', '/'), FileLog.CurrentFilePath);
        var lines = Lines(1);
        Assert.StartsWith("logger Start, time: ", lines[0]);
        // The first two lines are the header; the rest must be the new line alone and the empty
        // end.
        Assert.Equal(["rotated", ""], lines[2..]);
    }

    /// <summary>
    /// The ring runs 0, 1, 2 and back to 0, so log_2 hands over to log_0.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void A_file_past_the_limit_hands_the_next_line_to_the_next_file_in_the_ring(int current, int next)
    {
        var sizes = new long[] { Full + 100, Full + 100, Full + 100 };
        // Only this file is below the limit, so Init has to choose it.
        sizes[current] = 10;
        Prepare(sizes);
        FileLog.Init();
        Assert.Equal(current, FileLog.CurrentFileIndex);

        // Grows the file from 10 to Full + 100 bytes behind the logger's back, so the length check
        // must notice what is on disk by the next write.
        File.AppendAllText(PathOf(current), new string('y', (int)(Full + 100 - 10)));
        FileLog.WriteFile("next");
        Assert.Equal(next, FileLog.CurrentFileIndex);
        Assert.Equal(PathOf(next).Replace('\\', '/'), FileLog.NextFilePath);
        var text = File.ReadAllText(PathOf(next));
        Assert.StartsWith("logger Start", text);
        Assert.EndsWith("\n" + "next" + Environment.NewLine, text);
        // The next file held Full + 100 bytes, so a short text proves that it was emptied and not
        // appended to.
        Assert.True(text.Length < 2000);
    }

    [Fact]
    public void Print_in_file_mode_writes_one_formatted_line()
    {
        LogDebug.Init();
        LogDebug.Print("hello");
        // Header lines do not begin with a bracket, so this filter leaves only formatted lines.
        var lines = Lines(0).Where(l => l.StartsWith('[')).ToArray();
        var line = Assert.Single(lines);
        Assert.StartsWith("[LOG_NORMAL][", line);
        Assert.EndsWith("]hello", line);
    }

    [Theory]
    [InlineData(LOG_TYPE.LOG_ERROR)]
    [InlineData(LOG_TYPE.LOG_EXCEPTION)]
    public void Error_kinds_carry_their_member_name(LOG_TYPE type)
    {
        LogDebug.Init();
        if (type == LOG_TYPE.LOG_ERROR) LogDebug.PrintError("bad");
        else LogDebug.PrintException("worse");
        Assert.Contains(Lines(0), l => l.StartsWith("[" + type + "][", StringComparison.Ordinal));
    }

    /// <summary>
    /// Neither a printed line nor an engine message may create the folder or open a file on its
    /// own; that is left to Init.
    /// </summary>
    [Fact]
    public void Print_before_init_touches_no_file()
    {
        LogDebug.Print("early");
        Log.Info("engine early");
        Assert.False(Directory.Exists(Dir));
        Assert.Null(FileLog.CurrentFilePath);
    }

    [Fact]
    public void Lines_after_the_quit_flush_are_dropped()
    {
        LogDebug.Init();
        LogDebug.Print("before");
        // Quit closes the writer, and later lines must not open it again, hence the null path
        // below.
        Application.Quit();
        LogDebug.Print("after");
        Log.Info("engine after");
        var text = File.ReadAllText(PathOf(0));
        Assert.Contains("]before", text);
        Assert.DoesNotContain("after", text);
        Assert.Null(FileLog.CurrentFilePath);
    }

    [Fact]
    public void Lines_printed_by_quit_hooks_are_kept_before_the_file_closes()
    {
        LogDebug.Init();
        // The component prints from its own quit hook, so the file may close only after those
        // hooks have run.
        new Pagoda.Engine.Core.GameObject("Quitter").AddComponent<QuitPrinter>();
        Application.Quit();
        Assert.Contains("]bye", File.ReadAllText(PathOf(0)));
        Assert.Null(FileLog.CurrentFilePath);
    }

    private sealed class QuitPrinter : Pagoda.Engine.Core.Behaviour
    {
        protected override void OnApplicationQuit() => LogDebug.Print("bye");
    }

    [Fact]
    public void Engine_messages_are_copied_as_bare_text_and_console_mode_reaches_the_file_that_way()
    {
        LogDebug.Init();
        Log.Warning("engine says hi");
        // From here Print goes to the engine log, and the copy of engine messages brings the line
        // to the file. Exactly one match shows that it is not written a second time directly.
        LoggerManager.isDebug = true;
        LogDebug.Print("console line");
        var lines = Lines(0);
        Assert.Contains("engine says hi", lines);
        var console = Assert.Single(lines, l => l.EndsWith("]console line", StringComparison.Ordinal));
        Assert.StartsWith("[LOG_NORMAL][", console);
        Assert.True(_host.Logged("]console line"));
    }

    [Theory]
    [InlineData(LOG_TYPE.LOG_NORMAL, LogType.Log)]
    [InlineData(LOG_TYPE.LOG_ERROR, LogType.Error)]
    [InlineData(LOG_TYPE.LOG_EXCEPTION, LogType.Error)]
    public void Console_mode_sends_each_kind_to_its_engine_level(LOG_TYPE kind, LogType level)
    {
        LoggerManager.isDebug = true;
        // Reading Intance creates the manager, so console mode works here without LogDebug.Init.
        LoggerManager.Intance!.Log("kind line", kind);
        var line = Assert.Single(_host.Logs, l => l.Message.EndsWith("]kind line", StringComparison.Ordinal));
        Assert.StartsWith("[" + kind + "][", line.Message);
        Assert.Equal(level, line.Type);
    }

    [Fact]
    public void The_manager_is_one_surviving_object_and_none_after_its_destruction()
    {
        var m = LoggerManager.Intance;
        Assert.NotNull(m);
        Assert.Same(m, LoggerManager.Intance);
        Assert.Equal("LoggerManager", m!.GameObject.Name);
        Pagoda.Engine.Core.EngineObject.DestroyImmediate(m.GameObject);
        // Once destroyed, the manager is not created again, so callers must expect null; the Print
        // after it must simply do nothing.
        Assert.Null(LoggerManager.Intance);
        LogDebug.Print("ignored");
    }

    [Fact]
    public void Upload_is_marked_due_only_with_both_user_id_and_address()
    {
        // A user id alone keeps the state at Normal. The address comes after the first Init, so
        // Init runs again with both present and the state becomes UpLoading until
        // OnPutFileComplete resets it.
        LogDebug.SetUserID("u1");
        LogDebug.Init();
        Assert.Equal(LoggerState.Normal, LoggerManager.Intance!.loggerState);
        LogDebug.SetUploadUrl("http://127.0.0.1/up");
        LogDebug.Init();
        Assert.Equal(LoggerState.UpLoading, LoggerManager.Intance!.loggerState);
        Assert.Equal("u1", LoggerManager.GetUserID());
        LoggerManager.Intance!.OnPutFileComplete();
        Assert.Equal(LoggerState.Normal, LoggerManager.Intance!.loggerState);
    }
}
