using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pagoda.Tests.Support;

/// <summary>
/// A private PulseAudio server with one null sink, and a recorder of what the sink plays
/// (signed 16-bit stereo at 44.1 kHz). The server and the recorder are this fixture's own
/// processes, ended by their ids on dispose. A child process finds the server through
/// PULSE_SERVER = <see cref="Server"/>; <see cref="UseInThisProcess"/> sets it for this one.
/// </summary>
internal sealed partial class PulseSink : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pagoda-pa-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly Process _server;
    private readonly Process _recorder;
    private readonly MemoryStream _captured = new();
    private readonly Thread _reader;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public PulseSink()
    {
        Directory.CreateDirectory(_dir);
        var socket = Path.Combine(_dir, "pa.sock");
        var config = Path.Combine(_dir, "minimal.pa");
        File.WriteAllText(config, $"""
            load-module module-native-protocol-unix auth-anonymous=1 socket={socket}
            load-module module-null-sink sink_name=pagoda
            set-default-sink pagoda
            """);
        Server = "unix:" + socket;
        _server = Start("pulseaudio", ["-n", "-F", config, "--exit-idle-time=-1", "--daemonize=no", "--log-target=stderr"]);
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (_server.HasExited || wait.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("pulseaudio did not start: " + _server.StandardError.ReadToEnd());
            Thread.Sleep(10);
        }
        _recorder = Start("parec", ["-d", "pagoda.monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20"]);
        _reader = new Thread(Read) { IsBackground = true };
        _reader.Start();
        // An idle sink starts slowly: sound played before the first bytes would be lost.
        while (Captured == 0)
        {
            if (_recorder.HasExited || wait.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("parec recorded nothing");
            Thread.Sleep(5);
        }
    }

    public string Server { get; }

    /// <summary>Points this process's native audio clients (raylib's device) at this server.</summary>
    public void UseInThisProcess() => SetEnv("PULSE_SERVER", Server, 1);

    public long Captured { get { lock (_captured) return _captured.Length; } }

    private Process Start(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _dir;
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "pa.sock");
        return Process.Start(psi)!;
    }

    private void Read()
    {
        var buf = new byte[4096];
        var s = _recorder.StandardOutput.BaseStream;
        int n;
        try { while ((n = s.Read(buf, 0, buf.Length)) > 0) lock (_captured) _captured.Write(buf, 0, n); }
        catch (IOException) { }
    }

    /// <summary>The largest absolute sample recorded since byte <paramref name="from"/>, 0 to 1.</summary>
    public float PeakSince(long from)
    {
        byte[] data;
        lock (_captured) data = _captured.ToArray();
        int peak = 0;
        for (long i = from & ~1L; i + 1 < data.Length; i += 2)
            peak = System.Math.Max(peak, System.Math.Abs((int)BitConverter.ToInt16(data, (int)i)));
        return peak / 32768f;
    }

    public void Dispose()
    {
        foreach (var p in new[] { _recorder, _server })
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
