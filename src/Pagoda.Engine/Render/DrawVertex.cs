using System.Runtime.InteropServices;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>A vertex as the backend draws it: screen pixels (bottom-left origin, y up), uv0 (v up), colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public float x, y;
    public float u, v;
    public Color32 color;

    public DrawVertex(float x, float y, float u, float v, Color32 color)
    {
        this.x = x; this.y = y; this.u = u; this.v = v; this.color = color;
    }

    public override readonly string ToString() => FormattableString.Invariant($"({x:F1}, {y:F1}) uv ({u:F3}, {v:F3}) {color}");
}
