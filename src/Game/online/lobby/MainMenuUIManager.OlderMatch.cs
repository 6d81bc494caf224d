namespace Fivefold;

/// <summary>The main menu's ways into the older matchmaker: the computer-opponent button and the older find-match buttons.</summary>
public sealed partial class MainMenuUIManager
{
    /// <summary>Whether position 0 of the current room's player list is the server client, as the matchmakers last saw it.</summary>
    public bool isServer;

    /// <summary>A one-against-one match against a computer opponent through the older matchmaker.</summary>
    public void OnAiMatchClicked()
    {
        // A second press while the search runs would start a second claim.
        if (OlderMatchmakerSearching)
        {
            return;
        }
        UseOlderMatchmaker();
        ShowRankFindMatchGUI(GameMode.OneVsOne);
        MatchMakingManager.Ins?.OnClickRankedMatch(0, GameMode.OneVsOne, MatchMakingManager.ComputerMatchBeforeStart);
    }

    /// <summary>The find-match screen for the menu's player count, and its search.</summary>
    public void OnBtnFindMatchClicked()
    {
        Log.Error("[FindMatch Debug, OnBtnFindMatchClicked] partyMemberCount(" + maxPlayer / 2 + ")");
        StartRankMatchmaking((maxPlayer & ~1) switch { 2 => GameMode.OneVsOne, 10 => GameMode.FiveVsFive, _ => GameMode.ThreeVsThree });
    }

    /// <summary>
    /// The find-match screen for <paramref name="mode"/>; against computers and in normal
    /// matches the older matchmaker searches ranked rooms of that size, otherwise the
    /// custom-room matchmaker searches.
    /// </summary>
    public void StartRankMatchmaking(GameMode mode)
    {
        if (OlderMatchmakerSearching)
        {
            return;
        }
        ShowRankFindMatchGUI(mode);
        if (modeBattle is 1 or 2)
        {
            UseOlderMatchmaker();
            MatchMakingManager.Ins?.OnClickRankedMatch(3, mode, null);
        }
        else
        {
            RoomMatchManager.Ins?.OnClickRankedMatch((int)mode);
        }
    }

    /// <summary>Only one matchmaker hears the relay: the older one, with the others off.</summary>
    private static void UseOlderMatchmaker()
    {
        foreach (var behaviour in new Behaviour?[] { RoomMatchManager.Ins, InCustomRoomManager.Ins, PartyRoomManager.Ins, InRoomManager.Ins })
        {
            if (behaviour is not null)
            {
                behaviour.enabled = false;
            }
        }
        if (MatchMakingManager.Ins is { } older)
        {
            older.enabled = true;
        }
    }

    /// <summary>The matchmaker the find-match screen's buttons speak to: the older one while it searches.</summary>
    private static bool OlderMatchmakerSearching => MatchMakingManager.Ins is { enabled: true, isMatchMaking: true };
}
