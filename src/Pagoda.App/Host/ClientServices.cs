using System.Reflection;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Raylib;

namespace Pagoda.App.Host;

/// <summary>Engine and framework services a client run installs before its first scene.</summary>
internal static class ClientServices
{
    public static void Install(EngineRuntime rt, ClientOptions o)
    {
        // Documents name component types by class name, and the registry looks in loaded
        // assemblies only: load every assembly this app references so framework types resolve.
        // (The compiler drops references to assemblies the app's code never names, so look on disk.)
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "Pagoda.*.dll"))
        {
            var name = AssemblyName.GetAssemblyName(file);
            if (!AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name.Name)) Assembly.Load(name);
        }
        // Glyphs come from the font files on the CPU, so headless runs lay text out exactly as windowed ones.
        Font.Rasterizer ??= new RaylibGlyphRasterizer();
    }
}
