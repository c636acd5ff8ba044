namespace Pagoda.Engine.Assets;

/// <summary>One asset of a bundle container: its name as the packer wrote it, its type name and where its bytes lie.</summary>
public readonly record struct BundleEntry(string Name, string Type, long Offset, long Length);
