/*
 * Turns sample.proto into a Lua module and checks that the Lua runtime and Google.Protobuf read
 * each other's bytes. Each test has its own Lua state and temp output path. The round-trip test
 * calls LoadSample first, which generates the module, adds its folder to the Lua search path and
 * requires it; scripts wrapped by Function then name the messages as strings. The other tests
 * compare the generated text with the copy in the game's content, and run the command for its exit
 * codes and error text.
 */
using Google.Protobuf;
using Pagoda.Lua;
using Pagoda.Tools.GameServer.Proto;
using Pagoda.Tools.Proto;
using Xunit;

namespace Pagoda.Tools.Tests.Proto;

/// <summary>
/// <c>pagoda proto</c>: protoc's descriptor set as a Lua module the runtime loads; messages
/// round-trip between the runtime and Google.Protobuf's generated C# classes.
/// </summary>
public sealed class ProtoGeneratorTests : IDisposable
{
    private static readonly string SampleProto = Path.Combine(PackTestEnv.RepoRoot, "game", "proto", "sample.proto");

    /// <summary>
    /// Only the path is made here; the generator or a test creates the folder, so Dispose checks
    /// that it exists.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "pagoda-proto-" + Guid.NewGuid().ToString("N"));
    private readonly LuaState _lua = new();

    public ProtoGeneratorTests() => _lua.OpenStandardModules();

    public void Dispose()
    {
        _lua.Dispose();
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
    }

    private void LoadSample()
    {
        var written = ProtoGenerator.Run([SampleProto], _out);
        Assert.Equal([Path.Combine(_out, "sample_pb.lua")], written);
        _lua.AddSearchPath(_out);
        // The module returns an array of message names. A dictionary promises no order, so the
        // pairs are sorted by their Lua index, which arrives as a double, before the comparison.
        Assert.Equal(["sample.BagReply", "sample.BattleResult", "sample.Hit", "sample.Item", "sample.LoginReply", "sample.Role", "sample.RoleInfo", "sample.Skin"],
            ((LuaTable)_lua.DoString("return require('sample_pb')")[0]!).ToDictionary().OrderBy(kv => (double)kv.Key).Select(kv => (string)kv.Value!));
    }

    private LuaFunction Function(string body) => (LuaFunction)_lua.DoString("return function(...)\n" + body + "\nend")[0]!;

    [Fact]
    public void The_sample_game_s_module_is_what_the_generator_writes_now()
    {
        // The whole text is compared, so a change to sample.proto or to the generator's output
        // fails here until the shipped module is generated again.
        ProtoGenerator.Run([SampleProto], _out);
        var shipped = Path.Combine(PackTestEnv.GameContent, "Lua", "UI", "sample_pb.lua");
        Assert.Equal(File.ReadAllText(Path.Combine(_out, "sample_pb.lua")), File.ReadAllText(shipped));
    }

    [Fact]
    public void What_the_runtime_encodes_google_parses_and_the_other_way_round()
    {
        LoadSample();
        // 9007199254740993 is 2^53 + 1, which a double would round to 9007199254740992; the LL
        // suffix keeps it a 64-bit integer, so a lossy path through Lua numbers would show.
        using var encodeLogin = Function("""
            return require("protobuf").encode("sample.LoginReply", { code = 0, role = { role_id = 9007199254740993LL, name = "阿斯特", level = 12 } })
            """);
        var login = LoginReply.Parser.ParseFrom(encodeLogin.Invoke<byte[]>());
        Assert.Equal(new LoginReply { Code = 0, Role = new Role { RoleId = 9007199254740993L, Name = "阿斯特", Level = 12 } }, login);

        var bag = new BagReply();
        // Item i = 0 has id -25 and template int.MaxValue; i = 49 is Lua's items[50], with
        // template int.MaxValue - 49. Negative and near-limit values are thus both covered.
        for (int i = 0; i < 50; i++) bag.Items.Add(new Item { ItemId = i - 25, TemplateId = int.MaxValue - i, Amount = i * 1000, Name = "物品" + i });
        using var decode = Function("""
            local m = require("protobuf").decode("sample.BagReply", ...)
            return #m.items, m.items[1].item_id, m.items[50].template_id, m.items[50].name
            """);
        Assert.Equal([50.0, -25.0, (double)(int.MaxValue - 49), "物品49"], decode.Invoke(bag.ToByteArray()));
        using var again = Function("""
            local pb = require("protobuf")
            return pb.encode("sample.BagReply", pb.decode("sample.BagReply", ...))
            """);
        // Messages are compared after parsing, so the two encoders need not produce identical
        // bytes.
        Assert.Equal(bag, BagReply.Parser.ParseFrom(again.Invoke<byte[], byte[]>(bag.ToByteArray())));
    }

    [Theory]
    [InlineData("missing.proto", 1, "does not exist")]
    [InlineData("bad.proto", 1, "Expected field name")]
    [InlineData(null, 2, "at least one .proto file and --out are required")]
    public void The_command_reports_what_it_cannot_do(string? file, int code, string message)
    {
        Directory.CreateDirectory(_out);
        var bad = Path.Combine(_out, "bad.proto");
        File.WriteAllText(bad, "syntax = \"proto3\"; message A { int32 }");
        var error = new StringWriter();
        var saved = Console.Error;
        // Console.Error is shared by the whole process, so the finally block puts it back even
        // when the assertion fails.
        Console.SetError(error);
        try
        {
            // The null row leaves out --out and gets usage code 2; the other rows pass the
            // argument check and fail with 1 on the file itself.
            string[] args = file == null ? [SampleProto] : [Path.Combine(_out, file), "--out", _out];
            Assert.Equal(code, ProtoCommand.Run(args));
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Contains(message, error.ToString());
    }
}
