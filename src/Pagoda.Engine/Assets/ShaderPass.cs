namespace Pagoda.Engine.Assets;

/// <summary>One vertex and fragment program pair of a shader.</summary>
public sealed record ShaderPass(string Name, string VertexSource, string FragmentSource);
