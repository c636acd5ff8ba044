using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Events;

/// <summary>A navigation event: the raw move vector (x right, y up) and its main direction.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 moveVector { get; set; }
    public MoveDirection moveDir { get; set; } = MoveDirection.None;

    /// <summary>The main direction of a vector, with a dead zone around zero; ties go to the horizontal axis.</summary>
    public static MoveDirection DirectionOf(Vector2 v, float deadZone = 0.6f)
    {
        if (v.sqrMagnitude < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(v.x) >= MathF.Abs(v.y)) return v.x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return v.y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}
