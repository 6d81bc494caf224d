namespace Fivefold;

/// <summary>A line of the main menu's, a guild's or a room's chat.</summary>
[Serializable]
public sealed class ChatDataRoom
{
    public string senderID = "";
    public string message = "";
    /// <summary>The sender's party (main-menu and room lines) or the guild (guild lines).</summary>
    public string partyId = "";
    public string date = "";
}
