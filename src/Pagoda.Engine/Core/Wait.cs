namespace Pagoda.Engine.Core;

/// <summary>
/// The things a frame task may yield. Yielding null waits one frame; yielding an
/// <see cref="AsyncOperation"/> or another <see cref="FrameTask"/> waits for it to finish.
/// </summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>Resumes after this many seconds of game time (scaled by <see cref="Time.TimeScale"/>).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);

    /// <summary>Resumes after this many seconds of real (unscaled) time.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);

    /// <summary>Resumes at the end of the frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new WaitPhase(TaskPhase.EndOfFrame);

    /// <summary>Resumes after the next fixed step.</summary>
    public static readonly Wait FixedStep = new WaitPhase(TaskPhase.Fixed);

    /// <summary>Resumes in the first frame in which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
}

internal enum TaskPhase { Update, Fixed, EndOfFrame }

internal sealed class WaitSeconds(float seconds, bool real) : Wait
{
    public readonly float Duration = seconds;
    public readonly bool Real = real;
}

internal sealed class WaitPhase(TaskPhase phase) : Wait
{
    public readonly TaskPhase Phase = phase;
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    public readonly Func<bool> Condition = condition;
}
