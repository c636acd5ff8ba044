/// <summary>Where a round of play stands.</summary>
public enum GameStatus
{
    Await = 0,
    InPlay = 1,
    Suspend = 2,
    Over = 3,
}
