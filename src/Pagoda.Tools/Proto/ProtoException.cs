namespace Pagoda.Tools.Proto;

/// <summary>A .proto file that cannot be compiled, or protoc missing.</summary>
public sealed class ProtoException(string message) : Exception(message);
