using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A slot of the custom-room lobby: empty, a player, or a computer opponent.</summary>
public sealed class CustomPartyMemberItem : Behaviour
{
    public static readonly string[] DifficultyNames = ["Easy", "Medium", "Hard", "Insane"];

    public string playfabId = "";
    public int indexPlayer;
    public int indexInCustomRoomManager;
    public bool isPlayer;
    public bool isAi;
    public int aiFaction = -1;
    public int aiDifficulty = -1;
    public Text? nameTxt;
    public Text? detailTxt;
    public GameObject? kickBtnObj;
    public GameObject? masterMark;

    public void Init(int index) => indexInCustomRoomManager = index;

    /// <summary>True exactly when the slot shows neither a player nor a computer opponent.</summary>
    public bool AllowChangePosition
    {
        get
        {
            if (isPlayer || isAi)
            {
                Log.Info("[custom room debug] slot " + indexPlayer + " is taken");
                return false;
            }
            return true;
        }
    }

    public void SetupPlayer(string playerId, string displayName, int rank, int level, object? avatar)
    {
        isAi = false;
        aiFaction = aiDifficulty = -1;
        if (rank < 0)
        {
            isPlayer = false;
            playfabId = "";
            UiFactory.Show(nameTxt, "Empty");
            UiFactory.Show(detailTxt, "");
            kickBtnObj?.SetActive(false);
            masterMark?.SetActive(false);
            return;
        }
        isPlayer = true;
        playfabId = playerId;
        UiFactory.Show(nameTxt, MenuText.Cut(displayName, 12));
        UiFactory.Show(detailTxt, "Lv. " + MenuWidgets.Number(level) + "  Rank " + MenuWidgets.Number(rank));
        var screen = InCustomRoomManager.Ins;
        string leader = screen?.LeaderId ?? "";
        masterMark?.SetActive(playerId == leader);
        kickBtnObj?.SetActive(screen?.IsLeader == true && playerId != leader);
    }

    public void SetupAi(int faction, int difficulty)
    {
        isPlayer = false;
        isAi = true;
        playfabId = "";
        aiFaction = faction;
        aiDifficulty = difficulty;
        string factionName = faction >= 0 && faction < GameplaySceneBuilder.FactionNames.Length ? GameplaySceneBuilder.FactionNames[faction] : "";
        UiFactory.Show(nameTxt, factionName + " " + DifficultyName(difficulty));
        UiFactory.Show(detailTxt, "Computer opponent");
        kickBtnObj?.SetActive(false);
        masterMark?.SetActive(false);
    }

    /// <summary>0 "Easy", 1 "Medium", 2 "Hard"; any other value "Insane".</summary>
    public static string DifficultyName(int difficulty) => difficulty is >= 0 and <= 2 ? DifficultyNames[difficulty] : DifficultyNames[3];

    public static string ConvertNameDificult(int difficulty) => DifficultyName(difficulty);

    /// <summary>The add-computer panel's faction toggles stand Demon, Angel, Orc, Robot, Human; a toggle past them names itself.</summary>
    public static int ConvertIndexToFaction(int toggle) => toggle switch
    {
        0 => 3,
        1 => 2,
        2 => 4,
        3 => 1,
        4 => 0,
        _ => toggle,
    };

    public static int ConvertFactionToToggleIndex(int faction) => faction switch
    {
        3 => 0,
        2 => 1,
        4 => 2,
        1 => 3,
        _ => 4,
    };

    /// <summary>The rank band of a rank index (five steps a band to 24, then 25 and 26 alone); none past 26 or below 0.</summary>
    public static int? RankBand(int rank) => rank switch
    {
        < 0 or > 26 => null,
        25 => 5,
        26 => 6,
        _ => rank / 5,
    };

    /// <summary>The leader places a computer opponent on an empty slot and takes one off a computer slot; another player moves to an empty slot.</summary>
    public void OnMemberClick()
    {
        if (InCustomRoomManager.Ins is not { } screen)
        {
            return;
        }
        if (!screen.IsLeader)
        {
            // Another player asks the server client for the empty slot; it moves the player if the slot is still free.
            if (AllowChangePosition)
            {
                screen.AskToMove(indexPlayer);
            }
            return;
        }
        if (isAi)
        {
            screen.RemoveAi(indexPlayer);
        }
        else if (AllowChangePosition)
        {
            screen.OpenAiChoice(indexPlayer);
        }
    }

    public void Kick() => InCustomRoomManager.Ins?.Kick(playfabId);
}
