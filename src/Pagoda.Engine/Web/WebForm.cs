namespace Pagoda.Engine.Web;

/// <summary>The fields and files of a multipart form POST, in the order added.</summary>
public sealed class WebForm
{
    internal readonly List<(string Name, string? Value, byte[]? Data, string? FileName, string? MimeType)> Parts = new();

    public WebForm AddField(string name, string value)
    {
        Parts.Add((name, value, null, null, null));
        return this;
    }

    public WebForm AddBinaryData(string name, byte[] data, string fileName, string mimeType = "application/octet-stream")
    {
        Parts.Add((name, null, data, fileName, mimeType));
        return this;
    }
}
