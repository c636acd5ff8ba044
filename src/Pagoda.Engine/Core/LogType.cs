namespace Pagoda.Engine.Core;

/// <summary>Log message kinds, most severe first; a filter lets through kinds at or above its own.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
