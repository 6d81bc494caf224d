/*
 * Shows one history channel as a clickable row: Create builds the row and wires its click, Setup
 * gives it a channel, and a click switches ChatManager to that channel and passes the lines read
 * to the chat window.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A channel row of the chat window: clicking it shows the channel's stored history.</summary>
public sealed class ChatChannelItem : Behaviour
{
    public ChatChannelData data = new();
    public Text? channelName;

    public void Setup(ChatChannelData data)
    {
        this.data = data;
        UiFactory.ShowTyped(channelName, data.displayName);
    }

    public void OnClick()
    {
        if (ChatManager.Ins is not { } manager)
        {
            return;
        }
        // The window is looked up only when the lines arrive; if Ins is null by then, they are
        // dropped.
        manager.SwitchChannel(data, lines => ChatUIManager.Ins?.PopulateChatData(lines));
    }

    public static ChatChannelItem Create(Transform parent)
    {
        var (button, label) = MenuWidgets.CardButton("Channel", MenuWidgets.Card("ChannelRow", parent).transform, Vector2.Zero, Vector2.One, "");
        var row = button.transform.parent!.gameObject.AddComponent<ChatChannelItem>();
        row.channelName = label;
        button.onClick.AddListener(row.OnClick);
        return row;
    }
}
