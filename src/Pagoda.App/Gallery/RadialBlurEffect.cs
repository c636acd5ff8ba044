using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;

namespace Pagoda.App.Gallery;

/// <summary>
/// A radial blur on its camera through the sample RadialBlur shader: the picture blurred into a
/// half-size target (pass 0), then blended with the sharp one onto the destination (pass 1).
/// </summary>
public sealed class RadialBlurEffect : Behaviour, IImageEffect
{
    public Material? Material;
    public float blurFactor = 0.08f;
    public float lerpFactor = 4f;
    public Vector2 center = new(0.5f, 0.5f);

    public void OnImageRendered(RenderTexture source, RenderTexture? destination)
    {
        if (Material == null) { RenderTexture.Copy(source, destination); return; }
        var small = RenderTexture.GetTemporary(source.Width >> 1, source.Height >> 1);
        var blurred = RenderTexture.GetTemporary(source.Width >> 1, source.Height >> 1);
        RenderTexture.Copy(source, small);
        Material.SetFloat("_BlurFactor", blurFactor);
        Material.SetVector("_BlurCenter", new Vector4(center.x, center.y, 0, 0));
        RenderTexture.Copy(small, blurred, Material, 0);
        Material.SetTexture("_BlurTex", blurred);
        Material.SetFloat("_LerpFactor", lerpFactor);
        RenderTexture.Copy(source, destination, Material, 1);
        RenderTexture.ReleaseTemporary(small);
        RenderTexture.ReleaseTemporary(blurred);
    }
}
