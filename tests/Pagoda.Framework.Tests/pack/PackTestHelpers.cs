/*
 * Gives client tests the few small files they need without running the packer. Each method
 * serialises a record with PackJson, creates the target folder and overwrites one file below an
 * Application path, so that path must be set before the call.
 */
using Pack.Tool;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Platform;

namespace Pagoda.Framework.Tests.Packing;

/// <summary>Writes the pack configuration and packaged lists that the client reads, as the packer would.</summary>
internal static class PackTestHelpers
{
    public static void WritePackConfig(bool encrypted)
    {
        var dir = Directory.CreateDirectory(Path.Combine(Application.BuiltinPath, "Config")).FullName;
        var json = PackJson.WriteUtf8(new PackConfig { version = "1.0.0", isPkgConfusion = encrypted });
        File.WriteAllBytes(Path.Combine(dir, "pack_config.bytes"), PackEncryptHelper.DESEncrypt(json)!);
        // Makes the next read see this configuration instead of a cached one.
        Builtin.ClearCache();
    }

    public static void WriteEncryptedList(params ResItemConfig[] items)
    {
        var json = PackJson.WriteUtf8(new ResListConfig { version = "1.0.0", res_list = items.ToList() });
        var full = Path.Combine(Application.PackagedDataPath, PackConfigHelper.NEW_RES_LISTNAME);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, PackEncryptHelper.DESEncrypt(json)!);
    }

    /// <summary>
    /// Unlike WriteEncryptedList, stores the JSON bytes as they are, under a different file name.
    /// </summary>
    public static void WritePlainList(params ResItemConfig[] items)
    {
        var full = Path.Combine(Application.PackagedDataPath, "Res", "res_list_all.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, PackJson.WriteUtf8(new ResListConfig { version = "1.0.0", res_list = items.ToList() }));
    }
}
