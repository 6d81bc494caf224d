/*
 * Runs the chat window on top of ChatManager. On start it asks for the global chat, puts its row
 * first in the channel list and makes it the manager's current channel. Opening and closing only
 * toggle the window, and sending hands the typed text to the manager. PopulateChatData replaces
 * the shown lines with the list it is given, so callers pass the full set to show and not just new
 * lines.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The chat window: a channel list (the global channel first), the shown channel's lines, and sending.</summary>
public sealed class ChatUIManager : SingletonBehaviour<ChatUIManager>
{
    public GameObject? chatWindow;
    public Transform? chatContainer;
    public Transform? channelContainer;
    public InputField? chatInputField;
    public Func<Transform, ChatItem>? chatItem;
    public Func<Transform, ChatChannelItem>? chatChannelItem;
    public List<ChatItem> spawnedChatItem = new();
    public List<ChatChannelItem> spawnedChatChannelItem = new();
    public List<string> alliesPlayFabID = new();

    protected override void Start()
    {
        ChatManager.Ins?.SetupGlobalChat(null);
        if (chatChannelItem is not null && channelContainer is not null)
        {
            var global = chatChannelItem(channelContainer);
            global.gameObject.name = "GlobalChannelRow";
            global.transform.SetAsFirstSibling();
            global.Setup(new ChatChannelData("Global", "Global"));
        }
        if (ChatManager.Ins is { } manager)
        {
            manager.Channel = new ChatChannelData("Global", "Global");
        }
    }

    public void OnClickChatBtn()
    {
        // Acts only on a window that exists and is hidden, so a second click while it is open does
        // not register the close handler with the back button again.
        if (chatWindow is { activeSelf: false } window)
        {
            window.SetActive(true);
            BackEventManager.Ins?.AddBackFunction(OnClickCloseBtn);
        }
    }

    public void OnClickCloseBtn()
    {
        chatWindow?.SetActive(false);
        if (chatInputField is not null)
        {
            chatInputField.text = "";
        }
    }

    public void OnClickSendChatBtn()
    {
        ChatManager.Ins?.SendChat(chatInputField?.text ?? "", null);
        if (chatInputField is not null)
        {
            chatInputField.text = "";
        }
    }

    public void PopulateChatData(List<ChatData> datas)
    {
        // Rows whose game object has already been destroyed elsewhere are skipped, so none is
        // destroyed twice.
        foreach (var row in spawnedChatItem.Where(r => EngineObject.IsAlive(r.gameObject)))
        {
            GameObject.Destroy(row.gameObject);
        }
        spawnedChatItem = new List<ChatItem>();
        foreach (var data in datas)
        {
            // Without a row factory or a container no line can be built, so the loop stops and the
            // spawned list stays empty.
            if (chatItem is null || chatContainer is null)
            {
                break;
            }
            var row = chatItem(chatContainer);
            row.Setup(data);
            spawnedChatItem.Add(row);
        }
    }

    public void SetupInGameChat(List<string> alliesPlayFabID) => this.alliesPlayFabID = alliesPlayFabID;
}
