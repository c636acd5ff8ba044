namespace Pagoda.Engine.Core;

/// <summary>Marks a non-public field as part of a component's saved state (documents and copies).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute { }
