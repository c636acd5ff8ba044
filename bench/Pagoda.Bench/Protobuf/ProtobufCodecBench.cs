/*
 * Compares two protobuf codecs on one message. Setup builds it by reflection, serialises it,
 * compiles the schema, loads that into a Lua state and keeps two Lua functions. These loop inside
 * the script, so the crossing from C# to Lua is paid once per batch of 100 messages. A round trip
 * through Lua must reproduce the message before timing starts.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Pagoda.Lua;
using Pagoda.Tools.Proto;

namespace Pagoda.Bench.Protobuf;

/// <summary>
/// Decode and encode of a 1 KiB message with 50 fields (wide.proto): the scripts' protobuf
/// runtime under LuaJIT, as a script calls it (a fresh table per decoded message), beside
/// Google.Protobuf's generated C# on the same bytes. Ratios are per category.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProtobufCodecBench
{
    /// <summary>
    /// Serves as the loop count on both sides and as OperationsPerInvoke; the two must match or the
    /// time per message is wrong.
    /// </summary>
    private const int Messages = 100;

    private byte[] _bytes = [];
    private Wide _message = new();
    private LuaState? _lua;
    private LuaFunction? _decode;
    private LuaFunction? _encode;

    /// <summary>Every field set: numbers of a few bytes, short texts, a handful of list entries.</summary>
    public static Wide Sample()
    {
        var m = new Wide();
        int k = 0;
        foreach (var f in Wide.Descriptor.Fields.InFieldNumberOrder())
        {
            // Counts fields from 1 in number order and seeds their values, so the message is the
            // same on every run.
            k++;
            if (f.IsMap)
            {
                var map = (Google.Protobuf.Collections.MapField<string, int>)f.Accessor.GetValue(m);
                // For k = 3 the entries are key0=3, key1=1003, key2=2003 and key3=3003.
                for (int i = 0; i < 4; i++) map["key" + i] = i * 1000 + k;
                continue;
            }
            if (f.IsRepeated)
            {
                var list = (System.Collections.IList)f.Accessor.GetValue(m);
                for (int i = 0; i < 8; i++) list.Add(Value(f, k * 10 + i));
                // Field k = 3 gets the seeds 30 to 37, which do not overlap those of its
                // neighbours.
                continue;
            }
            f.Accessor.SetValue(m, Value(f, k));
        }
        return m;
    }

    /// <summary>
    /// Builds a boxed value whose type must suit the field, since accessors and lists take object.
    /// For example, k = 3 gives -3711 for an Int32 and 3.75 for a Double. Message fields are built
    /// as Part, and a kind not listed throws, so a new one in the schema needs a case here.
    /// </summary>
    private static object Value(FieldDescriptor f, int k) => f.FieldType switch
    {
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => -k * 1237,
        FieldType.UInt32 or FieldType.Fixed32 => (uint)(k * 104729),
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => -(long)k * 1_000_003_001L,
        FieldType.UInt64 or FieldType.Fixed64 => (ulong)k * 9_999_999_967UL,
        FieldType.Double => k * 1.25,
        FieldType.Float => k * 0.5f,
        FieldType.Bool => k % 2 == 0,
        FieldType.String => "name-" + k + "-天空-abcdefghij",
        FieldType.Bytes => ByteString.CopyFrom([(byte)k, 1, 2, 3, 4, 5, 6, 7]),
        FieldType.Enum => k % 3,
        FieldType.Message => new Part { Id = k, Label = "part" + k, Stamp = 1_700_000_000_000L + k },
        _ => throw new ArgumentException(f.Name),
    };

    [GlobalSetup]
    public void Setup()
    {
        _message = Sample();
        _bytes = _message.ToByteArray();
        var set = ProtoGenerator.Compile(Path.Combine(AppContext.BaseDirectory, "Protobuf", "wide.proto"), []);
        _lua = new LuaState();
        _lua.OpenStandardModules();
        var load = (LuaFunction)_lua.DoString("return function(set) require('protobuf').load(set) end")[0]!;
        // The functions below look up bench.Wide by name when called, so the schema has to be
        // loaded first.
        load.Call(set);
        // Only the last decoded table is returned; the earlier ones become garbage for Lua to
        // collect.
        _decode = (LuaFunction)_lua.DoString($$"""
            local pb = require "protobuf"
            return function(bytes)
                local m
                for i = 1, {{Messages}} do m = pb.decode("bench.Wide", bytes) end
                return m
            end
            """)[0]!;
        // One decode per call supplies the table to encode, and its cost is spread over the 100
        // encodes.
        _encode = (LuaFunction)_lua.DoString($$"""
            local pb = require "protobuf"
            return function(bytes)
                local m, s = pb.decode("bench.Wide", bytes)
                for i = 1, {{Messages}} do s = pb.encode("bench.Wide", m) end
                return #s
            end
            """)[0]!;
        // Both sides must agree before they are timed.
        var again = (LuaFunction)_lua.DoString("local pb = require 'protobuf' return function(b) return pb.encode('bench.Wide', pb.decode('bench.Wide', b)) end")[0]!;
        // Messages are compared, not bytes, because a valid encoding may order map entries
        // differently.
        if (!Wide.Parser.ParseFrom(again.Invoke<byte[], byte[]>(_bytes)).Equals(_message)) throw new InvalidOperationException("the runtime changed the message");
        Console.WriteLine($"// message: {_bytes.Length} bytes, {Wide.Descriptor.Fields.InFieldNumberOrder().Count} fields");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua?.Dispose();

    [BenchmarkCategory("Decode"), Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public Wide Google_Decode()
    {
        Wide m = null!;
        for (int i = 0; i < Messages; i++) m = Wide.Parser.ParseFrom(_bytes);
        return m;
    }

    [BenchmarkCategory("Decode"), Benchmark(OperationsPerInvoke = Messages)]
    public void Lua_Decode() => _decode!.Call(_bytes);

    [BenchmarkCategory("Encode"), Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public byte[] Google_Encode()
    {
        byte[] b = [];
        for (int i = 0; i < Messages; i++) b = _message.ToByteArray();
        return b;
    }

    [BenchmarkCategory("Encode"), Benchmark(OperationsPerInvoke = Messages)]
    public void Lua_Encode() => _encode!.Call(_bytes);
}
