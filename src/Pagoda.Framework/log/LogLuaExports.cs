using Pagoda.Lua.Binding;

namespace LogSystem;

/// <summary>The log subsystem's script surface: LogSystem.PutLogToSvr.Upload(complete) starts a log upload.</summary>
public static class LogLuaExports
{
    /// <summary>Registers the classes in <paramref name="registry"/>; a second call adds nothing new.</summary>
    public static void Register(ClassRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        if (registry.Find(typeof(PutLogToSvr)) != null) return;
        registry.Class(typeof(PutLogToSvr), module: "LogSystem").Method(nameof(PutLogToSvr.Upload), nameof(PutLogToSvr.Upload));
    }
}
