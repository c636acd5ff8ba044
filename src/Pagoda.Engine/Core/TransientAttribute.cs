namespace Pagoda.Engine.Core;

/// <summary>Keeps a public member out of documents and copies (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TransientAttribute : Attribute { }
