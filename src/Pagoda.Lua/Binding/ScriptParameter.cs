namespace Pagoda.Lua.Binding;

/// <summary>One Lua argument of an exported function, as the API description shows it.</summary>
public readonly record struct ScriptParameter(string Name, Type Type, bool Optional);
