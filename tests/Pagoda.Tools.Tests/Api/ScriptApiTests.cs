/*
 * Checks the generated script annotations from two sides and then tries them out with luacheck.
 * Declared parses the annotation text into a set of names, Exported collects the names from a
 * freshly bound Lua state, and the first test requires the second to lie within the first. The
 * luacheck test writes the generated files to a temporary folder and starts the luacheck program
 * through Run, so that program must be installed and on the path.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Pagoda.Lua;
using Pagoda.Tools.Api;

namespace Pagoda.Tools.Tests.Api;

/// <summary>
/// <c>pagoda api</c>: the annotations name every member the binding exports (checked against
/// a state bound as the client binds it, walked independently), they load as Lua, and
/// luacheck with the generated configuration passes the sample game and refuses a call to
/// something the framework does not export.
/// </summary>
public sealed partial class ScriptApiTests : IDisposable
{
    private static readonly string GameFolder = Path.Combine(PackTestEnv.RepoRoot, "game");
    /// <summary>
    /// A new GUID for each instance keeps runs apart. Only the luacheck test creates the folder,
    /// which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "pagoda-api-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
    }

    [GeneratedRegex(@"^---@(class|enum) ([\w.]+)")] private static partial Regex Owner();
    [GeneratedRegex(@"^---@field ([\w\[\]]+)")] private static partial Regex Field();
    /// <summary>
    /// The first group is lazy, so the last part goes to the member group: "function
    /// GameObject:SetActive(value)" splits into GameObject and SetActive, and a dotted owner such
    /// as "A.B.c(" splits into A.B and c. A plain global function leaves group 2 unmatched.
    /// </summary>
    [GeneratedRegex(@"^function ([\w.]+?)(?:[.:](\w+))?\(")] private static partial Regex Function();
    /// <summary>
    /// Needs exactly four leading spaces and a trailing comma, so "    X = -1," gives X, while a
    /// last value without its comma would be missed.
    /// </summary>
    [GeneratedRegex(@"^    (\w+) = -?\d+,$")] private static partial Regex EnumValue();
    [GeneratedRegex(@"^([\w.]+) = ")] private static partial Regex Global();

    // "Owner.member" (and bare global names) as the annotation file declares them.
    private static HashSet<string> Declared(string text)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The latest class or enum line stays the owner of the field and value lines after it,
        // until another such line replaces it. Fields seen before any owner are ignored.
        string? owner = null;
        foreach (var line in text.Split('\n'))
        {
            Match m;
            if ((m = Owner().Match(line)).Success) { owner = m.Groups[2].Value; names.Add(owner); }
            else if ((m = Field().Match(line)).Success && owner != null) names.Add(owner + "." + m.Groups[1].Value);
            else if ((m = EnumValue().Match(line)).Success && owner != null) names.Add(owner + "." + m.Groups[1].Value);
            else if ((m = Function().Match(line)).Success)
            {
                if (!m.Groups[2].Success) names.Add(m.Groups[1].Value);
                else names.Add((m.Groups[1].Value.StartsWith("__", StringComparison.Ordinal) ? owner : m.Groups[1].Value) + "." + m.Groups[2].Value);
            }
            else if ((m = Global().Match(line)).Success) names.Add(m.Groups[1].Value);
        }
        return names;
    }

    // What a bound state exports, read without the writer: the registry's members, and every
    // global the binding adds with the raw fields of the plain tables among them.
    private static List<string> Exported()
    {
        // May hold duplicates, since a class is found both in the registry and among the globals;
        // the caller removes them.
        var expected = new List<string>();
        using var plain = new LuaState();
        // The global names of an unbound state serve as the baseline, so that only what the
        // binding adds is expected in the annotations. They are joined with spaces to cross as a
        // single string.
        var standard = ((string)plain.DoString("local t = {} for k in pairs(_G) do t[#t + 1] = k end return table.concat(t, ' ')")[0]!).Split(' ').ToHashSet();
        using var state = new LuaState();
        // Binding and starting both come before the walk, so globals added by either step are
        // seen.
        LuaBinder.Bind(state);
        state.Start();
        foreach (var c in state.Registry.Classes)
        {
            expected.Add(c.FullName);
            expected.AddRange(c.MethodNames.Concat(c.PropertyNames).Concat(c.StaticPropertyNames).Concat(c.RawFunctionNames).Select(m => c.FullName + "." + m));
        }
        // Each enum contributes its values as "Enum.Value" and then its own bare name.
        foreach (var (name, type) in state.Registry.Enums) expected.AddRange(Enum.GetNames(type).Select(n => name + "." + n).Append(name));
        // DoString gets no arguments here, so Replace puts the baseline names in place of "(...)"
        // as a quoted string. Fields are listed just for tables that have no metatable and do not
        // print as "class ...", and just when the key is a valid identifier that does not start
        // with "__".
        var walked = (string)state.DoString("""
            local std, out = {}, {}
            for w in (...):gmatch("%S+") do std[w] = true end
            for k, v in pairs(_G) do
                if not std[k] and type(k) == "string" then
                    out[#out + 1] = k
                    local plainTable = type(v) == "table" and not tostring(v):match("^class ") and getmetatable(v) == nil
                    if plainTable then
                        for f in pairs(v) do
                            if type(f) == "string" and f:match("^[%a_][%w_]*$") and not f:match("^__") then out[#out + 1] = k .. "." .. f end
                        end
                    end
                end
            end
            return table.concat(out, " ")
            """.Replace("(...)", "(\"" + string.Join(" ", standard) + "\")"))[0]!;
        // Without RemoveEmptyEntries, an empty walk would add an empty name that no annotation
        // could satisfy.
        expected.AddRange(walked.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return expected;
    }

    [Fact]
    public void Every_exported_class_member_enum_and_global_is_annotated()
    {
        var text = ScriptApiWriter.FromBinding().Annotations();
        var declared = Declared(text);
        var expected = Exported();
        // These three known names guard against an empty or broken Exported, which would otherwise
        // let the final check pass with nothing compared.
        Assert.Contains("GameObject.SetActive", expected);
        Assert.Contains("KeyCode.Escape", expected);
        Assert.Contains("FrameTask.WaitSeconds", expected);
        // Compares in one direction: an exported name without an annotation fails and is listed,
        // but an annotation for something not exported goes unnoticed here.
        Assert.Empty(expected.Where(e => !declared.Contains(e)).Distinct().Order());
    }

    [Fact]
    public void Annotations_carry_the_registered_types_and_load_as_lua()
    {
        var text = ScriptApiWriter.FromBinding().Annotations();
        Assert.StartsWith("---@meta", text);
        Assert.Contains("---@class GameObject : EngineObject\n", text);
        Assert.Contains("---@field ActiveSelf boolean\n", text);
        // The expected text spans line breaks, so the annotation must sit directly above its
        // function and lines must end in a bare line feed.
        Assert.Contains("---@param value boolean\nfunction GameObject:SetActive(value) end\n", text);
        Assert.Contains("---@param path string\n---@return GameObject\nfunction GameObject.Find(path) end\n", text);
        Assert.Contains("---@overload fun(name: string, c1: string): GameObject\n", text);
        Assert.Contains("---@enum RectTransform.Axis\n", text);
        using var lua = new LuaState();
        // loadstring compiles the text without running it, so this proves the syntax only. On
        // failure the second result holds Lua's message, which the assertion then shows.
        var loaded = lua.DoString("local f, err = loadstring(...) return f ~= nil, err".Replace("...", LuaQuote(text)));
        Assert.True((bool)loaded[0]!, loaded[1] as string);
    }

    /// <summary>
    /// A level-two long bracket takes the text without processing escapes and lets it contain "]]".
    /// The text must not contain "]==]", which would end the string early.
    /// </summary>
    private static string LuaQuote(string s) => "[==[" + s + "]==]";

    [Fact]
    public void Luacheck_with_the_generated_configuration_passes_the_sample_game_and_refuses_what_is_not_exported()
    {
        // Must come before either luacheck run, because Run passes this folder to the process in
        // PAGODA_API_DIR.
        ApiCommandWrites(_out);
        var config = Path.Combine(GameFolder, ".luacheckrc");
        // No --config is given: luacheck finds .luacheckrc in its working directory. The second
        // run starts in the temporary folder and so has to name the file.
        var (code, output) = Run(GameFolder, "content/Lua");
        Assert.True(code == 0, output);
        Assert.Contains("0 warnings / 0 errors", output);

        var bad = Path.Combine(_out, "bad");
        Directory.CreateDirectory(bad);
        File.WriteAllText(Path.Combine(bad, "Bad.lua"), "local go = GameObject.Find(\"Canvas\")\nGameObject.NoSuchFunction(go)\nlocal x = UIUtil.NoSuchClass\nreturn x\n");
        (code, output) = Run(bad, "--config", config, "Bad.lua");
        Assert.NotEqual(0, code);
        Assert.Contains("GameObject", output);
        Assert.Contains("NoSuchFunction", output);
        Assert.Contains("NoSuchClass", output);
        Assert.DoesNotContain("Bad.lua:1:", output); // GameObject.Find is exported
    }

    private static void ApiCommandWrites(string dir)
    {
        Assert.Equal(0, ApiCommand.Run(["--out", dir]));
        Assert.True(File.Exists(Path.Combine(dir, ScriptApiWriter.AnnotationsFile)));
        Assert.True(File.Exists(Path.Combine(dir, ScriptApiWriter.LuacheckFile)));
    }

    private (int Code, string Output) Run(string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo("luacheck") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Colour codes in the output could split the phrases that the assertions look for.
        psi.ArgumentList.Add("--no-color");
        psi.Environment["PAGODA_API_DIR"] = _out;
        using var p = Process.Start(psi)!;
        // Both streams are joined, so the assertions find a message whichever one luacheck wrote
        // it to.
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
