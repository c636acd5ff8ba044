using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;

namespace Pagoda.App.Gallery;

/// <summary>
/// Puts a picture from the packed bundles on the object's renderer when it wakes: the sprite of
/// an image or a sprite renderer, or the texture of a mesh renderer (which gets an unlit quad when
/// it has no mesh yet). Scene documents are read before any bundle is open, so sample scenes name their
/// art here instead of in a field reference.
/// </summary>
public sealed class BundleArt : Behaviour
{
    /// <summary>The picture's asset path as packed, e.g. "Art/Battle/backdrop.png".</summary>
    public string path = "";

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(path)) { Log.Warning("BundleArt on " + GameObject.Name + ": no path"); return; }
        var abm = LoadABManager.Instance;
        if (abm.m_assetBundleManifest == null) abm.InitSync();
        var sprite = abm.LoadAssetSync<Sprite>(path, "");
        if (sprite == null) { Missing(); return; }
        if (GetComponent<MeshRenderer>() is { } mesh)
        {
            mesh.Mesh ??= UnlitQuad();
            mesh.Material = new Material((Shader?)null) { MainTexture = sprite.Texture };
        }
        else if (GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = sprite;
        else if (GetComponent<Image>() is { } image) image.Sprite = sprite;
        else Log.Warning("BundleArt on " + GameObject.Name + ": no image, sprite or mesh renderer");
    }

    // Without normals the world light leaves the picture as painted.
    private static Mesh UnlitQuad()
    {
        var quad = Mesh.CreatePrimitive(PrimitiveType.Quad);
        quad.Normals = [];
        return quad;
    }

    private void Missing() => Log.Warning("BundleArt: " + path + " is not in the packaged bundles (pack the sample game first)");
}
