using System.Globalization;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The main menu's match-property writer: at the menu's start it brings the relay back from its
/// offline stand-in; just before a match it puts the player's skins and
/// skill-tree bonuses into the relay player properties the other peers read in the battle, and
/// when the battle is about to load every lobby slot keeps a copy of its owner's properties.
/// </summary>
public sealed class MainMenuManager : Behaviour
{
    /// <summary>The skill-tree node ids and the player keys of their bonuses; the last three are unlocks.</summary>
    public static readonly string[] BonusKeys =
    [
        PlayerPropsKeys.gameEXPAdd, PlayerPropsKeys.coreHPRise, PlayerPropsKeys.coreShield, PlayerPropsKeys.addChmpIdleHP,
        PlayerPropsKeys.addChmpStateHP, PlayerPropsKeys.reduceArmyCost, PlayerPropsKeys.extraUltAbility,
        PlayerPropsKeys.extraSpellAbility, PlayerPropsKeys.activateChmpAbility,
    ];

    protected override void Start()
    {
        if (AccountServices.Current is { Relay: { OfflineMode: true } offline })
        {
            // Back from a match played on the relay's offline stand-in: the real relay again, and the keeper on it.
            offline.LeaveOfflineMode();
            RelayReconnect.WithFreshToken(offline);
            LogicManager.Ins?.SetUp();
        }
        InGameDataCenter.skillViewId = InGameDataCenter.FirstSkillViewId;
        if (AccountServices.Current?.Relay is { } relay)
        {
            // A player on a weak link is let go after ten resends, not the default five, three of them quick.
            relay.MaxResendsBeforeDisconnect = 10;
            relay.QuickResendAttempts = 3;
        }
    }

    /// <summary>The nine bonuses from the inventory's skill-tree items: a count for the first six, true for the unlocks; the last item of an id wins.</summary>
    public static Dictionary<string, object?> SkillBonuses(IEnumerable<ItemData> inventory)
    {
        var bonuses = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int id = 0; id < BonusKeys.Length; id++)
        {
            bonuses[BonusKeys[id]] = id < 6 ? 0f : false;
        }
        foreach (var item in inventory)
        {
            if (item.type != ItemClass.Skill || item.id < 0 || item.id >= BonusKeys.Length)
            {
                continue;
            }
            bonuses[BonusKeys[item.id]] = item.id < 6 ? (float)item.count : true;
        }
        return bonuses;
    }

    /// <summary>Writes the match properties in one operation, and drops the search's temporary keys from the own table.</summary>
    public void SavePlayerDataForMatch()
    {
        if (AccountServices.Current?.Relay.LocalPlayer is not { } local || DataManager.Ins is not { } data)
        {
            return;
        }
        int faction = MatchFaction(AccountServices.Current.Relay.OfflineMode);
        var skins = data.gameplayData.usedUnitSkin;
        int platform = data.gameplayData.usedPlatformSkin[faction];
        Log.Info("save match skin:" + string.Join(",", skins.Select(s => s.ToString(CultureInfo.InvariantCulture))));
        Log.Info("save match platform:" + platform);
        var properties = SkillBonuses(PlayFabBackend.Ins?.InventoryPlayer ?? []);
        properties[PlayerPropsKeys.unitSkins] = skins.ToArray();
        properties[PlayerPropsKeys.platformSkin] = platform;
        local.SetCustomProperties(properties);
        local.CustomProperties.Remove(PlayerPropsKeys.tempMatchMaxPlayer);
        local.CustomProperties.Remove(PlayerPropsKeys.tempPartyMembers);
    }

    /// <summary>
    /// The faction whose platform skin goes with the player: offline the number of the single-player
    /// lobby's own slot, online the faction type of the own relay slot; 0 without one, and 0 for a number
    /// past the skin list, which has one entry per faction.
    /// </summary>
    public static int MatchFaction(bool offline)
    {
        int faction = offline
            ? Varrow.LobbyManager.Ins?.LobbyFactions.FirstOrDefault(f => f.PlayerControlled)?.ID ?? 0
            : NetworkLobbyFaction_Photon.MyNLF?.factionTypeID ?? 0;
        return faction is >= 0 and < DataManager.PlatformSkinSlots ? faction : 0;
    }

    /// <summary>Each lobby slot keeps its owner's properties as they are now; the battle reads skins and bonuses from these copies.</summary>
    public void CacheAllNetworkLobbyFaction()
    {
        // The slots' views stay the server client's until the battle opens, so each slot finds its player by the relay's id.
        var players = MatchNetwork.Client is { InRoom: true } room ? room.Players() : null;
        foreach (var seat in NetworkLobbyManager_Photon.LobbyFactions ?? [])
        {
            if (seat.index >= 0 && !seat.isComputerSeat && players is not null)
            {
                seat.ReassignPlayerCustomProps(true, players);
            }
        }
    }

    /// <summary>A backend group for a party, named by a fresh id.</summary>
    public void OnCreateRoomClicked()
    {
        if (PlayFabBackend.Ins?.GroupBackend is not { } groups || DataManager.Ins?.profile.playFabID is not { Length: > 0 } own)
        {
            return;
        }
        groups.CreateGroup(Guid.NewGuid().ToString(), own,
            _ => Log.Info("<color=green>Create party Success!</color>"),
            error => Log.Error("Create party failed! " + error.ErrorMessage));
    }
}
