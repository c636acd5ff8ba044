using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Raylib;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.UI.Events;

namespace Pagoda.App.Host;

/// <summary>Engine and framework services a client run installs before its first scene.</summary>
internal static class ClientServices
{
    public static void Install(EngineRuntime rt, ClientOptions o)
    {
        // Documents name component types by class name, and the registry looks in loaded
        // assemblies only: make sure the framework's assembly is loaded before the first scene.
        ComponentRegistry.Register(typeof(GameStart));
        // Glyphs come from the font files on the CPU, so headless runs lay text out exactly as windowed ones.
        Font.Rasterizer ??= new RaylibGlyphRasterizer();
        // Pointer and key events reach scene objects whatever components a scene starts with.
        _ = EventSystem.Current;
        // A scene started on its own (--scene Battle) can name bundle assets in its fields: the
        // references resolve through the bundle manager before any script has created it.
        LoadABManager.InstallResolvers();
    }
}
