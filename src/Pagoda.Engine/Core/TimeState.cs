namespace Pagoda.Engine.Core;

/// <summary>The clock values of one engine run; advanced only by the frame loop's step.</summary>
internal sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double TimeSinceStartD;
    public double RealTimeSinceStartD;
    public double FixedTimeD;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public long FrameCount;
    public bool InFixedStep;
    /// <summary>True once this frame's end-of-frame phase has begun.</summary>
    public bool PastEndOfFrame;
}
