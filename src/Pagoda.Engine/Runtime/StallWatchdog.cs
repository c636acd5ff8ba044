using System.Diagnostics;
using System.Globalization;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Services;

namespace Pagoda.Engine.Runtime;

/// <summary>
/// Watches the main thread from a thread of its own: the host calls <see cref="Beat"/> after
/// every frame, and a frame that has not ended after <see cref="Threshold"/> (a script's endless
/// loop, a blocking call) is reported once, as an error line and as a crash report written
/// at once by this thread (the reporter's own log listener runs on the stuck main thread), and
/// once more, as a warning, when the frame finally ends. Once a frame has been stuck for
/// <see cref="EndAfterThresholds"/> thresholds, the watchdog asks <c>endRun</c> whether the
/// run's budget is spent; if so it ends the process with <see cref="ExitCode"/>, since the
/// frame loop that would have ended it does not run. (A frame that is merely slow, such as a
/// long first load on a busy machine, is reported but gets that much longer to finish.)
/// </summary>
public sealed class StallWatchdog : IDisposable
{
    /// <summary>Stall threshold used when the setting STALL_SECONDS is absent.</summary>
    public const double DefaultStallSeconds = 5;

    /// <summary>The exit code of a run ended while its main thread was stuck.</summary>
    public const int ExitCode = 4;

    /// <summary>How many thresholds a frame must be stuck before a run with a spent budget is ended.</summary>
    public const int EndAfterThresholds = 3;

    private readonly Func<bool> _endRun;
    private readonly Action<int> _exit;
    private readonly CrashReporter? _reporter;
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _lock = new();
    private long _lastBeat = Stopwatch.GetTimestamp();
    private long _frame;
    private string _where = "";
    private bool _reported;
    private int _stalls;

    /// <param name="threshold">How long one frame may take before it counts as stuck.</param>
    /// <param name="reporter">The run's crash reporter (taken on the main thread); it writes only once the scripts initialised it.</param>
    /// <param name="endRun">Asked on the watchdog thread while long stuck: has the run's frame or time budget been spent?</param>
    /// <param name="exit">Ends the process; <see cref="Environment.Exit"/> unless a test gives its own.</param>
    public StallWatchdog(TimeSpan threshold, CrashReporter? reporter, Func<bool>? endRun = null, Action<int>? exit = null)
    {
        Threshold = threshold;
        _reporter = reporter;
        _endRun = endRun ?? (() => false);
        _exit = exit ?? Environment.Exit;
        _thread = new Thread(Watch) { IsBackground = true, Name = "stall watchdog" };
        _thread.Start();
    }

    /// <summary>The setting STALL_SECONDS (default 5 s).</summary>
    public static TimeSpan ThresholdSetting
    {
        get
        {
            double s = Settings.GetDouble("STALL_SECONDS", DefaultStallSeconds);
            return TimeSpan.FromSeconds(s > 0 ? s : DefaultStallSeconds);
        }
    }

    public TimeSpan Threshold { get; }

    /// <summary>Stalls reported so far.</summary>
    public int Stalls { get { lock (_lock) return _stalls; } }

    /// <summary>The crash report of the last stall, or null (none yet, reporting not started, or the disk refused it).</summary>
    public string? LastReportFile { get; private set; }

    /// <summary>
    /// Main thread, after each frame: frame <paramref name="frame"/> ended; <paramref name="where"/>
    /// names the scene the next frame runs, for the report.
    /// </summary>
    public void Beat(long frame, string? where = null)
    {
        long now = Stopwatch.GetTimestamp();
        bool recovered;
        double stuck;
        lock (_lock)
        {
            recovered = _reported;
            stuck = Stopwatch.GetElapsedTime(_lastBeat, now).TotalSeconds;
            _reported = false;
            _lastBeat = now;
            _frame = frame + 1;
            _where = where ?? "";
        }
        if (recovered)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Main thread ran again: frame {0} took {1:0.0} s", frame, stuck));
    }

    private void Watch()
    {
        var period = TimeSpan.FromMilliseconds(System.Math.Clamp(Threshold.TotalMilliseconds / 10, 10, 250));
        while (!_stop.Token.WaitHandle.WaitOne(period))
        {
            string? report = null;
            bool stuck, endable;
            lock (_lock)
            {
                var elapsed = Stopwatch.GetElapsedTime(_lastBeat);
                stuck = elapsed > Threshold;
                endable = elapsed > Threshold * EndAfterThresholds;
                if (stuck && !_reported)
                {
                    _reported = true;
                    _stalls++;
                    report = string.Format(CultureInfo.InvariantCulture,
                        "Main thread stuck in frame {0} for more than {1:0.###} s{2}: no frame is drawn, no input or message is handled",
                        _frame, Threshold.TotalSeconds, _where.Length > 0 ? " (scene " + _where + ")" : "");
                }
            }
            if (report != null)
            {
                Log.Error(report);
                LastReportFile = _reporter?.Report(LogType.Error, report,
                    string.Format(CultureInfo.InvariantCulture, "stall watchdog: frames before it {0}, threshold (STALL_SECONDS) {1:0.###} s",
                        _frame - 1, Threshold.TotalSeconds));
            }
            if (endable && _endRun())
            {
                Log.Error($"The run's budget is spent while the main thread is stuck; ending with exit code {ExitCode}");
                Console.Out.Flush();
                _exit(ExitCode);
                return;
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_thread != Thread.CurrentThread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
