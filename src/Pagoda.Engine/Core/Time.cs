namespace Pagoda.Engine.Core;

/// <summary>
/// Frame timing. Game time runs at <see cref="TimeScale"/>; real time is the unscaled sum
/// of the frame steps, so tests that step with a fixed dt control both. Main thread.
/// </summary>
public static class Time
{
    private static TimeState S => EngineRuntime.Current.Time;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime * S.TimeScale : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeSinceStart => (float)S.TimeSinceStartD;
    public static double TimeSinceStartAsDouble => S.TimeSinceStartD;
    public static float RealTimeSinceStart => (float)S.RealTimeSinceStartD;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = MathF.Max(0.0001f, value); }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = MathF.Max(0, value); }
    public static long FrameCount => S.FrameCount;
}
