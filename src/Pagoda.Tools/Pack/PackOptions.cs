namespace Pagoda.Tools.Pack;

/// <summary>What <see cref="Packer"/> packs and where: the content folder, the data folder that receives Packaged/ and Builtin/, the version and version-file URL written into the lists, whether the packaged copies are enciphered, and a cache of bundles from earlier packs of the same content (null: build every bundle).</summary>
public sealed record PackOptions(string ContentFolder, string OutFolder, string Version, string Url, bool Encrypt, BundleCache? Cache = null);
