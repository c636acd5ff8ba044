/// <summary>The receive state of one transport: the single buffer every receive reads into.</summary>
public sealed class StateObject
{
    public const int BufferSize = 1024;

    /// <summary>Allocated once per transport and reused for every receive.</summary>
    public readonly byte[] buffer = new byte[BufferSize];
}
