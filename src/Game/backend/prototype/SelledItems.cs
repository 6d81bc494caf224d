namespace Fivefold;

/// <summary>One item of the trading prototype: what was sold, when and by whom.</summary>
[Serializable]
public sealed class SelledItems
{
    public Equipment equipment = new();
    public string dateTime = "";
    public string PlayfabId = "";
    public string Username = "";
}
