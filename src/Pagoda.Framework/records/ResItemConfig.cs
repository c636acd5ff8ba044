namespace Pack.Tool;

/// <summary>One resource file of a list; <see cref="path"/> is its key.</summary>
public class ResItemConfig
{
    /// <summary>"/"-separated path under the resource folder; bundles start with "ab/" or "lua/".</summary>
    public string path = "";
    public string name = "";
    public string newName = "";
    /// <summary>MD5 of the content as 32 lowercase hex characters.</summary>
    public string md5 = "";
    /// <summary>Size in bytes.</summary>
    public long length;
    /// <summary>Method of the packaged enciphered copy (1 DES, 2 AES-ECB, 3 gzip, 4 bzip2, else scramble).</summary>
    public int encodeType;
    public string time = "";
    /// <summary>Run-time mark: downloaded in the current update run.</summary>
    public bool isDown;
    /// <summary>Path of the enciphered copy in the packaged data folder.</summary>
    public string newPath = "";
}
