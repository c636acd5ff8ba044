using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Picking;

/// <summary>
/// One gesture report: how many fingers are down, where (the fingers' centre, screen pixels,
/// bottom-left origin), the movement since the previous report (x right, y up), for a pinch
/// the change of the distance between the two fingers since the previous report, and the
/// scene object under that point.
/// </summary>
public readonly record struct GestureEvent(int TouchCount, Vector2 Position, Vector2 Delta, float PinchDelta, GameObject? PickedObject);
