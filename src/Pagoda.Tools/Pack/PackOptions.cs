namespace Pagoda.Tools.Pack;

/// <summary>What <see cref="Packer"/> packs and where: the content folder, the data folder that receives Packaged/ and Builtin/, the version and version-file URL written into the lists, and whether the packaged copies are enciphered.</summary>
public sealed record PackOptions(string ContentFolder, string OutFolder, string Version, string Url, bool Encrypt);
