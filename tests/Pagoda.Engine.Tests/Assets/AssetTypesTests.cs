/*
 * Covers the individual asset types and the rules for finding them: built-in files and shaders,
 * shader and material parsing, audio clips, fonts, and the mapping from file names to kinds and
 * stems. Tests of built-in assets first write files under Application.BuiltinPath and then look
 * them up by name. The others parse inline text or bytes, and Wav builds a valid sound file in
 * memory so that no audio fixture is needed.
 */
using System.Text;
using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Tests.Assets;

public class AssetTypesTests
{
    [Fact]
    public void Builtin_loads_by_name_without_extension_and_refuses_escapes()
    {
        using var host = new EngineTestHost();
        var dir = Directory.CreateDirectory(Path.Combine(Application.BuiltinPath, "Config")).FullName;
        File.WriteAllBytes(Path.Combine(dir, "pack_config.bytes"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(dir, "baseConfig"), "{}");
        // Both lookups omit the extension: one file has .bytes, which is found anyway, and the
        // other really has none.
        Assert.Equal([1, 2, 3], Builtin.Load("Config/pack_config")!.Bytes);
        Assert.Equal("{}", Builtin.Load("Config/baseConfig")!.Text);
        Assert.Same(Builtin.Load("Config/pack_config"), Builtin.Load("Config/pack_config"));
        Assert.Null(Builtin.Load("Config/none"));
        Assert.Null(Builtin.Load("Missing/none"));
        // A path that climbs out of the built-in folder gives null like a missing file, but is
        // also logged as refused.
        Assert.Null(Builtin.Load("../secret"));
        Assert.True(host.Logged("'../secret' is refused"));
    }

    [Fact]
    public void Builtin_shaders_are_found_by_name()
    {
        using var host = new EngineTestHost();
        var dir = Directory.CreateDirectory(Path.Combine(Application.BuiltinPath, "Shaders")).FullName;
        // There is no #shader line, so the name "Plain" comes from the file name.
        File.WriteAllText(Path.Combine(dir, "Plain.shader"), "#vertex\nA\n#fragment\nB\n");
        var s = Shader.Find("Plain")!;
        Assert.Equal("Plain", s.Name);
        Assert.Same(s, Shader.Find("Plain"));
        Assert.Null(Shader.Find("Nope"));
    }

    [Fact]
    public void Shader_passes_share_the_preamble_and_need_both_programs()
    {
        // Text before the first #pass is put in front of all four programs, so the second pass
        // gets the #version line too. The name falls back to the second argument.
        var s = Shader.Parse("#version 330\n#pass First\n#vertex\nv1\n#fragment\nf1\n#pass Second\n#vertex\nv2\n#fragment\nf2\n", "fx");
        Assert.Equal("fx", s.Name);
        Assert.Equal(["First", "Second"], s.Passes.Select(p => p.Name).ToArray());
        Assert.Equal("#version 330\nv2\n", s.Passes[1].VertexSource);
        Assert.Equal("#version 330\nf1\n", s.Passes[0].FragmentSource);
        // A vertex program without a fragment program is an error, and so is text with no programs
        // at all.
        Assert.Throws<FormatException>(() => Shader.Parse("#vertex\nonly\n", "x"));
        Assert.Throws<FormatException>(() => Shader.Parse("nothing", "x"));
    }

    [Fact]
    public void Material_properties_copy_and_version()
    {
        using var host = new EngineTestHost();
        var m = Material.Parse("""
            {"floats":{"_Gray":0.5},"vectors":{"_Dir":[1,2,3,4]},"colors":{"_Color":[0,1,0,0.5]},
             "mainTextureOffset":[0.25,0],"renderQueue":3000}
            """u8, "m");
        Assert.Equal(0.5f, m.GetFloat("_Gray"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Dir"));
        Assert.Equal(new Color(0, 1, 0, 0.5f), m.Color);
        Assert.Equal(new Vector2(0.25f, 0), m.MainTextureOffset);
        Assert.Equal(3000, m.RenderQueue);
        Assert.True(m.HasProperty("_Dir"));
        Assert.False(m.HasProperty("_None"));

        var copy = new Material(m);
        copy.SetFloat("_Gray", 1);
        Assert.Equal(0.5f, m.GetFloat("_Gray"));
        // One SetFloat raises the copy's version to 1. The source stays at 0, even though Parse
        // filled in its values, and keeps its own 0.5.
        Assert.Equal(1, copy.Version);
        Assert.Equal(0, m.Version);
    }

    [Fact]
    public void Material_texture_references_resolve_through_the_bundle_resolver()
    {
        using var host = new EngineTestHost();
        var tex = new Texture2D(2, 2);
        // Stands in for loaded bundles by knowing a single path. The other reference resolves to
        // null, which leaves the material usable with that texture unset and logs the path.
        AssetReferences.BundleResolver = (path, type) => path == "Art/a.png" ? tex : null;
        var m = Material.Parse("""{"textures":{"_MainTex":{"asset":"Art/a.png","type":"Texture2D"},"_Mask":{"asset":"Art/none.png"}}}"""u8, "m");
        Assert.Same(tex, m.MainTexture);
        Assert.Null(m.GetTexture("_Mask"));
        Assert.True(host.Logged("Art/none.png"));
        // Lists the referenced paths from the JSON alone, in the order they appear.
        Assert.Equal(["Art/a.png", "Art/none.png"], Material.AssetPaths("""{"textures":{"_MainTex":{"asset":"Art/a.png"},"_Mask":{"asset":"Art/none.png"}}}"""u8).ToArray());
    }

    [Fact]
    public void Wav_clips_report_format_and_length()
    {
        // 4000 samples per channel at 8000 per second last 0.5 seconds, however many channels
        // there are. The extension is given as ".WAV" and reported as "wav".
        var wav = Wav(channels: 2, rate: 8000, samples: 4000);
        var clip = new AudioClip("beep", wav, ".WAV");
        Assert.Equal(("wav", 2, 8000), (clip.Format, clip.Channels, clip.Frequency));
        Assert.Equal(0.5f, clip.Length, 3);
        // Bytes that can't be read as audio give a length of 0 instead of an exception.
        Assert.Equal(0f, new AudioClip("x", [1, 2, 3], "ogg").Length);
    }

    /// <summary>
    /// Writes a silent 16-bit PCM file, with samples counted per channel. For 2 channels and 4000
    /// samples the data takes 4000 * 2 * 2 = 16000 bytes.
    /// </summary>
    internal static byte[] Wav(int channels, int rate, int samples)
    {
        int data = samples * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes, where a string would get a length prefix and break the
        // header. The 36 counts what follows this field before the samples: 4 for "WAVE", 24 for
        // the fmt chunk and 8 for the data chunk's header.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    [Fact]
    public void Font_files_decode_to_fonts_holding_their_bytes()
    {
        using var host = new EngineTestHost();
        // Needs the DejaVu font installed at this path; without it the read throws and the test
        // fails.
        var data = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var b = AssetBundle.LoadFromMemory(BundleFormat.Write("ab/fonts.ab", [("main.ttf", AssetKinds.TypeForFile("main.ttf"), data)]))!;
        var font = b.LoadAsset<Font>("main")!;
        Assert.Equal("main", font.Name);
        Assert.Equal(data, font.Faces[0].Data);
    }

    /// <summary>
    /// The compound .prefab.json has to be recognised before plain .json, which is only text. A
    /// name without an extension also falls back to TextAsset.
    /// </summary>
    [Theory]
    [InlineData("icon.png", "Sprite")]
    [InlineData("gray.mat", "Material")]
    [InlineData("ui.shader", "Shader")]
    [InlineData("click.wav", "AudioClip")]
    [InlineData("main.ttf", "Font")]
    [InlineData("panel.prefab.json", "GameObject")]
    [InlineData("LoginView.lua", "TextAsset")]
    [InlineData("data.json", "TextAsset")]
    [InlineData("noext", "TextAsset")]
    public void File_names_map_to_stored_types(string file, string type)
    {
        Assert.Equal(type, AssetKinds.TypeForFile(file));
    }

    /// <summary>
    /// Only the last extension goes, so "a.b.png" keeps "a.b", but .prefab.json counts as one and
    /// is removed whole.
    /// </summary>
    [Theory]
    [InlineData("panel.prefab.json", "panel")]
    [InlineData("LoginView.lua", "LoginView")]
    [InlineData("a.b.png", "a.b")]
    [InlineData("noext", "noext")]
    public void Stems_drop_one_extension_counting_compound_ones(string file, string stem)
    {
        Assert.Equal(stem, AssetKinds.Stem(file));
    }
}
