namespace Pagoda.Tools.Pack;

/// <summary>Content that cannot be packed (a file outside any folder, two folders that name one bundle, a missing folder).</summary>
public sealed class PackException(string message) : Exception(message);
