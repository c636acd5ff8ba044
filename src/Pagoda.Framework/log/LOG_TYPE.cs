namespace LogSystem;

/// <summary>Kind of a file-log line; the member name is written into the line.</summary>
public enum LOG_TYPE
{
    LOG_NORMAL = 0,
    LOG_ERROR = 1,
    LOG_EXCEPTION = 2,
}
