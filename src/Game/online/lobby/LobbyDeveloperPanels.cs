using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The menu's older ways into a room and its test fillers, for developer builds only: the older
/// room button on the main screen, the room panel button of the custom-room list, the party
/// panel's local chat box (its lines stay on this device, and the box says so) and the two
/// fillers of the faction selection. Players never see them.
/// </summary>
public static class LobbyDeveloperPanels
{
    public const string LocalChatNote = "Local chat: these lines stay on this device";

    /// <summary>Two developer buttons share the main screen's developer cell.</summary>
    public const int MainButtonFontSize = 18;

    public static void Build(MainMenuUIManager menu, Transform main)
    {
        var (older, olderLabel) = Button("OlderRoomOpen", main, Vector2.Zero, Vector2.Zero, "Older room", () =>
        {
            menu.mainPanel?.SetActive(false);
            menu.OnBtnRoomClicked();
            // The party screen's way back only closes it: the developer came from the main screen and goes back to it.
            if (BackEventManager.Ins is { BackFunction: { Count: > 0 } ways })
            {
                var leave = ways[^1];
                ways[^1] = () =>
                {
                    leave();
                    menu.mainPanel?.SetActive(true);
                };
            }
        });
        olderLabel.fontSize = MainButtonFontSize;
        MainScreenLayout.Place(older, MainScreenLayout.Developer, 1, 2);
        if (menu.panelFindRoomObj is { } list)
        {
            Button("RoomPanelOpen", list.transform, new Vector2(170, 48), new Vector2(365, 280), "Room panel", menu.JoinRoom);
        }
        if (menu.panelInRoomObj is { } party)
        {
            LocalChat(party.transform, menu);
        }
        if (menu.selectFactionPanel is { } selection)
        {
            Button("SampleTeam", selection.transform, new Vector2(170, 40), new Vector2(480, -150), "Sample team", menu.SetRankBattlePlayer);
            Button("SampleReady", selection.transform, new Vector2(170, 40), new Vector2(480, -200), "Sample ready", () =>
            {
                menu.selectFactionReadyPanelVxAnim?.SetActive(true);
                menu.SetRankBattleReady();
            });
        }
    }

    /// <summary>The room panel's own chat box: a button opens it over the party panel.</summary>
    private static void LocalChat(Transform party, MainMenuUIManager menu)
    {
        var box = UiFactory.Box("LocalChat", party, new Vector2(620, 380), Vector2.Zero);
        UiFactory.Image(box, UiFactory.PopUpPanel);
        UiFactory.Label("Title", box.transform, LocalChatNote, 20, TextAnchor.MiddleCenter, new Vector2(0, 0.87f), Vector2.One).color = UiFactory.Accent;
        menu.chatInRoomTransform = MenuWidgets.ScrollList("LocalChatLines", box.transform, new Vector2(0.03f, 0.22f), new Vector2(0.97f, 0.86f), 30);
        menu.chatInRoomList = parent =>
        {
            var row = UiFactory.Rect("Line", parent, Vector2.Zero, Vector2.One);
            var line = row.gameObject.AddComponent<ChatInRoomList>();
            line.nameTxt = UiFactory.Label("Name", row.transform, "", 16, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(0.3f, 1));
            line.nameTxt.color = UiFactory.Accent;
            line.contentTxt = UiFactory.Label("Message", row.transform, "", 16, TextAnchor.MiddleRight, new Vector2(0.31f, 0), Vector2.One);
            return line;
        };
        menu.chatinRoomInputField = MenuWidgets.Field("LocalChatInput", box.transform, new Vector2(0.03f, 0.04f), new Vector2(0.6f, 0.18f), "Say something", 120);
        MenuWidgets.AnchoredButton("LocalChatSend", box.transform, new Vector2(0.62f, 0.04f), new Vector2(0.8f, 0.18f), "Send", menu.sendChatInRoom);
        MenuWidgets.AnchoredButton("LocalChatClose", box.transform, new Vector2(0.82f, 0.04f), new Vector2(0.97f, 0.18f), "Close", () => box.gameObject.SetActive(false));
        box.gameObject.SetActive(false);
        menu.chatInRoomObj = box.gameObject;
        Button("LocalChatOpen", party, new Vector2(170, 48), new Vector2(365, 280), "Local chat", menu.OnClickChatInRoom);
    }

    private static (Button button, Text label) Button(string name, Transform parent, Vector2 size, Vector2 offset, string text, Action onClick)
    {
        var (button, label) = UiFactory.Button(name, parent, size, offset, text);
        button.onClick.AddListener(onClick);
        return (button, label);
    }
}
