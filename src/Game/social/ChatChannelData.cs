namespace Fivefold;

/// <summary>A channel of the history chat: the partner the history is kept with (a player id, "Global", or a room key) and its label.</summary>
public sealed class ChatChannelData
{
    public string channelID = "";
    public string displayName = "";

    public ChatChannelData()
    {
    }

    public ChatChannelData(string channelID, string displayName)
    {
        this.channelID = channelID;
        this.displayName = displayName;
    }
}
