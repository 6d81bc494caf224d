namespace Fivefold;

/// <summary>A chat line read as the private-message command "/w user words…".</summary>
public sealed class PrivateMessageData
{
    public bool isPrivateChat;
    public string target = "";
    public string message = "";
}
