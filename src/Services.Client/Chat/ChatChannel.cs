using System.Text;

namespace Fivefold.Services.Client.Chat;

/// <summary>A channel's messages as this client has them, oldest first.</summary>
public sealed class ChatChannel
{
    public ChatChannel(string name, bool isPrivate = false)
    {
        Name = name;
        IsPrivate = isPrivate;
    }

    public string Name { get; }

    public bool IsPrivate { get; }

    public List<string> Senders { get; } = new();

    public List<object?> Messages { get; } = new();

    /// <summary>Oldest messages are dropped beyond this many; 0 keeps all.</summary>
    public int MessageLimit { get; set; }

    public int MessageCount => Messages.Count;

    /// <summary>Adds a line locally (a "Bot" notice, say); nothing is sent.</summary>
    public void Add(string sender, object? message)
    {
        Senders.Add(sender);
        Messages.Add(message);
        TruncateMessages();
    }

    public void Add(string[] senders, object?[] messages)
    {
        for (int i = 0; i < senders.Length && i < messages.Length; i++)
        {
            Senders.Add(senders[i]);
            Messages.Add(messages[i]);
        }
        TruncateMessages();
    }

    public void ClearMessages()
    {
        Senders.Clear();
        Messages.Clear();
    }

    /// <summary>One line per message: "sender: message".</summary>
    public string ToStringMessages()
    {
        var text = new StringBuilder();
        for (int i = 0; i < Messages.Count; i++)
        {
            text.Append(Senders[i]).Append(": ").Append(Messages[i]).Append('\n');
        }
        return text.ToString();
    }

    private void TruncateMessages()
    {
        if (MessageLimit <= 0 || Messages.Count <= MessageLimit)
        {
            return;
        }

        int excess = Messages.Count - MessageLimit;
        Senders.RemoveRange(0, excess);
        Messages.RemoveRange(0, excess);
    }
}
