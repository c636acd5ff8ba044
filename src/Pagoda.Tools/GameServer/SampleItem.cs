namespace Pagoda.Tools.GameServer;

/// <summary>One entry of the dev game server's bag: its tip text, use cooldown in seconds and quality (1 to 4).</summary>
public sealed record SampleItem(int ItemId, int TemplateId, int Amount, string Name, string Desc = "", int Cooldown = 0, int Quality = 1);
