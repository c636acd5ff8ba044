using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace LogSystem;

/// <summary>
/// The console switch's state and rules. <see cref="IsOpenLogger"/> is the console being open;
/// the host says what kind of run this is: a release run switches the engine log off at start
/// unless a tester opened the console once; a development run (a checkout running its dev
/// stack) opens the console at once. Per engine run.
/// </summary>
public static class LogMgrLogic
{
    /// <summary>Largest sideways and least downward movement of one drag event that opens the console.</summary>
    public const float GESTURE_MAX_SIDEWAYS = 30f;
    public const float GESTURE_MIN_DOWN = 300f;

    private sealed class State
    {
        public bool isOpenLogger;
        public bool releaseRun;
        public bool developmentRun;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    public static bool IsOpenLogger { get => S.isOpenLogger; set => S.isOpenLogger = value; }

    /// <summary>Set by the host for an installed build: the engine log is off unless the console was opened.</summary>
    public static bool ReleaseRun { get => S.releaseRun; set => S.releaseRun = value; }

    /// <summary>Set by the host for a checkout's development loop: the console opens at start.</summary>
    public static bool DevelopmentRun { get => S.developmentRun; set => S.developmentRun = value; }

    /// <summary>Whether one drag event's movement (x right, y up) is the opening gesture: far enough down, straight enough.</summary>
    public static bool IsOpenGesture(Vector2 delta) =>
        delta.y <= -GESTURE_MIN_DOWN && System.Math.Abs(delta.x) <= GESTURE_MAX_SIDEWAYS;
}
