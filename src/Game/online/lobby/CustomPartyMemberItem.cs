using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A slot of the custom-room lobby: empty, a player, or a computer opponent. Touching it opens
/// its panel (a player's details, a computer opponent's with its remove button, or the
/// leader's choice of a computer for an empty slot) or, for another player, asks to move there.
/// </summary>
public sealed class CustomPartyMemberItem : Behaviour
{
    public static readonly string[] DifficultyNames = ["Easy", "Medium", "Hard", "Insane"];
    public const string SlotTakenText = "Slot already assigned by player";

    public string playfabId = "";
    public int indexPlayer;
    public int indexInCustomRoomManager;
    public bool isPlayer;
    public bool isAi;
    public int aiFaction = -1;
    public int aiDifficulty = -1;
    public int factionChose = -1;
    public int difficultChose = -1;
    /// <summary>True while the slot's panels are closed.</summary>
    public bool hideShow = true;
    public Text? nameTxt;
    public Text? detailTxt;
    public GameObject? kickObj;
    public GameObject? roomMasterObj;
    /// <summary>The signed-in player's own slot.</summary>
    public GameObject? higlightObj;
    /// <summary>The player's avatar in his rank's border, or a computer opponent's faction emblem; hidden on an empty slot.</summary>
    public SocialPicture? displayAvatar;
    /// <summary>The screen's three slot panels, shared by the slots: one slot's panel is open at a time.</summary>
    public CustomSlotPanels? panels;

    /// <summary>What the player panel shows of this slot's player.</summary>
    public string level = "Lv. 0";
    public string match = "0";
    public string lost = "0";
    public string win = "0";
    public string rankTxt = "";
    public bool canAddFriend;

    /// <summary>The lobby slot number the item stands for.</summary>
    public int IndexPlayer => indexPlayer;

    public void Init(int theIndexInCustomRoomManager) => indexInCustomRoomManager = theIndexInCustomRoomManager;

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
        isPlayer = false;
        aiFaction = aiDifficulty = -1;
        higlightObj?.SetActive(false);
        playfabId = rank < 0 ? "" : playerId;
        (this.level, match, lost, win, rankTxt, canAddFriend) = ("Lv. 0", "0", "0", "0", "", false);
        var screen = InCustomRoomManager.Ins;
        string leader = screen?.LeaderId ?? "";
        string own = DataManager.Ins?.profile.playFabID ?? "";
        roomMasterObj?.SetActive(rank >= 0 && playerId == leader);
        kickObj?.SetActive(rank >= 0 && screen?.IsLeader == true && playerId != own);
        if (rank < 0)
        {
            UiFactory.Show(nameTxt, "Empty");
            UiFactory.Show(detailTxt, "");
            displayAvatar?.Shown(false);
            return;
        }
        isPlayer = true;
        // The avatar given, or the first avatar of the menu's pictures without one.
        displayAvatar?.ShowAvatar(avatar is AvatarPicture picture ? picture.Avatar : 0, rank);
        UiFactory.ShowTyped(nameTxt, MenuText.Cut(displayName, 12));
        this.level = "Lv. " + MenuWidgets.Number(level);
        rankTxt = RankBand(rank) is { } band ? PlayFabBackend.RankTierNames[Math.Min(band, PlayFabBackend.RankTierNames.Length - 1)] : "";
        UiFactory.Show(detailTxt, this.level + (rankTxt.Length > 0 ? "  " + rankTxt : ""));
        if (playerId == own && DataManager.Ins?.profile.matchProfile is { } mine)
        {
            (match, lost, win) = (MenuWidgets.Number(mine.totalMatch), MenuWidgets.Number(mine.totalLost), MenuWidgets.Number(mine.totalWin));
            higlightObj?.SetActive(true);
            return;
        }
        PlayFabBackend.Ins?.GetPlayerData(playerId, ["MatchProfile"], data =>
        {
            if (!IsAlive(this) || playfabId != playerId || !data.TryGetValue("MatchProfile", out var stored) || stored.Value.Length == 0)
            {
                return;
            }
            try
            {
                if (Fivefold.Engine.Content.EngineJson.FromJson<DataManager.MatchProfile>(stored.Value) is { } theirs)
                {
                    (match, lost, win) = (MenuWidgets.Number(theirs.totalMatch), MenuWidgets.Number(theirs.totalLost), MenuWidgets.Number(theirs.totalWin));
                    RefreshPanel();
                }
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException)
            {
                Log.Warning("A player's match profile could not be read: " + Fivefold.Services.Client.Transport.LogText.Escape(e.Message));
            }
        });
        PlayFabBackend.Ins?.GetFriendsList(friends =>
        {
            if (IsAlive(this) && playfabId == playerId)
            {
                canAddFriend = friends.All(f => f.playFabID != playerId);
                RefreshPanel();
            }
        });
    }

    public void SetupAi(int faction, int difficulty)
    {
        isPlayer = false;
        isAi = true;
        playfabId = "";
        aiFaction = faction;
        aiDifficulty = difficulty;
        (factionChose, difficultChose) = (faction, difficulty);
        higlightObj?.SetActive(false);
        if (displayAvatar is not null)
        {
            displayAvatar.ShowAvatar(0);
            displayAvatar.frameImg!.color = PlayerMatchItem.EmblemColors[Math.Clamp(faction, 0, PlayerMatchItem.EmblemColors.Length - 1)];
        }
        string factionName = faction >= 0 && faction < GameplaySceneBuilder.FactionNames.Length ? GameplaySceneBuilder.FactionNames[faction] : "";
        UiFactory.Show(nameTxt, factionName + " " + DifficultyName(difficulty));
        UiFactory.Show(detailTxt, "Computer opponent");
        kickObj?.SetActive(false);
        roomMasterObj?.SetActive(false);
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

    /// <summary>
    /// Opens the slot's panel, or closes it when it is open. The leader gets a computer's panel,
    /// the choice of a computer for an empty slot, or a player's details; another player moves
    /// into an empty slot or sees a player's details.
    /// </summary>
    public void OnMemberClick()
    {
        if (InCustomRoomManager.Ins is not { } screen)
        {
            return;
        }
        if (!hideShow)
        {
            HideAll();
            return;
        }
        foreach (var other in screen.partyMemberItem.Where(i => i.indexPlayer != indexPlayer))
        {
            other.hideShow = true;
        }
        hideShow = false;
        if (screen.IsLeader)
        {
            if (isAi)
            {
                ShowAi();
            }
            else if (isPlayer)
            {
                ShowPlayer();
            }
            else
            {
                AddAi();
            }
            return;
        }
        if (isPlayer)
        {
            ShowPlayer();
        }
        else if (!isAi)
        {
            hideShow = true;
            ChangePosition();
        }
        else
        {
            hideShow = true;
        }
    }

    /// <summary>Another player asks the server client for the empty slot; it moves the player if the slot is still free.</summary>
    public void ChangePosition() => InCustomRoomManager.Ins?.AskToMove(indexPlayer);

    /// <summary>The leader's difficulty choice for this empty slot: a slot a player holds takes no computer.</summary>
    public void choseAi(int difficult)
    {
        if (isPlayer)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow(SlotTakenText);
            HideAll();
            return;
        }
        HideAll();
        SetAI(difficult, factionChose < 0 ? 0 : factionChose);
    }

    /// <summary>Announces a computer opponent for this slot: the server client, the room's master, places it and tells every player.</summary>
    public void SetAI(int difficult, int factionChose) => InCustomRoomManager.Ins?.AddAi(indexPlayer, factionChose, difficult);

    public void RemoveAi()
    {
        HideAll();
        InCustomRoomManager.Ins?.RemoveAi(indexPlayer);
    }

    /// <summary>Asks the server client to send the shown player out; the slot shows empty at once, and his card closes with him.</summary>
    public void Kick()
    {
        if (InCustomRoomManager.Ins is not { } screen || !screen.Kick(playfabId))
        {
            return;
        }
        SetupPlayer("", "", -1, -1, null);
        HideAll();
    }

    /// <summary>A friend request to the player shown; the button goes once the backend took it.</summary>
    public void Add()
    {
        if (playfabId.Length == 0)
        {
            return;
        }
        string asked = playfabId;
        PlayFabBackend.Ins?.AddFriend(asked, _ =>
        {
            if (IsAlive(this) && playfabId == asked)
            {
                canAddFriend = false;
                RefreshPanel();
            }
        });
    }

    public void HideAll()
    {
        hideShow = true;
        panels?.HideAll();
        InCustomRoomManager.Ins?.CloseAiChoice();
    }

    public void ShowPlayer()
    {
        panels?.HideAll();
        panels?.ShowPlayer(this);
    }

    public void ShowAi()
    {
        panels?.HideAll();
        panels?.ShowAi(this);
    }

    /// <summary>The leader's choice of a computer for this empty slot: the screen's faction and difficulty pop-up.</summary>
    public void AddAi()
    {
        panels?.HideAll();
        InCustomRoomManager.Ins?.OpenAiChoice(indexPlayer);
    }

    private void RefreshPanel()
    {
        if (!hideShow && isPlayer)
        {
            panels?.ShowPlayer(this);
        }
    }
}
