using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;

/// <summary>
/// Base of a camera's screen effect: holds the effect's <see cref="shader"/> (set in the scene
/// or by a script) and the material made from it on first use (<see cref="_Material"/>), made
/// again only if it was lost. Main thread.
/// </summary>
public class PostEffectBase : Behaviour
{
    public Shader? shader;
    public Material? material;

    /// <summary>The effect material, made from <see cref="shader"/> on first use; null without a usable shader.</summary>
    public Material? _Material
    {
        get
        {
            if (material == null || material.IsDestroyed) material = GenerateMaterial(shader);
            return material;
        }
    }

    /// <summary>A new material of the shader, or null when the shader is missing or has no program.</summary>
    public Material? GenerateMaterial(Shader? shader) => PolyLogic.GenerateMaterial(shader);

    /// <summary>A material made at run time from the shader.</summary>
    public Material? CreateMat(Shader shader) => PolyLogic.CreateMat(shader);
}
