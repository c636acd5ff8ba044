namespace Pagoda.Tools.GameServer;

/// <summary>A role the dev game server logs a token in as.</summary>
public sealed record SampleRole(long RoleId, string Name, int Level);
