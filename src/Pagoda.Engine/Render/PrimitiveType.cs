namespace Pagoda.Engine.Render;

/// <summary>The meshes <see cref="Mesh.CreatePrimitive"/> builds in code.</summary>
public enum PrimitiveType
{
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,
    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,
    /// <summary>A 10 x 10 square in the xz plane facing +y.</summary>
    Plane,
    /// <summary>A unit square in the xy plane facing -z (towards a camera that looks along +z).</summary>
    Quad,
}
