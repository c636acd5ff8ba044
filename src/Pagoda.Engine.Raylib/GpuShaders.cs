using System.Text.RegularExpressions;
using Pagoda.Engine.Assets;
using RlShader = Raylib_cs.Shader;
using ShaderLocationIndex = Raylib_cs.ShaderLocationIndex;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Pagoda.Engine.Raylib;

/// <summary>
/// GL programs of engine shaders, one per pass, compiled on first use, and the upload of a
/// material's values into them. Vertex inputs use raylib's names (vertexPosition,
/// vertexTexCoord, vertexColor) and its "mvp" matrix; the texture being drawn is bound to
/// "_MainTex" (or raylib's "texture0"). Uniforms the material does not set get zero, except
/// "_Color" (the material colour, white by default); "_MainTex_TexelSize" and "_Time" are
/// filled in. A pass that fails to compile is reported once and draws with the default shader.
/// </summary>
internal sealed unsafe partial class GpuShaders : IDisposable
{
    private readonly Dictionary<Shader, Program?[]> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly GpuTextures _textures;

    public GpuShaders(GpuTextures textures) { _textures = textures; }

    internal sealed class Program
    {
        public RlShader Shader;
        public Uniform[] Uniforms = [];
    }

    // Vectors the backend fills in itself rather than reading from the material.
    internal enum Filled { None, Color, TexelSize, Time }

    internal readonly record struct Uniform(string Name, UniformType Type, int Location, Filled Fill);

    /// <summary>The program of a pass, or null when the shader has no such pass or it failed to build.</summary>
    public Program? Get(Shader shader, int pass)
    {
        if ((uint)pass >= (uint)shader.PassCount) return null;
        if (!_programs.TryGetValue(shader, out var passes)) _programs[shader] = passes = new Program?[shader.PassCount];
        var p = passes[pass] ??= Build(shader, pass);
        return ReferenceEquals(p, Failed) ? null : p;
    }

    private static readonly Program Failed = new();

    private static Program Build(Shader shader, int pass)
    {
        var src = shader.Passes[pass];
        var s = RL.LoadShaderFromMemory(src.VertexSource, src.FragmentSource);
        // A program that does not link comes back as raylib's default one.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader '{shader.Name}' pass '{src.Name}' did not compile or link; drawing with the default shader.");
            return Failed;
        }
        int main = RL.GetShaderLocation(s, Material.MainTex);
        if (main >= 0) s.Locs[(int)ShaderLocationIndex.MapAlbedo] = main;
        var uniforms = new List<Uniform>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var text in new[] { src.VertexSource, src.FragmentSource })
            foreach (Match m in UniformDeclaration().Matches(text))
            {
                var name = m.Groups[2].Value;
                if (!seen.Add(name) || name == "mvp" || name == Material.MainTex || name == "texture0") continue;
                UniformType? type = m.Groups[1].Value switch
                {
                    "float" => UniformType.Float, "int" => UniformType.Int, "vec2" => UniformType.Vec2,
                    "vec3" => UniformType.Vec3, "vec4" => UniformType.Vec4, "sampler2D" => UniformType.Sampler2D,
                    _ => null,
                };
                int loc = RL.GetShaderLocation(s, name);
                var fill = name == Material.ColorProperty ? Filled.Color
                    : name == "_MainTex_TexelSize" ? Filled.TexelSize
                    : name == "_Time" ? Filled.Time : Filled.None;
                if (type is { } t && loc >= 0) uniforms.Add(new Uniform(name, t, loc, fill));
            }
        return new Program { Shader = s, Uniforms = uniforms.ToArray() };
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*;")]
    private static partial Regex UniformDeclaration();

    /// <summary>
    /// Makes <paramref name="program"/> current with the material's values. Call after the
    /// batch was flushed (extra textures stay bound for the next batch draw only).
    /// </summary>
    public void Apply(Program program, Material material, Texture mainTexture)
    {
        var s = program.Shader;
        Rlgl.SetShader(s.Id, s.Locs);
        Span<float> v = stackalloc float[4];
        foreach (var u in program.Uniforms)
        {
            switch (u.Type)
            {
                case UniformType.Float:
                    v[0] = material.GetFloat(u.Name);
                    fixed (float* p = v) RL.SetShaderValue(s, u.Location, p, UniformType.Float);
                    break;
                case UniformType.Int:
                    int i = material.GetInt(u.Name);
                    RL.SetShaderValue(s, u.Location, &i, UniformType.Int);
                    break;
                case UniformType.Sampler2D:
                    var tex = material.GetTexture(u.Name) ?? Texture2D.WhiteTexture;
                    Rlgl.EnableShader(s.Id);
                    Rlgl.SetUniformSampler(u.Location, _textures.TextureId(tex));
                    Rlgl.DisableShader();
                    break;
                default:
                    Vector4 x;
                    switch (u.Fill)
                    {
                        case Filled.Color: { var c = material.Color; x = new Vector4(c.r, c.g, c.b, c.a); break; }
                        case Filled.TexelSize: x = new Vector4(1f / mainTexture.Width, 1f / mainTexture.Height, mainTexture.Width, mainTexture.Height); break;
                        case Filled.Time: { float t = Time.TimeSinceStart; x = new Vector4(t / 20f, t, t * 2f, t * 3f); break; }
                        default: x = material.GetVector(u.Name); break;
                    }
                    v[0] = x.x; v[1] = x.y; v[2] = x.z; v[3] = x.w;
                    fixed (float* p = v) RL.SetShaderValue(s, u.Location, p, u.Type);
                    break;
            }
        }
    }

    /// <summary>Back to raylib's default program.</summary>
    public static void Reset() => Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());

    /// <summary>Frees the programs of destroyed shaders.</summary>
    public void EndFrame()
    {
        List<Shader>? gone = null;
        foreach (var sh in _programs.Keys) if (sh.IsDestroyed) (gone ??= new()).Add(sh);
        if (gone == null) return;
        foreach (var sh in gone) { Free(_programs[sh]); _programs.Remove(sh); }
    }

    private static void Free(Program?[] passes)
    {
        foreach (var p in passes) if (p != null && !ReferenceEquals(p, Failed)) RL.UnloadShader(p.Shader);
    }

    public void Dispose()
    {
        foreach (var passes in _programs.Values) Free(passes);
        _programs.Clear();
    }
}
