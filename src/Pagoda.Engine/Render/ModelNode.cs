using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// One node of a <see cref="Model"/>: its name, parent (index into the model's nodes, -1 for a
/// root), local transform in engine (left-handed) space and the geometry it carries, if any.
/// </summary>
public sealed class ModelNode
{
    public string Name = "";
    public int Parent = -1;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.identity;
    public Vector3 LocalScale = Vector3.one;
    public List<ModelGeometry> Geometry = new();

    /// <summary>Path of child names from the model's root object ("Hips/Torso"), as <see cref="Core.Transform.Find"/> takes it.</summary>
    public string Path = "";
}
