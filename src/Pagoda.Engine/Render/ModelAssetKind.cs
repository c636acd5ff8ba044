using System.Runtime.CompilerServices;
using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Render;

/// <summary>
/// Stored "Model" assets are binary glTF, or OBJ packages (<see cref="ObjPackage"/>). The asset layer cannot name <see cref="Model"/>, so
/// this registers the kind when the engine assembly loads. A .gltf with side files (buffers,
/// textures) is folded into one glb when packed.
/// </summary>
internal static class ModelAssetKind
{
#pragma warning disable CA2255 // the registration must precede every asset decode, whichever host loads the engine
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        AssetKinds.Register(new AssetKind(AssetKinds.Model, typeof(Model), static (n, d) => ModelReader.Read(d, AssetKinds.Stem(n)), AnyThread: true)
        {
            Compose = static (file, bytes) => ModelReader.StoredForm(file),
            // OBJ geometry is read by the window backend's loader, on the thread of its GPU context.
            MainThreadFor = static name => name.EndsWith(".obj", StringComparison.OrdinalIgnoreCase),
        });
}
