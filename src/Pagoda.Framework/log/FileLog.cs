using System.Globalization;
using System.Text;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace LogSystem;

/// <summary>
/// The ring of three log files (log_0, log_1, log_2 in <see cref="LogFolder"/>). One writer stays
/// open on the current file, appends UTF-8 without a byte-order mark and flushes every
/// line. Before each line the file's length is checked; past <see cref="MaxLength"/> the
/// next file in the ring is emptied and written from its header on. A logger cannot
/// usefully report its own failures, so file errors lose the line and nothing else.
/// The ring's state belongs to the engine run. Main thread; writes are also serialised,
/// so a stray call from another thread cannot interleave two lines.
/// </summary>
public static class FileLog
{
    private sealed class State
    {
        public long MaxLength = 1024000;
        public int MaxLogFileNum = 3;
        public readonly List<string> logFilePaths = new();
        public string? CurrentFilePath;
        public int CurrentFileIndex;
        public string? NextFilePath;
        public StreamWriter? opensw;
    }

    public const string BaseName = "log_";

    private static readonly object s_writeLock = new();
    private static readonly UTF8Encoding s_utf8 = new(false);

    private static State S => EngineRuntime.Current.GetService<State>();

    /// <summary>Size in bytes past which the current file is rotated.</summary>
    public static long MaxLength { get => S.MaxLength; set => S.MaxLength = value; }

    public static int MaxLogFileNum { get => S.MaxLogFileNum; set => S.MaxLogFileNum = value; }

    /// <summary>The ring's files in index order; every <see cref="Init"/> appends them again.</summary>
    public static IReadOnlyList<string> logFilePaths => S.logFilePaths;

    /// <summary>The file being written; null before <see cref="Init"/> and after <see cref="FlushAndCloseLogWriter"/>.</summary>
    public static string? CurrentFilePath => S.CurrentFilePath;

    public static int CurrentFileIndex => S.CurrentFileIndex;

    public static string? NextFilePath => S.NextFilePath;

    /// <summary>Makes sure the ring's files exist and picks the first one with room.</summary>
    public static void Init()
    {
        lock (s_writeLock)
        {
            try
            {
                CloseWriter(S);
                CreateFile();
                GetCurrentFilePath();
            }
            catch (Exception e) when (IsFileError(e)) { }
        }
    }

    /// <summary>Appends one line; rotates first when the current file has grown past <see cref="MaxLength"/>.</summary>
    public static void WriteFile(string fileContext)
    {
        lock (s_writeLock)
        {
            var s = S;
            if (s.CurrentFilePath == null) return;
            try
            {
                if (s.opensw == null)
                {
                    s.opensw = Open(s.CurrentFilePath);
                    if (s.opensw.BaseStream.Length == 0) s.opensw.WriteLine(OutputSystemInfo());
                }
                if (s.opensw.BaseStream.Length > s.MaxLength)
                {
                    CloseWriter(s);
                    var next = GetNextFilePath();
                    if (File.Exists(next)) File.Delete(next);
                    s.opensw = Open(next);
                    s.CurrentFilePath = next;
                    s.opensw.WriteLine(OutputSystemInfo());
                }
                s.opensw.Write(fileContext);
                s.opensw.Write(Environment.NewLine);
            }
            catch (Exception e) when (IsFileError(e)) { }
        }
    }

    /// <summary>Flushes and closes the writer; later lines are dropped until <see cref="Init"/> runs again.</summary>
    public static void FlushAndCloseLogWriter()
    {
        lock (s_writeLock)
        {
            var s = S;
            if (s.opensw == null) return;
            try { CloseWriter(s); }
            catch (Exception e) when (IsFileError(e)) { s.opensw = null; }
            s.CurrentFilePath = null;
        }
    }

    internal static void CreateFile()
    {
        var s = S;
        var folder = LogFolder;
        Directory.CreateDirectory(folder);
        for (int i = 0; i < s.MaxLogFileNum; i++)
        {
            var path = folder + "/" + BaseName + i;
            if (!File.Exists(path)) File.Create(path).Dispose();
            s.logFilePaths.Add(path);
        }
    }

    // A file of exactly MaxLength counts as full here, while writing only a longer one rotates.
    internal static void GetCurrentFilePath()
    {
        var s = S;
        s.CurrentFileIndex = 0;
        s.CurrentFilePath = s.logFilePaths.Count > 0 ? s.logFilePaths[0] : null;
        for (int i = 0; i < s.logFilePaths.Count; i++)
        {
            var info = new FileInfo(s.logFilePaths[i]);
            if (!info.Exists || info.Length < s.MaxLength)
            {
                s.CurrentFileIndex = i;
                s.CurrentFilePath = s.logFilePaths[i];
                return;
            }
        }
    }

    internal static string GetNextFilePath()
    {
        var s = S;
        s.CurrentFileIndex = s.CurrentFileIndex + 1 >= s.logFilePaths.Count ? 0 : s.CurrentFileIndex + 1;
        s.NextFilePath = s.logFilePaths[s.CurrentFileIndex];
        return s.NextFilePath;
    }

    /// <summary>Full path of a log file; creates the log folder when missing.</summary>
    public static string GetLogPath(string logName)
    {
        var folder = LogFolder;
        Directory.CreateDirectory(folder);
        return folder + "/" + logName;
    }

    /// <summary>
    /// "Log" beside the data folder on desktops when a file can be made there, otherwise (an
    /// installed program folder may be read-only) and on phones "Log" inside the persistent folder.
    /// </summary>
    public static string LogFolder
    {
        get
        {
            var persistent = Full(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Application.PersistentDataPath, "Log"));
            if (Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer) return persistent;
            var beside = Full(string.Format(CultureInfo.InvariantCulture, "{0}/../{1}", Application.DataPath, "Log"));
            return CanWriteIn(beside) ? beside : persistent;
        }
    }

    private static string Full(string raw) => Path.GetFullPath(raw).Replace('\\', '/');

    // Making the folder is not enough: it may already be there in a folder the user cannot write.
    private static bool CanWriteIn(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>The two header lines that open every new or emptied file.</summary>
    internal static string OutputSystemInfo()
    {
        var start = string.Format(CultureInfo.CurrentCulture, "logger Start, time: {0}, version: {1}.", DateTime.Now, Application.EngineVersion);
        return string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", start, DeviceInfo.Describe());
    }

    private static StreamWriter Open(string path)
    {
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(fs, s_utf8) { AutoFlush = true };
    }

    private static void CloseWriter(State s)
    {
        var w = s.opensw;
        s.opensw = null;
        if (w == null) return;
        w.Flush();
        w.Dispose();
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
