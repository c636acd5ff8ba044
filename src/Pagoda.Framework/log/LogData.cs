namespace LogSystem;

/// <summary>One collected log message and its stack trace.</summary>
public class LogData
{
    public string output = "";
    public string stack = "";
}
