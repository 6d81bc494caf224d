using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The older ways into a room: the room panel in place of the custom-room list, the older room
/// button that makes a party, the room panel's own chat box (its lines stay on this device), and
/// the developer's fillers of the selection and ready entries.
/// </summary>
public sealed partial class MainMenuUIManager
{
    public GameObject? chatInRoomObj;
    public InputField? chatinRoomInputField;
    public Func<Transform, ChatInRoomList>? chatInRoomList;
    public Transform? chatInRoomTransform;

    /// <summary>Swaps the custom-room list for the room panel; back brings the list again.</summary>
    public void JoinRoom()
    {
        panelFindRoomObj?.SetActive(false);
        panelInRoomCustomObj?.SetActive(true);
        BackEventManager.Ins?.AddBackFunction(() =>
        {
            panelFindRoomObj?.SetActive(true);
            panelInRoomCustomObj?.SetActive(false);
        });
    }

    /// <summary>The older room button: a party, shown in the in-room panel with the player first; back leaves the party.</summary>
    public void OnBtnRoomClicked()
    {
        PartyManager.Ins?.CreateParty();
        PlayButtonSound();
        ShowInRoomGUI();
        BackEventManager.Ins?.AddBackFunction(() =>
        {
            panelInRoomObj?.SetActive(false);
            LeaveParty();
            PlayButtonSound();
        });
        if (InRoomManager.Ins?.partyMemberItem is { Length: > 0 } entries && DataManager.Ins?.profile is { } own)
        {
            // A new party: the cards of the one before (its members, a search's players) go.
            foreach (var entry in entries)
            {
                entry.SetupPlayer("", "", -1, null);
            }
            entries[0].SetupPlayer(own.playFabID ?? "", own.displayName ?? "", own.idRank, null);
        }
    }

    public void OnClickChatInRoom() => chatInRoomObj?.SetActive(true);

    /// <summary>The box's line is shown here and sent nowhere.</summary>
    public void sendChatInRoom()
    {
        string text = chatinRoomInputField?.text ?? "";
        Log.Info("Pesan yang dikirim: " + Fivefold.Services.Client.Transport.LogText.Escape(text));
        chatInRoomObj?.SetActive(true);
        CreateChatHistoryInRoom(text);
        Log.Info("pesan dikirim");
    }

    public void CreateChatHistoryInRoom(string message)
    {
        if (chatInRoomList is null || chatInRoomTransform is null)
        {
            return;
        }
        chatInRoomList(chatInRoomTransform).Setup(message);
    }

    /// <summary>Developer filler: five sample players in the selection panel's team entries.</summary>
    public void SetRankBattlePlayer()
    {
        if (rankPlayerBattleItems.Length == 0)
        {
            Log.Error("rankPlayerItemPrehab: is NULL");
            return;
        }
        foreach (var entry in rankPlayerBattleItems.Take(5))
        {
            entry.gameObject.SetActive(true);
            entry.text = SamplePlayer();
        }
    }

    /// <summary>Developer filler: five sample players in the ready panel's entries.</summary>
    public void SetRankBattleReady()
    {
        if (selectFactionReadyPlayerMatchItems.Length == 0)
        {
            Log.Error("rankPlayerReadyItemPrehab: is NULL");
            return;
        }
        foreach (var entry in selectFactionReadyPlayerMatchItems.Take(5))
        {
            string sample = SamplePlayer();
            entry.Setup(0, sample, sample, sample, 0, 0, -1, false);
        }
    }

    private static string SamplePlayer() => "Player" + MenuWidgets.Number(GameRandom.Range(0, 1000));
}
