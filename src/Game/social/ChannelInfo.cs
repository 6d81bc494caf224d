namespace Fivefold;

/// <summary>A chat channel as a channel list shows it: a channel name, or the user id of a private partner.</summary>
[Serializable]
public sealed class ChannelInfo
{
    public string id = "";
    public string channelDisplayName = "";
    public bool isPrivate;
}
