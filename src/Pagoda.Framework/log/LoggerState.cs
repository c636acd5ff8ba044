namespace LogSystem;

/// <summary>Whether the log folder is being handed to an upload.</summary>
public enum LoggerState
{
    UpLoading = 1,
    Normal = 2,
}
