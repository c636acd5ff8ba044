/*
 * Puts the same messages through two protobuf implementations and compares the outcome. Oracle
 * sends JSON requests to a Python script, while Decode calls the pb_helpers Lua module inside a
 * LuaState, and both work from the descriptor file that protoc compiles on first use. Messages
 * travel as hex and decoded values as dump text, so the two sides must print a value identically.
 * Results are matched by index, which means the order of the inputs has to survive every step. The
 * tests need protoc and python3 on the machine.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Pagoda.Lua.Tests.Oracle;

namespace Pagoda.Lua.Tests.Protobuf;

/// <summary>
/// The Lua protobuf runtime against Google's protobuf (Python, with protoc) on a schema with
/// every feature: random and edge-case messages encoded by one side are decoded by the other
/// to the same values; re-encoding keeps everything, fields unknown to an older type included;
/// concatenations merge alike; cut, mutated and random bytes are refused exactly when Google
/// refuses them.
/// </summary>
public sealed class ProtobufOracleTests : IDisposable
{
    private const string All = "pagoda.test.All";
    /// <summary>
    /// Decodes bytes written as All, to show what happens to fields it does not declare.
    /// </summary>
    private const string Lite = "pagoda.test.AllLite";
    private const string Old = "pagoda.legacy.Old";

    /// <summary>
    /// Lazy runs Compile once even when several test classes ask at the same time. It also keeps an
    /// exception, so a failed protoc run gives the same error to later users.
    /// </summary>
    private static readonly Lazy<string> DescriptorSet = new(Compile);

    /// <summary>The test schema (everything.proto, legacy.proto) compiled by protoc, once per run.</summary>
    public static string DescriptorSetPath => DescriptorSet.Value;

    private readonly LuaState _lua = new();

    public ProtobufOracleTests()
    {
        _lua.OpenStandardModules();
        _lua.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "Protobuf"));
        // The search path must be set before require can find pb_helpers. Hex keeps the binary
        // descriptor free of characters that would end or alter the Lua string literal.
        _lua.DoString($"require('pb_helpers').load_hex('{Convert.ToHexStringLower(File.ReadAllBytes(DescriptorSet.Value))}')");
    }

    public void Dispose() => _lua.Dispose();

    private static string Compile()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Oracle");
        // The process id keeps test runs that overlap from writing to the same file.
        var output = Path.Combine(Path.GetTempPath(), $"pagoda-pb-{Environment.ProcessId}.pb");
        var psi = new ProcessStartInfo("protoc") { RedirectStandardError = true, UseShellExecute = false };
        // The imports are included so that the descriptor set can be loaded without any other
        // file.
        foreach (var a in new[] { "-I" + dir, "--include_imports", "--descriptor_set_out=" + output, "everything.proto", "legacy.proto" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting matters: protoc would block on a full error pipe while
        // this process waited for it to exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("protoc failed: " + err);
        // The file has to outlive this method, because its path is handed to Python on every
        // Oracle call.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(output);
        return output;
    }

    /// <summary>
    /// Starts one Python process per call. The answer holds one entry per request in the same
    /// order, so callers that send a single request take element 0.
    /// </summary>
    private static JsonArray Oracle(params JsonObject[] requests)
        => PythonOracle.Run("pb_oracle.py", new JsonArray(requests), DescriptorSet.Value).AsArray();

    /// <summary>
    /// Shares its name with System.Random, but after new the name can mean only the type, so both
    /// can be used in this class.
    /// </summary>
    private static JsonObject Random(string type, int seed, int count) => new() { ["op"] = "random", ["type"] = type, ["seed"] = seed, ["count"] = count };

    private static JsonObject Parse(string type, IEnumerable<string> hexes) => new() { ["op"] = "parse", ["type"] = type, ["hex"] = new JsonArray(hexes.Select(h => (JsonNode)h).ToArray()) };

    /// <summary>
    /// Asks Google whether the two encodings of a pair mean the same message. Comparing hex text
    /// would be too strict, since protobuf allows fields in a different order.
    /// </summary>
    private static JsonObject Same(string type, IEnumerable<(string, string)> pairs)
        => new() { ["op"] = "same", ["type"] = type, ["pairs"] = new JsonArray(pairs.Select(p => (JsonNode)new JsonArray(p.Item1, p.Item2)).ToArray()) };

    /// <summary>Per hex string: (ok, dump or error text, re-encoded hex).</summary>
    private List<(bool Ok, string Text, string? Again)> Decode(string type, IEnumerable<string> hexes)
    {
        // The long bracket [==[ lets the JSON quotes stand unescaped, and hex digits cannot close
        // it. A result with fewer than three elements gets null for Again, so callers check Ok
        // before they use it.
        var json = new JsonArray(hexes.Select(h => (JsonNode)h).ToArray()).ToJsonString();
        var answer = (string)_lua.DoString($"return require('pb_helpers').decode_json('{type}', [==[{json}]==])")[0]!;
        return JsonNode.Parse(answer)!.AsArray()
            .Select(r => (r![0]!.GetValue<bool>(), r[1]!.GetValue<string>(), r.AsArray().Count > 2 ? r[2]!.GetValue<string>() : null)).ToList();
    }

    [Theory]
    [InlineData(All, 11)]
    [InlineData(Old, 12)]
    [InlineData(All, 17)]
    public void Messages_encoded_by_google_decode_to_the_same_values_and_encode_back_unchanged(string type, int seed)
    {
        var cases = Oracle(Random(type, seed, 150))[0]!.AsArray();
        var hexes = cases.Select(c => c!["hex"]!.GetValue<string>()).ToList();
        // Concatenated encodings merge: Google parses each pair as one message.
        var pairs = hexes.Zip(hexes.Skip(1), (a, b) => a + b).Take(60).ToList();
        var answers = Oracle(Parse(type, pairs))[0]!.AsArray();
        // Single messages come first and merged pairs second, in the same order as the list of
        // inputs below, because the loop compares the two by index.
        var wanted = cases.Select(c => c!["dump"]!.GetValue<string>()).Concat(answers.Select(a => a!["dump"]!.GetValue<string>())).ToList();
        var all = hexes.Concat(pairs).ToList();

        var ours = Decode(type, all);
        for (int i = 0; i < all.Count; i++)
        {
            Assert.True(ours[i].Ok, $"message {i} ({all[i]}): {ours[i].Text}");
            Assert.Equal(wanted[i], ours[i].Text);
        }
        // A merged pair cannot be expected to come back byte for byte, as a field present in both
        // halves may be written once, so Google compares the meaning.
        var same = Oracle(Same(type, all.Zip(ours, (h, o) => (h, o.Again!))))[0]!.AsArray();
        for (int i = 0; i < same.Count; i++) Assert.True(same[i]!.GetValue<bool>(), $"re-encoded message {i} differs: {all[i]} -> {ours[i].Again}");
    }

    [Fact]
    public void Fields_an_older_type_does_not_know_survive_its_decode_and_encode()
    {
        var hexes = Oracle(Random(All, 21, 120))[0]!.AsArray().Select(c => c!["hex"]!.GetValue<string>()).ToList();
        var ours = Decode(Lite, hexes);
        Assert.All(ours, o => Assert.True(o.Ok, o.Text));
        // The comparison uses All and not AllLite: parsed as AllLite, a lost field would be
        // unknown on both sides and harder to notice.
        var same = Oracle(Same(All, hexes.Zip(ours, (h, o) => (h, o.Again!))))[0]!.AsArray();
        for (int i = 0; i < same.Count; i++) Assert.True(same[i]!.GetValue<bool>(), $"message {i}: {hexes[i]} -> {ours[i].Again}");
    }

    [Theory]
    [InlineData(All, 31)]
    [InlineData(Old, 32)]
    public void Messages_encoded_by_the_runtime_parse_in_google_to_the_same_values(string type, int seed)
    {
        // Here the Lua side invents 200 messages and supplies hex and dump for each, and Google
        // has to accept the bytes and print the same dump.
        var json = (string)_lua.DoString($"return require('pb_helpers').random_json('{type}', {seed}, 200)")[0]!;
        var ours = JsonNode.Parse(json)!.AsArray().Select(r => (Hex: r![0]!.GetValue<string>(), Dump: r[1]!.GetValue<string>())).ToList();
        var answers = Oracle(Parse(type, ours.Select(o => o.Hex)))[0]!.AsArray();
        for (int i = 0; i < ours.Count; i++)
        {
            Assert.True(answers[i]!["ok"]!.GetValue<bool>(), $"Google refuses {ours[i].Hex}: {answers[i]!["error"]}");
            Assert.Equal(ours[i].Dump, answers[i]!["dump"]!.GetValue<string>());
        }
    }

    [Theory]
    [InlineData(All, 41)]
    [InlineData(All, 42)]
    [InlineData(All, 45)]
    [InlineData(All, 55)]
    [InlineData(Old, 43)]
    [InlineData(Old, 44)]
    public void Cut_mutated_and_random_bytes_are_refused_exactly_when_google_refuses_them(string type, int seed)
    {
        var rng = new Random(seed);
        // Empty messages are left out because the changes below index into the bytes, and there
        // would be no byte to pick.
        var sources = Oracle(Random(type, seed, 60))[0]!.AsArray().Select(c => Convert.FromHexString(c!["hex"]!.GetValue<string>())).Where(b => b.Length > 0).ToList();
        var inputs = new List<byte[]>();
        foreach (var src in sources)
        {
            // The upper bound is exclusive, so the cut removes at least one byte and may leave
            // none.
            inputs.Add(src[..rng.Next(src.Length)]);
            var flipped = (byte[])src.Clone();
            flipped[rng.Next(flipped.Length)] ^= (byte)(1 << rng.Next(8));
            inputs.Add(flipped);
            var changed = (byte[])src.Clone();
            // The new byte can equal the old one. The input is then simply valid, which the
            // comparison handles like any other.
            changed[rng.Next(changed.Length)] = (byte)rng.Next(256);
            inputs.Add(changed);
            // The added 1 allows an insertion after the last byte.
            int at = rng.Next(src.Length + 1);
            inputs.Add([.. src[..at], (byte)rng.Next(256), .. src[at..]]);
        }
        for (int i = 0; i < 200; i++)
        {
            // Gives 1 to 23 bytes, as the upper bound is exclusive.
            var noise = new byte[rng.Next(1, 24)];
            rng.NextBytes(noise);
            inputs.Add(noise);
        }
        var hexes = inputs.Select(Convert.ToHexStringLower).ToList();
        var answers = Oracle(Parse(type, hexes))[0]!.AsArray();
        var ours = Decode(type, hexes);
        int refused = 0;
        for (int i = 0; i < hexes.Count; i++)
        {
            bool googleOk = answers[i]!["ok"]!.GetValue<bool>();
            // Accepting what Google refuses fails just as refusing what Google accepts does, and
            // the message shows the bytes with both verdicts.
            Assert.True(googleOk == ours[i].Ok, $"{hexes[i]}: Google {(googleOk ? "accepts" : "refuses (" + answers[i]!["error"] + ")")}, we {(ours[i].Ok ? "accept" : "refuse (" + ours[i].Text + ")")}");
            if (googleOk) Assert.Equal(answers[i]!["dump"]!.GetValue<string>(), ours[i].Text);
            else
            {
                refused++;
                Assert.StartsWith("bad argument #2 to 'protobuf.decode' (pagoda.", ours[i].Text);
            }
        }
        // Guards the mix of inputs: at least a tenth must be refused and at least a tenth
        // accepted, or the test would prove little. With 440 inputs the range is 44 to 396.
        Assert.InRange(refused, hexes.Count / 10, hexes.Count - hexes.Count / 10);
    }
}
