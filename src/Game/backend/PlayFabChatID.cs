namespace Fivefold;

/// <summary>The id of one private relay-chat conversation and its two sides.</summary>
[Serializable]
public sealed class PlayFabChatID
{
    public string chatID = "";
    public string sender = "";
    public string receiver = "";
}
