/*
 * Prepares one 16 MiB buffer in enciphered and compressed forms with the project's helper, then
 * times undoing each form by a direct library call and by the helper. The direct call is the
 * baseline of its category, so the ratio shows what the helper adds. Each benchmark returns the
 * output length, which keeps the result in use. The fields are filled once in Setup and shared by
 * the benchmarks, so a benchmark must leave them unchanged.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Pack.Tool;

namespace Pagoda.Bench.Pack;

/// <summary>
/// Deciphering and inflating a 16 MiB text-like buffer through <see cref="PackEncryptHelper"/>
/// beside the raw library call it wraps (System.Security.Cryptography, GZipStream, libbz2's
/// one-call decoder given the output size). Read the ratio within each category.
/// Run: ./pagoda bench --filter '*PackCipherBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 9)]
public class PackCipherBench
{
    public const int Size = 16 * 1024 * 1024;

    private byte[] _plain = null!, _des = null!, _aes = null!, _gzip = null!, _bzip = null!;
    private byte[] _desKey = null!, _desIv = null!, _aesKey = null!;

    [GlobalSetup]
    public void Setup()
    {
        PackBenchData.UseAppSettings();
        _plain = PackBenchData.Text(Size);
        _des = PackEncryptHelper.DESEncrypt(_plain)!;
        _aes = PackEncryptHelper.ECBEncrypt(_plain);
        _gzip = PackEncryptHelper.GZipEncrypt(_plain);
        _bzip = PackEncryptHelper.BZipEncrypt(_plain);
        // The raw side decrypts what the helper encrypted, so it needs the same key bytes: the
        // strings as UTF-16, two bytes per character. DES takes an 8-byte key, hence four
        // characters.
        _desKey = Encoding.Unicode.GetBytes(PackEncryptHelper.DES_KEY);
        _desIv = Encoding.Unicode.GetBytes(PackEncryptHelper.DES_IV);
        _aesKey = Encoding.Unicode.GetBytes(PackEncryptHelper.DEL_KEY);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("DES")]
    public int DesRaw()
    {
        using var des = DES.Create();
        des.Key = _desKey;
        return des.DecryptCbc(_des, _desIv, PaddingMode.PKCS7).Length;
    }

    [Benchmark, BenchmarkCategory("DES")]
    public int DesPack() => PackEncryptHelper.DESDecrypt(_des)!.Length;

    [Benchmark(Baseline = true), BenchmarkCategory("AES")]
    public int AesRaw()
    {
        using var aes = Aes.Create();
        aes.Key = _aesKey;
        return aes.DecryptEcb(_aes, PaddingMode.PKCS7).Length;
    }

    [Benchmark, BenchmarkCategory("AES")]
    public int AesPack() => PackEncryptHelper.ECBDecrypt(_aes).Length;

    [Benchmark(Baseline = true), BenchmarkCategory("gzip")]
    public int GzipRaw()
    {
        using var gz = new GZipStream(new MemoryStream(_gzip, false), CompressionMode.Decompress);
        // Sized for the whole output up front, so the buffer does not have to grow during the
        // copy.
        var ms = new MemoryStream(Size);
        gz.CopyTo(ms);
        return (int)ms.Length;
    }

    [Benchmark, BenchmarkCategory("gzip")]
    public int GzipPack() => PackEncryptHelper.GZipDecrypt(_gzip).Length;

    /// <summary>
    /// The output array is allocated inside the measurement and has exactly the decoded size, which
    /// the one-call decoder needs beforehand.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("bzip2")]
    public int Bzip2Raw() => BZip2Raw.Decompress(_bzip, new byte[Size]);

    [Benchmark, BenchmarkCategory("bzip2")]
    public int Bzip2Pack() => PackEncryptHelper.BZipDecrypt(_bzip).Length;

    [Benchmark(Baseline = true), BenchmarkCategory("scramble")]
    public int ScrambleCopy() => ((byte[])_plain.Clone()).Length;

    /// <summary>
    /// Clones as the baseline does, so the difference is the helper's own work, and _plain stays
    /// intact for the next run whatever the call does to its argument.
    /// </summary>
    [Benchmark, BenchmarkCategory("scramble")]
    public int ScramblePack() => PackEncryptHelper.POSDecrypt((byte[])_plain.Clone()).Length;
}
