using Pagoda.Engine.Math;
using Pagoda.Engine.Render;

/// <summary>
/// A full-screen radial blur on its camera: the camera's picture is copied into a target
/// shifted down by <see cref="downSampleFactor"/> bits, blurred around <see cref="blurCenter"/>
/// by pass 0 of the effect material ("_BlurFactor", "_BlurCenter"), and blended with the sharp
/// picture by pass 1 ("_BlurTex", "_LerpFactor") onto the destination. Without a usable shader
/// (or one with fewer than two passes) the picture goes through unchanged. Main thread.
/// </summary>
public class RadialBlurEffect : PostEffectBase, IImageEffect
{
    public float blurFactor = 0.0236f;
    public float lerpFactor = 2f;
    public int downSampleFactor;
    public Vector2 blurCenter = new(0.5f, 0.5f);

    public const string BLUR_FACTOR = "_BlurFactor";
    public const string BLUR_CENTER = "_BlurCenter";
    public const string BLUR_TEX = "_BlurTex";
    public const string LERP_FACTOR = "_LerpFactor";

    void IImageEffect.OnImageRendered(RenderTexture source, RenderTexture? destination) => DoBlur(source, destination);

    /// <summary>The effect: <paramref name="source"/> is the camera's picture, <paramref name="destination"/> the target (null: the screen).</summary>
    public void DoBlur(RenderTexture source, RenderTexture? destination)
    {
        var mat = _Material;
        if (mat == null || mat.PassCount < 2)
        {
            RenderTexture.Copy(source, destination);
            return;
        }
        // A shift past the picture's size still leaves a one-pixel target.
        int w = System.Math.Max(1, source.Width >> downSampleFactor);
        int h = System.Math.Max(1, source.Height >> downSampleFactor);
        var rt1 = RenderTexture.GetTemporary(w, h, 0, source.Format);
        var rt2 = RenderTexture.GetTemporary(w, h, 0, source.Format);
        RenderTexture.Copy(source, rt1);
        mat.SetFloat(BLUR_FACTOR, blurFactor);
        mat.SetVector(BLUR_CENTER, new Vector4(blurCenter.x, blurCenter.y, 0, 0));
        RenderTexture.Copy(rt1, rt2, mat, 0);
        mat.SetTexture(BLUR_TEX, rt2);
        mat.SetFloat(LERP_FACTOR, lerpFactor);
        RenderTexture.Copy(source, destination, mat, 1);
        RenderTexture.ReleaseTemporary(rt1);
        RenderTexture.ReleaseTemporary(rt2);
    }
}
