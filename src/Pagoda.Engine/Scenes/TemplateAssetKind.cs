using System.Runtime.CompilerServices;
using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Scenes;

/// <summary>
/// Stored "GameObject" assets are template documents. The asset layer sits below the scene
/// layer and cannot name <see cref="GameObjectTemplate"/>, so this registers the kind when the
/// engine assembly loads, before any bundle, built-in asset or packer can ask for it.
/// </summary>
internal static class TemplateAssetKind
{
#pragma warning disable CA2255 // the registration must precede every asset decode, whichever host loads the engine
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        AssetKinds.Register(new AssetKind(AssetKinds.GameObject, typeof(GameObjectTemplate),
            static (n, d) => GameObjectTemplate.Parse(d, AssetKinds.Stem(n)), AnyThread: true)
        { References = static d => GameObjectTemplate.Parse(d, "").AssetReferences().Select(r => r.Path).ToArray() });
}
