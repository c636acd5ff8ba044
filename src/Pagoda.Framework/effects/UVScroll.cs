using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;

namespace UIUtil;

/// <summary>
/// Scrolls the main texture of the object's mesh renderer by <see cref="v2Speed"/> texture
/// widths per second, on every physics tick, wrapping each offset into (−1, 1). On waking the
/// renderer gets its own copy of its material, so other renderers sharing it stay still.
/// </summary>
public class UVScroll : Behaviour
{
    public Vector2 v2Speed;
    public float xOffset = 0.1f;
    public float yOffset;
    public Vector2 uvOffset;
    public Material? material;

    protected override void Awake()
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        material = r.Material != null ? new Material(r.Material) : new Material((Shader?)null);
        r.Material = material;
    }

    protected override void FixedUpdate()
    {
        // The remainder keeps the sign of the dividend: a negative speed stays in (−1, 0].
        xOffset = (xOffset + v2Speed.x * Time.DeltaTime) % 1f;
        yOffset = (yOffset + v2Speed.y * Time.DeltaTime) % 1f;
        uvOffset = new Vector2(xOffset, yOffset);
        if (material != null) material.MainTextureOffset = uvOffset;
    }
}
