/// <summary>The device's local wall-clock time, as the message channel's time-out reads it.</summary>
public static class SystemTime
{
    /// <summary>Seconds of the current local date and time (100-ns ticks × 1e-7); follows changes of the device clock.</summary>
    public static double time => DateTime.Now.Ticks * 1e-7;
}
