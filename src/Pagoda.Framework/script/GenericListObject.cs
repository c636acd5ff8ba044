/// <summary>A content asset that holds one <see cref="GenericList"/>.</summary>
public class GenericListObject
{
    /// <summary>The name given to a newly created asset.</summary>
    public const string NewCreate = "GenericListObject";

    public GenericList list = new();
    public int index;
}
