namespace Pagoda.Engine.Render;

/// <summary>Which part of a node's local transform an animation channel drives.</summary>
public enum AnimationCurveKind
{
    Position,
    Rotation,
    Scale,
}
