namespace Fivefold;

/// <summary>One notification message and who sent it.</summary>
[Serializable]
public sealed class Notifications
{
    public string Sender = "";
    public string Messages = "";
}
