/*
 * Checks that the older room screens, the local chat and the sample fillers can be reached in a
 * developer build and are absent from a player's build. The tests switch
 * Application.isDevelopmentBuild before signing in, then work the buttons and read which panels
 * are active. That flag is static and outlives a test, so those that turn it on turn it off again
 * in a finally block.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The older room ways and the test fillers have buttons in developer builds only.</summary>
public sealed partial class MainMenuTests
{
    /// <summary>
    /// Looks for a direct child by name. A missing panel, child or button all come back as null, so
    /// a null result does not tell which was absent.
    /// </summary>
    private static Button? DeveloperButton(GameObject? panel, string name) => panel?.transform.Find(name)?.GetComponent<Button>();

    [Fact]
    public void A_developer_build_reaches_the_older_room_ways_the_local_chat_and_the_fillers_through_buttons()
    {
        Application.isDevelopmentBuild = true;
        try
        {
            SignIn();
            Click("MainMenuCanvas/MainPanel/OlderRoomOpen");
            Frames(5);
            Assert.True(Menu.panelInRoomObj!.activeSelf);
            Assert.False(Menu.mainPanel!.activeSelf);

            // Invokes the handler directly instead of clicking by path, so this proves the wiring,
            // not that the button is visible.
            DeveloperButton(Menu.panelInRoomObj, "LocalChatOpen")!.onClick.Invoke();
            Assert.True(Menu.chatInRoomObj!.activeSelf);
            Assert.Contains(Menu.chatInRoomObj.GetComponentsInChildren<Text>(), t => t.text == LobbyDeveloperPanels.LocalChatNote);
            Menu.chatinRoomInputField!.text = "ready?";
            Menu.chatInRoomObj.transform.Find("LocalChatSend")!.GetComponent<Button>()!.onClick.Invoke();
            var line = Menu.chatInRoomTransform!.GetComponentInChildren<ChatInRoomList>()!;
            // The local line must carry the player's own display name next to the typed text.
            Assert.Equal((DataManager.Ins!.profile.displayName, "ready?"), (line.nameTxt!.text, line.contentTxt!.text));

            // Opened by hand so that its closing below can only come from the button.
            Menu.panelFindRoomObj!.SetActive(true);
            DeveloperButton(Menu.panelFindRoomObj, "RoomPanelOpen")!.onClick.Invoke();
            Assert.Equal((false, true), (Menu.panelFindRoomObj.activeSelf, Menu.panelInRoomCustomObj!.activeSelf));

            DeveloperButton(Menu.selectFactionPanel, "SampleTeam")!.onClick.Invoke();
            // The filler's numbers vary, so the entries are matched by pattern, one to three
            // digits after the word.
            Assert.All(Menu.rankPlayerBattleItems.Take(5), entry => Assert.Matches("Player[0-9]{1,3}", entry.text));
            DeveloperButton(Menu.selectFactionPanel, "SampleReady")!.onClick.Invoke();
            Assert.True(Menu.selectFactionReadyPanelVxAnim!.activeSelf);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests would build the menu as
            // developers.
            Application.isDevelopmentBuild = false;
        }
    }

    [Fact]
    public void Leaving_the_older_room_brings_a_developer_back_to_the_main_screen()
    {
        Application.isDevelopmentBuild = true;
        try
        {
            SignIn();
            Click("MainMenuCanvas/MainPanel/OlderRoomOpen");
            Frames(5);
            // The Leave pop-up's "Yes" runs the newest way back.
            BackEventManager.Ins!.ExecuteBackFunction();
            Frames(2);
            // Compared as a pair: the room must close and the main screen must return in the same
            // step.
            Assert.Equal((false, true), (Menu.panelInRoomObj!.activeSelf, Menu.mainPanel!.activeSelf));
        }
        finally
        {
            Application.isDevelopmentBuild = false;
        }
    }

    [Fact]
    public void The_older_room_shows_the_new_party_without_the_cards_of_the_one_before()
    {
        Application.isDevelopmentBuild = true;
        try
        {
            SignIn();
            // Filled before the room opens, so whatever is left on them afterwards is the
            // opening's doing.
            var cards = InRoomManager.Ins!.partyMemberItem;
            // The last party's members are still on the cards.
            cards[1].SetupPlayer("bruno-id", "bruno", 3, null);
            cards[2].SetupPlayer("carl-id", "carl", 5, null);
            Click("MainMenuCanvas/MainPanel/OlderRoomOpen");
            Frames(30);
            Assert.Equal(DataManager.Ins!.profile.playFabID, cards[0].playfabId);
            // The new party is the player alone on card 0. Id and name are both checked, since an
            // id left behind would not be visible on the card.
            Assert.All(cards.Skip(1), card => Assert.Equal(("", ""), (card.playfabId, card.nameTxt!.text)));
        }
        finally
        {
            Application.isDevelopmentBuild = false;
        }
    }

    [Fact]
    public void A_players_build_has_none_of_the_developer_buttons()
    {
        // Set explicitly, so the result does not depend on the flag's value when the test starts.
        Application.isDevelopmentBuild = false;
        SignIn();
        Assert.Null(GameObject.Find("MainMenuCanvas/MainPanel/OlderRoomOpen"));
        Assert.Null(DeveloperButton(Menu.panelInRoomObj, "LocalChatOpen"));
        Assert.Null(DeveloperButton(Menu.panelFindRoomObj, "RoomPanelOpen"));
        Assert.Null(DeveloperButton(Menu.selectFactionPanel, "SampleTeam"));
    }
}
