namespace Pagoda.Engine.Render;

/// <summary>Which part of a node an animation channel drives: its local transform, or (Weights) the morph target weights of its <see cref="SkinnedMeshRenderer"/>, four per key.</summary>
public enum AnimationCurveKind
{
    Position,
    Rotation,
    Scale,
    Weights,
}
