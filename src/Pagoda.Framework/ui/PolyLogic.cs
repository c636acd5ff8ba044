using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.UI;

/// <summary>The component lookups of <see cref="PolygonImage"/>, and the effect-material steps of <see cref="PostEffectBase"/>.</summary>
public static class PolyLogic
{
    public static RectTransform? GetRectTrans(GameObject obj) => obj.Transform as RectTransform;

    public static Image? GetImage(GameObject obj) => obj.GetComponent<Image>();

    /// <summary>Whether an effect material can be made from the shader: it is set, alive and has a program.</summary>
    public static bool isMat(Shader? shader) => shader != null && !shader.IsDestroyed && shader.PassCount > 0;

    /// <summary>A new material of the shader when <see cref="isMat"/> holds, else null.</summary>
    public static Material? GenerateMaterial(Shader? shader) => isMat(shader) ? CreateMat(shader!) : null;

    /// <summary>
    /// A material made at run time from the shader. It lives in memory only (nothing saves a
    /// material made in code) and as long as its holder keeps it.
    /// </summary>
    public static Material? CreateMat(Shader shader)
    {
        var mat = new Material(shader) { Name = shader.Name + " (effect)" };
        return mat.Shader != null ? mat : null;
    }
}
