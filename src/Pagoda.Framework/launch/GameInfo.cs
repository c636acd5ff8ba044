/// <summary>The game's account record on the platform side: server, verification code, platform id and the player's money and life.</summary>
public class GameInfo
{
    public int ServerId { get; set; }
    public string VerificationCode { get; set; } = "";
    public string PlatformId { get; set; } = "";
    public int Money { get; set; }
    public int GameMoney { get; set; }
    public int Life { get; set; }
    public DateTime RecoverLifeTime { get; set; } = DateTime.Now;

    // Companions with values of their own.
    public string? VerificationCodePasss { get; set; }
    public int PlatformIdPass { get; set; }
    public string? GameMoneyPass { get; set; }
    public string? LifePass { get; set; }
    public DateTime RecoverLifeTimePass { get; set; }
}
