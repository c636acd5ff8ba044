namespace Pagoda.Engine.Platform;

/// <summary>The persistent folder cannot be created; the message is one line that names the folder and the reason.</summary>
public sealed class PersistentFolderException(string message, Exception inner) : IOException(message, inner);
