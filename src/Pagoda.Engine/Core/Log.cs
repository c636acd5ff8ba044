using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pagoda.Engine.Core;

/// <summary>
/// The engine logger. Any thread may log; <see cref="MessageLogged"/> is raised on the main
/// thread (messages from other threads are handed over in the next frame step). Lines also
/// go to standard output when <see cref="ConsoleSink"/> is on, so a run can be read from outside.
/// </summary>
public static class Log
{
    private static readonly ConcurrentQueue<(string, string, LogType)> s_pending = new();
    private static readonly object s_consoleLock = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>When false nothing is logged (the release switch).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The least severe kind let through; <see cref="LogType.Log"/> lets everything through.</summary>
    public static LogType Filter { get; set; } = LogType.Log;

    /// <summary>Writes each message to standard output.</summary>
    public static bool ConsoleSink { get; set; } = true;

    /// <summary>Raised on the main thread for every message let through: (message, stack trace, kind).</summary>
    public static event Action<string, string, LogType>? MessageLogged;

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", LogType.Log, null);
    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", LogType.Warning, null);
    public static void Error(object? message) => Write(message?.ToString() ?? "Null", LogType.Error, null);
    public static void Assert(bool condition, object? message) { if (!condition) Write(message?.ToString() ?? "Assertion failed", LogType.Assert, null); }

    public static void Exception(Exception e) =>
        Write(e.GetType().FullName + ": " + e.Message, LogType.Exception, e.StackTrace ?? "");

    /// <summary>True when a message of this kind would be let through.</summary>
    public static bool IsLogTypeAllowed(LogType type) =>
        Enabled && (type == LogType.Exception || (int)type <= (int)(Filter == LogType.Exception ? LogType.Log : Filter));

    /// <summary>
    /// Raised on the logging thread for each message that <see cref="Enabled"/> or
    /// <see cref="Filter"/> hold back (those let through go to <see cref="MessageLogged"/>): the
    /// crash reporter's second feed, so a release build with its log off still reports its
    /// errors. Listeners must be thread-safe and quick.
    /// </summary>
    public static event Action<string, string, LogType>? HeldBack;

    private static void Write(string message, LogType type, string? stack)
    {
        if (!IsLogTypeAllowed(type))
        {
            var held = HeldBack;
            if (held == null) return;
            stack ??= type is LogType.Error or LogType.Exception or LogType.Assert ? CallerStack() : "";
            try { held(message, stack, type); }
            catch (Exception e) { lock (s_consoleLock) Console.Error.WriteLine("log listener failed: " + e); }
            return;
        }
        stack ??= type is LogType.Error or LogType.Exception or LogType.Assert ? CallerStack() : "";
        if (ConsoleSink)
            lock (s_consoleLock) Console.Out.WriteLine(Prefix(type) + message);
        if (Environment.CurrentManagedThreadId == s_mainThreadId) Raise(message, stack, type);
        else s_pending.Enqueue((message, stack, type));
    }

    // The stack from the code that logged: the logger's own frames are skipped by type, not
    // by count, since optimised code (precompiled, or recompiled once hot) may inline them or
    // leave them by a tail call, and a fixed count would then skip the caller too. Both traces
    // are taken in this method, so the index found in the first holds for the second.
    private static string CallerStack()
    {
        var trace = new StackTrace(false);
        int skip = 0;
        while (skip < trace.FrameCount && trace.GetFrame(skip)?.GetMethod()?.DeclaringType is { } t && (t == typeof(Log) || t.DeclaringType == typeof(Log)))
            skip++;
        return new StackTrace(skip, false).ToString();
    }

    private static string Prefix(LogType t) => t switch
    {
        LogType.Error => "[Error] ",
        LogType.Assert => "[Assert] ",
        LogType.Warning => "[Warning] ",
        LogType.Exception => "[Exception] ",
        _ => "[Info] ",
    };

    private static void Raise(string message, string stack, LogType type)
    {
        var h = MessageLogged;
        if (h == null) return;
        try { h(message, stack, type); }
        catch (Exception e) { lock (s_consoleLock) Console.Error.WriteLine("log listener failed: " + e); }
    }

    /// <summary>Binds the logger to the thread that runs the frame loop.</summary>
    internal static void BindMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Hands messages logged on other threads to the listeners (frame loop, main thread).</summary>
    internal static void DrainPending()
    {
        while (s_pending.TryDequeue(out var m)) Raise(m.Item1, m.Item2, m.Item3);
    }

    /// <summary>Back to the start-up state; for test hosts.</summary>
    internal static void Reset()
    {
        Enabled = true;
        Filter = LogType.Log;
        MessageLogged = null;
        HeldBack = null;
        s_pending.Clear();
        BindMainThread();
    }
}
