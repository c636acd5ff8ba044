using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Tools.Pack;

namespace Pagoda.Tests.Support;

/// <summary>A content folder written by a test, packed into the test host's data folder as the client would find it.</summary>
internal sealed class PackFixture
{
    public PackFixture(EngineTestHost host, string name = "content")
    {
        Host = host;
        Content = Path.Combine(host.RootFolder, name);
        Directory.CreateDirectory(Content);
    }

    public EngineTestHost Host { get; }
    public string Content { get; }

    public PackFixture File(string rel, string text) => File(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public PackFixture File(string rel, byte[] bytes)
    {
        var full = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>Packs into the host's data folder and points the packaged folder at the result.</summary>
    public PackResult Pack(bool encrypt = false)
    {
        PackTestEnv.UseAppSettings();
        var r = Packer.Run(new PackOptions(Content, Application.DataPath, "1.0.0", "http://127.0.0.1/app_ver_info.txt", encrypt));
        Application.PackagedDataPath = r.PackagedFolder;
        Pagoda.Engine.Assets.Builtin.ClearCache();
        return r;
    }

    /// <summary>The packaged file of a resource path in a plain pack.</summary>
    public static string PlainFile(string resourcePath) => Path.Combine(Application.PackagedDataPath, "Res", resourcePath);

    /// <summary>A small PNG whose pixels all hold <paramref name="value"/>.</summary>
    public static byte[] Png(int w, int h, byte value)
    {
        var rgba = new byte[w * h * 4];
        Array.Fill(rgba, value);
        return Pagoda.Engine.Assets.PngCodec.Encode(rgba, w, h);
    }

    /// <summary>A small content set with dependent bundles, a template, a script and text assets.</summary>
    public static PackFixture Standard(EngineTestHost host) => new PackFixture(host)
        .File("ui/a/x.txt", "x")
        .File("ui/a/y.txt", "y")
        .File("ui/a/P.prefab.json", """{"name":"P","components":[],"children":[{"name":"C"}]}""")
        .File("dep/b1/t.png", Png(1, 1, 10))
        .File("dep/b2/t.png", Png(2, 1, 20))
        .File("dep/top/m.mat", """{"textures":{"_A":{"asset":"dep/b1/t.png","type":"Texture2D"},"_B":{"asset":"dep/b2/t.png","type":"Texture2D"}}}""")
        .File("dep/other/n.mat", """{"textures":{"_A":{"asset":"dep/b1/t.png","type":"Texture2D"}}}""")
        .File("Lua/UI/Login/LoginView.lua", "return 'login'");
}
