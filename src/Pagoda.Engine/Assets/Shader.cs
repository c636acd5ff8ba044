using System.Text;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Assets;

/// <summary>
/// GLSL programs, one vertex/fragment pair per pass. Source form:
/// <code>
/// #shader UI/Gray          (optional; the name materials find it by, else the file name)
/// #pass Main               (optional for a single pass)
/// #vertex
/// ...GLSL...
/// #fragment
/// ...GLSL...
/// </code>
/// Text before the first marker is shared and put in front of every program (versions,
/// common uniforms). Shaders delivered by a bundle or the built-in store are findable by
/// name through <see cref="Find"/> for the rest of the engine run (main thread).
/// </summary>
public sealed class Shader : EngineObject
{
    private sealed class Registry
    {
        public readonly Dictionary<string, WeakReference<Shader>> ByName = new(StringComparer.Ordinal);
    }

    public Shader(string name, IReadOnlyList<ShaderPass> passes)
    {
        Name = name;
        Passes = passes;
    }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    /// <summary>Backend's compiled programs, kept with the shader (the backend owns its meaning).</summary>
    public object? BackendData { get; set; }

    /// <summary>A loaded shader of that name, else a built-in one ("Shaders/" + name), else null.</summary>
    public static Shader? Find(string name)
    {
        var reg = EngineRuntime.Current.GetService<Registry>();
        if (reg.ByName.TryGetValue(name, out var w) && w.TryGetTarget(out var s) && !s.IsDestroyed) return s;
        return Builtin.Load("Shaders/" + name, typeof(Shader)) as Shader;
    }

    /// <summary>Makes a shader findable by its name (main thread; the asset layer calls it on delivery).</summary>
    public static void Register(Shader shader) =>
        EngineRuntime.Current.GetService<Registry>().ByName[shader.Name] = new WeakReference<Shader>(shader);

    /// <summary>Parses the source form; throws <see cref="FormatException"/> for a pass without both programs.</summary>
    public static Shader Parse(string source, string fallbackName)
    {
        var name = fallbackName;
        var shared = new StringBuilder();
        var passes = new List<ShaderPass>();
        string? passName = null;
        StringBuilder? vertex = null, fragment = null, current = shared;

        void Close()
        {
            if (vertex == null && fragment == null) return;
            if (vertex == null || fragment == null)
                throw new FormatException($"Shader '{name}': pass '{passName ?? "0"}' needs both #vertex and #fragment.");
            passes.Add(new ShaderPass(passName ?? passes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                shared + vertex.ToString(), shared + fragment.ToString()));
            vertex = fragment = null;
        }

        foreach (var raw in source.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var t = line.Trim();
            if (t.StartsWith("#shader ", StringComparison.Ordinal)) { name = t[8..].Trim(); continue; }
            if (t == "#pass" || t.StartsWith("#pass ", StringComparison.Ordinal)) { Close(); passName = t.Length > 5 ? t[6..].Trim() : null; current = null; continue; }
            if (t == "#vertex") { if (vertex != null && fragment != null) { Close(); passName = null; } current = vertex = new StringBuilder(); continue; }
            if (t == "#fragment") { current = fragment = new StringBuilder(); continue; }
            current?.Append(line).Append('\n');
        }
        Close();
        if (passes.Count == 0) throw new FormatException($"Shader '{name}' has no pass.");
        return new Shader(name, passes);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
