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
    /// <summary>The player's avatar in his rank's border; hidden on an empty or computer slot.</summary>
    public SocialPicture? avatarImg;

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
            avatarImg?.Shown(false);
            return;
        }
        isPlayer = true;
        // Until the backend's profile has come the slot has no avatar to show.
        if (avatar is int picture)
        {
            avatarImg?.ShowAvatar(picture, rank);
        }
        else
        {
            avatarImg?.Shown(false);
        }
        playfabId = playerId;
        // The avatar takes the slot's left side: a longer name would wrap onto the detail line.
        UiFactory.Show(nameTxt, MenuText.Cut(displayName, 10));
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
        avatarImg?.Shown(false);
        kickBtnObj?.SetActive(false);
        masterMark?.SetActive(false);
    }

    public static string DifficultyName(int difficulty) => DifficultyNames[Math.Clamp(difficulty, 0, DifficultyNames.Length - 1)];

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
