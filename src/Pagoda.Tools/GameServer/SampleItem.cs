namespace Pagoda.Tools.GameServer;

/// <summary>One entry of the dev game server's bag.</summary>
public sealed record SampleItem(int ItemId, int TemplateId, int Amount, string Name);
