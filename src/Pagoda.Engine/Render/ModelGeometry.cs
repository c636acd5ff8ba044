using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// Triangles of one model part as CPU data: positions, normals and UVs per vertex, triangle
/// indices (clockwise seen from the front, as the engine's left-handed world draws them), the
/// base colour and the base-colour texture (an index into <see cref="Model.Textures"/>, -1 for none).
/// </summary>
public sealed class ModelGeometry
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];
    public int[] Indices = [];
    public Color BaseColor = Color.white;
    public int Texture = -1;

    public Bounds Bounds
    {
        get
        {
            if (Positions.Length == 0) return default;
            Vector3 min = Positions[0], max = Positions[0];
            foreach (var p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }
}
