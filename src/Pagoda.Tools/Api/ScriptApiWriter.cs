using System.Text;
using Pagoda.Lua;
using Pagoda.Lua.Binding;

namespace Pagoda.Tools.Api;

/// <summary>
/// Describes what the scripts can reach, read from a state bound the way the client binds
/// one (<see cref="LuaBinder"/>): the registry's classes with their typed members, enums and
/// value types, plus everything else the binding leaves in the globals (the prelude's
/// tables and functions, walked in Lua). Writes it as Lua language-server annotations and as
/// a luacheck configuration, so editors and the checker know exactly the exported names.
/// </summary>
public sealed class ScriptApiWriter
{
    public const string AnnotationsFile = "pagoda.lua";
    public const string LuacheckFile = ".luacheckrc";

    private readonly ClassRegistry _registry;
    private readonly List<Entry> _entries;
    private readonly Dictionary<string, ClassInfo> _classes = new(StringComparer.Ordinal);

    /// <summary>One name the globals hold besides the standard library, as the Lua walk saw it.</summary>
    private sealed record Entry(char Kind, string Path, string Extra);

    private ScriptApiWriter(ClassRegistry registry, List<Entry> entries)
    {
        _registry = registry;
        _entries = entries;
        foreach (var c in registry.Classes) _classes[c.FullName] = c;
    }

    /// <summary>Binds a fresh state and reads what it exports.</summary>
    public static ScriptApiWriter FromBinding()
    {
        HashSet<string> standard;
        using (var plain = new LuaState())
            standard = ((string)plain.DoString("local t = {} for k in pairs(_G) do t[#t + 1] = k end return table.concat(t, '\\n')")[0]!)
                .Split('\n').ToHashSet(StringComparer.Ordinal);
        using var state = new LuaState();
        LuaBinder.Bind(state);
        state.Start();
        var text = (string)state.DoString(WalkScript, "pagoda/api-walk.lua")[0]!;
        var entries = new List<Entry>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length < 2) continue;
            var top = parts[1].Split('.')[0];
            if (standard.Contains(top)) continue;
            entries.Add(new Entry(parts[0][0], parts[1], parts.Length > 2 ? parts[2] : ""));
        }
        return new ScriptApiWriter(state.Registry, entries);
    }

    /// <summary>Writes <see cref="AnnotationsFile"/> and <see cref="LuacheckFile"/> into <paramref name="dir"/>; returns their paths.</summary>
    public IReadOnlyList<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var a = Path.Combine(dir, AnnotationsFile);
        var c = Path.Combine(dir, LuacheckFile);
        File.WriteAllText(a, Annotations());
        File.WriteAllText(c, LuacheckConfig());
        return [a, c];
    }

    // Lists the globals (and, below tables that are not classes, their raw fields), one a line:
    // kind, dotted path, extra. K a class table (extra: its name), T a table (extra: the global
    // table its instances' metatable points at), F a Lua function (extra: parameter names),
    // C a native function, V any other value (extra: its Lua type).
    private const string WalkScript = """
        local out, seen = {}, {}
        local globalTables = {}
        for k, v in pairs(_G) do if type(v) == "table" then globalTables[v] = k end end
        local function params(f)
            local info = debug.getinfo(f, "Su")
            if info.what == "C" then return nil end
            local names = {}
            for i = 1, info.nparams or 0 do names[#names + 1] = debug.getlocal(f, i) or ("arg" .. i) end
            if info.isvararg then names[#names + 1] = "..." end
            return table.concat(names, ",")
        end
        local function classname(v)
            local ok, s = pcall(tostring, v)
            return ok and s:match("^class (.+)$") or nil
        end
        local walk
        local function entry(path, v, depth)
            local t = type(v)
            if t == "function" then
                local p = params(v)
                if p then out[#out + 1] = "F\t" .. path .. "\t" .. p else out[#out + 1] = "C\t" .. path end
            elseif t == "table" then
                local cls = classname(v)
                if cls then
                    out[#out + 1] = "K\t" .. path .. "\t" .. cls
                    walk(path, v, depth, true)
                else
                    local mt = getmetatable(v)
                    local of = mt and (globalTables[rawget(mt, "__index")] or globalTables[mt]) or ""
                    if of == path then of = "" end
                    out[#out + 1] = "T\t" .. path .. "\t" .. of
                    if of == "" then walk(path, v, depth, false) end
                end
            else
                out[#out + 1] = "V\t" .. path .. "\t" .. t
            end
        end
        function walk(path, tbl, depth, classOnly)
            if seen[tbl] or depth > 3 then return end
            seen[tbl] = true
            local keys = {}
            for k, v in pairs(tbl) do
                -- Below a class only what was placed there raw: nested enums and classes.
                if type(k) == "string" and k:match("^[%a_][%w_]*$") and not k:match("^__")
                    and (not classOnly or type(v) == "table") then keys[#keys + 1] = k end
            end
            table.sort(keys)
            for _, k in ipairs(keys) do entry(path .. "." .. k, tbl[k], depth + 1) end
        end
        local names = {}
        for k in pairs(_G) do if type(k) == "string" and k ~= "_G" then names[#names + 1] = k end end
        table.sort(names)
        for _, k in ipairs(names) do entry(k, _G[k], 1) end
        return table.concat(out, "\n")
        """;

    /// <summary>The language-server annotations: one file, <c>---@meta</c>.</summary>
    public string Annotations()
    {
        var sb = new StringBuilder();
        sb.Append("---@meta pagoda\n");
        sb.Append("-- What the Pagoda client exports to game scripts. Written by `pagoda api`; do not edit.\n\n");
        var done = new HashSet<string>(StringComparer.Ordinal);

        // Plain tables first (modules such as UIUtil hold classes), parents before children.
        foreach (var e in _entries.Where(e => e.Kind == 'T' && e.Extra == ""))
        {
            if (_registry.ValueTypes.ContainsKey(e.Path) || _registry.Enums.ContainsKey(e.Path)) continue;
            WriteTable(sb, e.Path);
            done.Add(e.Path);
        }
        foreach (var (name, fields) in _registry.ValueTypes.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            sb.Append("---@class ").Append(name).Append('\n');
            foreach (var f in fields) sb.Append("---@field ").Append(f).Append(" number\n");
            WriteLuaFields(sb, name);
            sb.Append(name).Append(" = {}\n\n");
            WriteLuaFunctions(sb, name);
            done.Add(name);
        }
        foreach (var c in _registry.Classes.OrderBy(c => c.FullName, StringComparer.Ordinal)) WriteClass(sb, c);
        foreach (var (name, type) in _registry.Enums.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            sb.Append("---@enum ").Append(name).Append('\n').Append(name).Append(" = {\n");
            foreach (var n in Enum.GetNames(type))
                sb.Append("    ").Append(n).Append(" = ").Append(Convert.ToInt64(Enum.Parse(type, n))).Append(",\n");
            sb.Append("}\n\n");
        }
        // Instances of a global table (UpdateEvent is an Event), loose values and functions.
        foreach (var e in _entries)
        {
            if (e.Kind == 'T' && e.Extra != "")
                sb.Append("---@type ").Append(e.Extra).Append('\n').Append(e.Path).Append(" = {}\n\n");
            else if (e.Kind == 'V' && !e.Path.Contains('.'))
                sb.Append("---@type ").Append(e.Extra).Append('\n').Append(e.Path).Append(" = nil\n\n");
            else if ((e.Kind is 'F' or 'C') && !e.Path.Contains('.'))
                WriteLuaFunction(sb, e);
        }
        return sb.ToString();
    }

    private void WriteTable(StringBuilder sb, string path)
    {
        sb.Append("---@class ").Append(path).Append('\n');
        WriteLuaFields(sb, path);
        sb.Append(path).Append(" = {}\n\n");
        WriteLuaFunctions(sb, path);
    }

    // Non-function fields of a Lua-made table.
    private void WriteLuaFields(StringBuilder sb, string path)
    {
        foreach (var e in _entries)
        {
            if (e.Kind != 'V' || Parent(e.Path) != path) continue;
            sb.Append("---@field ").Append(Leaf(e.Path)).Append(' ').Append(e.Extra).Append('\n');
        }
    }

    private void WriteLuaFunctions(StringBuilder sb, string path)
    {
        foreach (var e in _entries)
            if ((e.Kind is 'F' or 'C') && Parent(e.Path) == path) WriteLuaFunction(sb, e);
    }

    // A function made in Lua: its parameter names, types unknown; a first 'self' makes it a method.
    private static void WriteLuaFunction(StringBuilder sb, Entry e)
    {
        var ps = e.Kind == 'C' ? new List<string> { "..." } : e.Extra.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        var name = e.Path;
        if (ps.Count > 0 && ps[0] == "self" && name.Contains('.'))
        {
            ps.RemoveAt(0);
            name = Parent(name) + ":" + Leaf(name);
        }
        foreach (var p in ps) sb.Append("---@param ").Append(p).Append(" any\n");
        sb.Append("function ").Append(name).Append('(').Append(string.Join(", ", ps)).Append(") end\n\n");
    }

    private void WriteClass(StringBuilder sb, ClassInfo c)
    {
        var name = c.FullName;
        sb.Append("---@class ").Append(name);
        if (c.Base != null) sb.Append(" : ").Append(c.Base.FullName);
        sb.Append('\n');
        foreach (var p in c.PropertyNames.Order(StringComparer.Ordinal))
            sb.Append("---@field ").Append(p).Append(' ').Append(LuaType(c.PropertyType(p))).Append('\n');
        foreach (var p in c.StaticPropertyNames.Order(StringComparer.Ordinal))
            sb.Append("---@field ").Append(p).Append(' ').Append(LuaType(c.PropertyType(p, isStatic: true))).Append(" (class property)\n");
        if (c.HasIndexer) sb.Append("---@field [integer] any\n");
        // A class that only exists as its instances' type has no table of its own.
        if (_entries.Any(e => e.Kind == 'K' && e.Path == name)) sb.Append(name).Append(" = {}\n\n");
        else sb.Append("local ").Append(LocalName(name)).Append(" = {}\n\n");
        var owner = _entries.Any(e => e.Kind == 'K' && e.Path == name) ? name : LocalName(name);
        foreach (var m in c.MethodNames.Order(StringComparer.Ordinal))
        {
            var sigs = c.Signatures(m);
            if (sigs.Count == 0) continue;
            var first = sigs[0];
            foreach (var p in first.Parameters)
                sb.Append("---@param ").Append(ParamName(p.Name)).Append(p.Optional ? "? " : " ").Append(LuaType(p.Type)).Append('\n');
            if (first.Rest) sb.Append("---@param ... any\n");
            if (first.Returns != typeof(void)) sb.Append("---@return ").Append(LuaType(first.Returns)).Append('\n');
            foreach (var s in sigs.Skip(1)) sb.Append("---@overload ").Append(FunType(s, name)).Append('\n');
            var args = first.Parameters.Select(p => ParamName(p.Name)).ToList();
            if (first.Rest) args.Add("...");
            sb.Append("function ").Append(owner).Append(first.Instance ? ":" : ".").Append(m)
                .Append('(').Append(string.Join(", ", args)).Append(") end\n\n");
        }
        foreach (var m in c.RawFunctionNames.Order(StringComparer.Ordinal))
            sb.Append("---@param ... any\n---@return any\nfunction ").Append(owner).Append('.').Append(m).Append("(...) end\n\n");
    }

    private string FunType(ScriptSignature s, string self)
    {
        var ps = new List<string>();
        if (s.Instance) ps.Add("self: " + self);
        foreach (var p in s.Parameters) ps.Add(ParamName(p.Name) + (p.Optional ? "?: " : ": ") + LuaType(p.Type));
        if (s.Rest) ps.Add("...: any");
        var f = "fun(" + string.Join(", ", ps) + ")";
        return s.Returns == typeof(void) ? f : f + ": " + LuaType(s.Returns);
    }

    private static readonly HashSet<string> LuaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    private static string ParamName(string n) => LuaKeywords.Contains(n) ? n + "_" : n;

    private static string LocalName(string fullName) => "__" + fullName.Replace('.', '_').Replace('`', '_');

    /// <summary>The annotation type for a CLR type as it crosses into Lua.</summary>
    public string LuaType(Type? t)
    {
        if (t == null) return "any";
        if (Nullable.GetUnderlyingType(t) is { } under) return LuaType(under) + "?";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive) return "integer";
        if (t.IsEnum)
        {
            foreach (var (name, type) in _registry.Enums) if (type == t) return name;
            return "integer";
        }
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(object)) return "any";
        if (_registry.ValueTypeName(t) is { } vt) return vt;
        if (t.IsArray) return LuaType(t.GetElementType()) + "[]";
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            if (_registry.Find(b) is { } c) return c.FullName;
        return "any";
    }

    /// <summary>
    /// The luacheck configuration: LuaJIT's standard globals plus the exported ones, read-only,
    /// with the functions and class properties of each class table as its fields (a call to a
    /// name the framework does not export is reported); instances such as UpdateEvent and class
    /// properties accept any field.
    /// </summary>
    public string LuacheckConfig()
    {
        var root = new Node();
        foreach (var e in _entries) root.At(e.Path).Open = e.Kind == 'T' && e.Extra != "";
        foreach (var c in _registry.Classes)
        {
            if (!_entries.Any(e => e.Kind == 'K' && e.Path == c.FullName)) continue;
            var node = root.At(c.FullName);
            for (var k = c; k != null; k = k.Base)
            {
                foreach (var m in k.MethodNames) node.At(m);
                foreach (var m in k.RawFunctionNames) node.At(m);
                foreach (var p in k.StaticPropertyNames)
                {
                    // A class property holds a value (often an object, as Instance does): any field below it.
                    var prop = node.At(p);
                    prop.Writable = true;
                    prop.Open = true;
                }
            }
        }
        foreach (var (name, type) in _registry.Enums)
        {
            var node = root.At(name);
            foreach (var n in Enum.GetNames(type)) node.At(n);
        }
        var sb = new StringBuilder();
        sb.Append("-- What the Pagoda client exports to game scripts, for luacheck. Written by `pagoda api`; do not edit.\n");
        sb.Append("std = \"luajit\"\n");
        sb.Append("read_globals = {\n");
        foreach (var (name, node) in root.Children.OrderBy(k => k.Key, StringComparer.Ordinal)) node.Write(sb, name, 1);
        sb.Append("}\n");
        return sb.ToString();
    }

    private sealed class Node
    {
        public readonly Dictionary<string, Node> Children = new(StringComparer.Ordinal);
        public bool Open;
        public bool Writable;

        public Node At(string dotted)
        {
            var n = this;
            foreach (var part in dotted.Split('.'))
            {
                if (!n.Children.TryGetValue(part, out var c)) n.Children[part] = c = new Node();
                n = c;
            }
            return n;
        }

        public void Write(StringBuilder sb, string name, int depth)
        {
            var pad = new string(' ', depth * 4);
            sb.Append(pad).Append('[').Append(Quote(name)).Append("] = ");
            if (Children.Count == 0 && !Open)
            {
                sb.Append(Writable ? "{ read_only = false },\n" : "{},\n");
                return;
            }
            sb.Append("{\n");
            if (Open) sb.Append(pad).Append("    other_fields = true,\n");
            if (Writable) sb.Append(pad).Append("    read_only = false,\n");
            if (Children.Count > 0)
            {
                sb.Append(pad).Append("    fields = {\n");
                foreach (var (k, c) in Children.OrderBy(k => k.Key, StringComparer.Ordinal)) c.Write(sb, k, depth + 2);
                sb.Append(pad).Append("    },\n");
            }
            sb.Append(pad).Append("},\n");
        }

        private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
    }

    private static string Parent(string path) { int i = path.LastIndexOf('.'); return i < 0 ? "" : path[..i]; }

    private static string Leaf(string path) { int i = path.LastIndexOf('.'); return i < 0 ? path : path[(i + 1)..]; }
}
