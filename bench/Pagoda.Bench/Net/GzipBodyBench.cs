using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Google.Protobuf;
using Pagoda.Bench.Pack;
using Pagoda.Tools.GameServer;
using Pagoda.Tools.GameServer.Proto;

namespace Pagoda.Bench.Net;

/// <summary>
/// Inflating one gzip message body as the channel's receive thread does (a received frame,
/// the body past its 8-byte head, a fresh array per message) through the channel's path
/// beside System.IO.Compression doing the same work (a GZipStream per message reading into
/// an array of the trailer's size and on to the stream's end, where zlib checks the trailer),
/// on the bodies the channel sees: the feed's 16-byte
/// message, the dev server's bag reply (24 items, protobuf) and text-like lists of 256 B to 32 KiB.
/// Bodies are compressed as the game server compresses them (Fastest).
/// Run: ./pagoda bench --filter '*GzipBodyBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class GzipBodyBench
{
    private const int Bound = 16 * 1024 * 1024;
    private const int BodyStart = 8;

    private byte[] _frame = null!;
    private int _length;

    [Params("message-16B", "bag-24-items", "text-256B", "text-1KiB", "text-4KiB", "text-32KiB")]
    public string Body { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        PackBenchData.UseAppSettings();
        var plain = Body switch
        {
            "message-16B" => NetFrameFeed.Body(123),
            "bag-24-items" => BagReplyBytes(),
            "text-256B" => PackBenchData.Text(256),
            "text-1KiB" => PackBenchData.Text(1024),
            "text-4KiB" => PackBenchData.Text(4096),
            _ => PackBenchData.Text(32 * 1024),
        };
        var z = new MemoryStream();
        using (var gz = new GZipStream(z, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(plain);
        var body = z.ToArray();
        _frame = new byte[BodyStart + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(_frame, _frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(_frame.AsSpan(4), NetFrameFeed.GzipId);
        body.CopyTo(_frame, BodyStart);
        _length = body.Length;
        if (!Channel().AsSpan().SequenceEqual(plain) || !SystemIoCompression().AsSpan().SequenceEqual(plain))
            throw new InvalidOperationException("the two paths disagree");
    }

    private static byte[] BagReplyBytes()
    {
        var reply = new BagReply();
        foreach (var item in new DevGameServer(_ => { }).Bag)
            reply.Items.Add(new Item { ItemId = item.ItemId, TemplateId = item.TemplateId, Amount = item.Amount, Name = item.Name });
        return reply.ToByteArray();
    }

    [Benchmark(Baseline = true)]
    public byte[] SystemIoCompression()
    {
        using var gzip = new GZipStream(new MemoryStream(_frame, BodyStart, _length, writable: false), CompressionMode.Decompress);
        var output = new byte[BinaryPrimitives.ReadInt32LittleEndian(_frame.AsSpan(_frame.Length - 4))];
        int total = 0, n;
        while (total < output.Length && (n = gzip.Read(output, total, output.Length - total)) > 0) total += n;
        // Read on to the end of the stream, so zlib checks the trailer as any whole decode does.
        Span<byte> end = stackalloc byte[1];
        if (gzip.Read(end) != 0) throw new InvalidDataException("more data than the trailer says");
        return output;
    }

    [Benchmark]
    public byte[] Channel() => NetMgrHelper.GZipDecompress(_frame, BodyStart, _length, Bound)!;
}
