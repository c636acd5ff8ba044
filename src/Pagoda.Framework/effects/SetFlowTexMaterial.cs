using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

/// <summary>
/// A flowing light over a UI graphic whose material uses the flowing-light shader. On waking
/// it reads where an image's sprite sits in its texture (so the light crosses the sprite, not
/// the whole atlas); on starting it sets the shader's values once on the graphic's shared
/// material, in a fixed order. The light then moves by itself in the shader. Main thread.
/// </summary>
public class SetFlowTexMaterial : Behaviour
{
    public const float CLIP_SOFT = 10f;

    public Vector2 tiling = new(1, 1);
    public float amScale = 0.05f;
    public float width = 1f;
    public Texture? flowTex;
    public Color tintCol = Color.white;
    public float speed = 2f;
    public float widthRate = 1f;
    public float heightRate = 1f;
    public float xOffsetRate;
    public float yOffsetRate;
    public MaskableGraphic? maskableGraphic;

    protected override void Awake()
    {
        maskableGraphic = GetComponent<MaskableGraphic>();
        if (maskableGraphic is Image { Sprite: { } sprite })
        {
            var r = sprite.Rect;
            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            xOffsetRate = r.xMin / w;
            yOffsetRate = r.yMin / h;
            widthRate = r.width / w;
            heightRate = r.height / h;
        }
    }

    protected override void Start()
    {
        if (maskableGraphic?.Material is not Material mat)
        {
            Log.Error($"SetFlowTexMaterial on '{GameObject.Name}' needs a graphic with a material of the flowing-light shader.");
            return;
        }
        mat.SetVector("_Tiling", new Vector4(tiling.x, tiling.y, 0, 0));
        mat.SetFloat("_AmScale", amScale);
        mat.SetFloat("_Width", width);
        mat.SetTexture("_FlowTex", flowTex);
        mat.SetColor("_FlowlightColor", tintCol);
        mat.SetFloat("_MoveSpeed", speed);
        mat.SetFloat("_WidthRate", widthRate);
        mat.SetFloat("_HeightRate", heightRate);
        mat.SetFloat("_ClipSoftX", CLIP_SOFT);
        mat.SetFloat("_ClipSoftY", CLIP_SOFT);
        mat.SetFloat("_XOffset", xOffsetRate);
        mat.SetFloat("_YOffset", yOffsetRate);
    }
}
