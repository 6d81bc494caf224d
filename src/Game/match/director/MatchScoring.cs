/*
 * Turns each player's counters into points, awards and a place in the team. Run does it in a fixed
 * order: ScorePlayer for each player, then GiveAwards and RankTeam for each of the two teams.
 * ScorePlayer fills the arrays indexed by player and keeps the best player of each team as it
 * goes; GiveAwards needs those finished bests and adds the MVP bonus; RankTeam sorts by the points
 * that result. MatchDigest uses ScorePlayer alone, with NoWinner, to read a running MVP score.
 */
namespace Fivefold;

/// <summary>
/// One scoring run of a finished match: per player an MVP point and a rank point, the team
/// awards, and each team ranked by rank point. Team t's players are the factions t × m to
/// t × m + m − 1; in ranked order position t × m + k holds team t's player of place k.
/// </summary>
public sealed class MatchScoring
{
    /// <summary>The losing team of a match that ended without a winner: nobody wins.</summary>
    public const int NoWinner = int.MinValue;
    /// <summary>
    /// Added to the MVP's rank points, not to pointToMVP, so it can lift that player's place in the
    /// team without affecting who is MVP.
    /// </summary>
    public const int MvpBonus = 20;


    private readonly GameManager gameManager;
    private readonly int perTeam;

    public readonly int TotalPlayer;
    public readonly int teamLoseID;
    /// <summary>
    /// Indexed by the player's position, like the arrays down to rankPoint; an entry is null until
    /// ScorePlayer has run for it.
    /// </summary>
    public readonly MatchHistoryPlayerData[] playerMatchResults;
    public readonly DataManager.MatchProfile[] playerMatchProfiles;
    public readonly PlayFabBackend.MatchBonus[] matchBonus;
    public readonly int[] playersSpellCastedCounts;
    public readonly int[] playerDmgDealCount;
    public readonly int[] playerDmgTakenCount;
    public readonly int[] playerGold;
    public readonly int[] pointToMVP;
    public readonly int[] rankPoint;
    /// <summary>
    /// The best arrays are indexed by team and hold a player's position, not an amount. The first
    /// five start at the team's first player, so somebody holds each award even if nothing was
    /// counted.
    /// </summary>
    public readonly int[] bestGoldDiggerID = new int[2];
    public readonly int[] bestSpellCasterCountID = new int[2];
    public readonly int[] bestDmgDealerID = new int[2];
    public readonly int[] bestDmgTakerID = new int[2];
    public readonly int[] bestMVPPointID = new int[2];
    /// <summary>
    /// For these two, -1 means that nobody in the team has the flag; such an award may go ungiven.
    /// </summary>
    public readonly int[] bestIsDestroyer = [-1, -1];
    public readonly int[] bestIsInisiatorID = [-1, -1];
    /// <summary>
    /// In ranked order, unlike playerMatchResults; playerPoints below follows the same order.
    /// </summary>
    public readonly MatchHistoryPlayerData[] sortedPlayerMatchResults;
    public readonly int[] playerPoints;

    public MatchScoring(GameManager gameManager, int teamLoseID)
    {
        this.gameManager = gameManager;
        this.teamLoseID = teamLoseID;
        // At least 1, because with 0 both teams would start at position 0 and RankTeam would have
        // nobody to sort.
        perTeam = Math.Max(InGameDataCenter.maxPlayerPerTeam, 1);
        TotalPlayer = gameManager.GetFactionCount();
        playerMatchResults = new MatchHistoryPlayerData[TotalPlayer];
        playerMatchProfiles = new DataManager.MatchProfile[TotalPlayer];
        matchBonus = Enumerable.Range(0, TotalPlayer).Select(_ => new PlayFabBackend.MatchBonus()).ToArray();
        playersSpellCastedCounts = new int[TotalPlayer];
        playerDmgDealCount = new int[TotalPlayer];
        playerDmgTakenCount = new int[TotalPlayer];
        playerGold = new int[TotalPlayer];
        pointToMVP = new int[TotalPlayer];
        rankPoint = new int[TotalPlayer];
        sortedPlayerMatchResults = new MatchHistoryPlayerData[TotalPlayer];
        playerPoints = new int[TotalPlayer];
        for (int t = 0; t < 2; t++)
        {
            // With three players a team, team 0 starts from player 0 and team 1 from player 3. The
            // position may lie past the last player when a team is empty, which GiveAwards checks
            // before using it.
            bestGoldDiggerID[t] = bestSpellCasterCountID[t] = bestDmgDealerID[t] = bestDmgTakerID[t] = bestMVPPointID[t] = t * perTeam;
        }
    }

    /// <summary>Runs the whole scoring at once.</summary>
    public static MatchScoring Run(GameManager gameManager, int teamLoseID)
    {
        var scoring = new MatchScoring(gameManager, teamLoseID);
        // The awards compare teammates, so every player is scored before the first award is given.
        for (int i = 0; i < scoring.TotalPlayer; i++)
        {
            scoring.ScorePlayer(i);
        }
        for (int t = 0; t < 2; t++)
        {
            // Awards come before the ranking: the sort must see the MVP bonus, and the ranked
            // records must carry the award flags.
            scoring.GiveAwards(t);
            scoring.RankTeam(t);
        }
        return scoring;
    }

    /// <summary>
    /// Scores the player at position i, which must lie from 0 to TotalPlayer - 1 and have a slot.
    /// Players go in ascending order, because each is compared with the best teammate so far.
    /// Scoring a player again after GiveAwards would overwrite the bonus and the award flags.
    /// </summary>
    public void ScorePlayer(int i)
    {
        var slot = gameManager.GetFaction(i)!;
        int team = InGameUtility.ConvertToTeam(slot.ID);
        var data = slot.VxFactionData;
        if (data is null)
        {
            // A slot whose record never came up scores as a player with nothing counted.
            Log.Warning("[MatchScoring] faction " + slot.ID + " has no match record; its counters are taken as zero");
        }
        bool isAI = data?.AIGeneral is not null;
        // The controller is preferred to the record when a computer player runs the slot; with
        // neither, the counters are all zero.
        var c = data?.AIGeneral is { } computer ? MatchCounters.From(computer) : data is not null ? MatchCounters.From(data) : default;
        var lobby = slot.LobbyFaction_Photon;

        // A computer player is never counted as away. Another player is away when the lobby slot
        // reports itself as AI or, with no lobby slot, when the game is multiplayer.
        bool isAfk = !isAI && (lobby is not null ? lobby.IsAi() : GameManager.MultiplayerGame);
        string playFabID;
        string displayName;
        if (isAI)
        {
            playFabID = "";
            // A computer player in a slot that still has an owner's user id gets an empty name;
            // otherwise the name comes from the position, such as "AI 2" for i = 2.
            displayName = lobby is not null && !string.IsNullOrWhiteSpace(lobby.ownerUserId) ? "" : "AI " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (lobby is not null)
        {
            playFabID = lobby.ownerUserId;
            displayName = lobby.ownerNickName;
        }
        else
        {
            // Without a lobby slot the player is taken to be the one signed in on this device.
            playFabID = InGameUtility.SignedInPlayerId;
            displayName = DataManager.Ins?.profile.displayName ?? PlayFabBackend.Ins?.displayName ?? "";
        }

        int mostUseUnitId = 0;
        int mostUserUnitSkinId = 0;
        // Starts below any real count, so a hero created zero times can still be chosen. Ties keep
        // the hero met first, and with no heroes both ids stay 0.
        int bestCount = int.MinValue;
        foreach (var (heroId, owned) in data?.ownedUnitData ?? [])
        {
            if (owned.createdCount > bestCount)
            {
                bestCount = owned.createdCount;
                mostUseUnitId = heroId;
            }
        }
        // Skins are indexed by hero id, so an id outside the array leaves the skin at 0.
        if (bestCount != int.MinValue && data?.unitSkin is { } skins && mostUseUnitId >= 0 && mostUseUnitId < skins.Length)
        {
            mostUserUnitSkinId = skins[mostUseUnitId];
        }

        var race = slot.GetTypeInfo()?.race ?? Race.Unassigned;
        // Only the count belonging to the player's own race is taken, and it is 0 for a computer
        // player or a missing record.
        int special = isAI || data is null ? 0 : race switch
        {
            Race.Human => data.matchResultCastedSpecialHuman,
            Race.Robot => data.matchResultCastedSpecialRobot,
            Race.Demon => data.matchResultCastedSpecialDemon,
            Race.Angel => data.matchResultCastedSpecialAngel,
            Race.Orc => data.matchResultCastedSpecialOrc,
            _ => 0,
        };

        playersSpellCastedCounts[i] = c.spellCasted;
        playerDmgDealCount[i] = c.dmgDeal;
        playerDmgTakenCount[i] = c.dmgTaken;
        playerGold[i] = c.totalGold;

        // Each division drops its remainder before the sum, so 299 dealt and 299 taken earn 0, not
        // 1. Two buildings, 900 taken, 1500 dealt, 7000 gold produced and 1 legendary, 4 normal
        // and 2 rare unique units give 200 + 3 + 5 + 2 + 3 + 4 + 4 = 221.
        pointToMVP[i] = 100 * c.buildingDestroyed + (c.isChampionKiller ? 300 : 0) + c.dmgTaken / 300 + c.dmgDeal / 300
            + c.totalGoldProduced / 3000 + 3 * c.legendaryUnique + c.normalUnique + 2 * c.rareUnique
            + (c.isDestroyer ? 300 : 0) + (c.isAirSuperiority ? 100 : 0) + (c.isInisiator ? 200 : 0);

        // NoWinner has to be tested by itself: no team equals it, so the second test alone would
        // make everybody a winner.
        bool isWin = teamLoseID != NoWinner && team != teamLoseID;
        // Buildings and kills are divided before the multiplication by 3, so 19 buildings earn 3.
        // A present winner with 90000 gold produced, 10 normal, 4 rare and 2 legendary units, 12
        // buildings and 250 kills gets 3 + 10 + 8 + 3 × (2 + 1 + 2) + 34 + 4 = 74.
        rankPoint[i] = c.totalGoldProduced / 30000 + (c.isChampionKiller ? 5 : 0) + c.normalCreated + 2 * c.rareCreated
            + 3 * (c.legendaryCreated + c.buildingDestroyed / 10 + c.unitKilled / 100)
            + (isWin ? 34 : 0) + (isAfk ? 0 : 4) + (c.isAirSuperiority ? 3 : 0) + (c.isDestroyer ? 2 : 0) + (c.isInisiator ? 12 : 0);

        var record = new MatchHistoryPlayerData
        {
            isWin = isWin,
            isAfk = isAfk,
            mostUseUnitId = mostUseUnitId,
            mostUserUnitSkinId = mostUserUnitSkinId,
            playFabID = playFabID,
            displayName = displayName,
            isAI = isAI,
            teamID = team,
            factionId = slot.ID,
            point = rankPoint[i],
            unitCreated = c.unitCreated,
            unitLost = c.unitLost,
            unitKilled = c.unitKilled,
            unitCreatedNormal = c.normalCreated,
            unitCreatedRare = c.rareCreated,
            unitCreatedLegendary = c.legendaryCreated,
            goldGathered = c.totalGold,
            goldProduced = c.totalGoldProduced,
            isChampionKiller = c.isChampionKiller,
            isDestroyer = c.isDestroyer,
            isInisiator = c.isInisiator,
        };
        playerMatchResults[i] = record;
        // The profile describes this one match, so flags become counts of 0 or 1, and at most one
        // of the five race fields is not zero.
        playerMatchProfiles[i] = new DataManager.MatchProfile
        {
            totalMatch = 1,
            totalWin = isWin ? 1 : 0,
            idHero = mostUseUnitId,
            idSkin = mostUserUnitSkinId,
            unitCreated = c.unitCreated,
            buildingDestroyed = c.buildingDestroyed,
            coreDestroyedByNormalUnit = c.coreByNormal ? 1 : 0,
            coreDestroyedByRareUnit = c.coreByRare ? 1 : 0,
            coreDestroyedByLegendayUnit = c.coreByLegendary ? 1 : 0,
            airSuperiority = c.isAirSuperiority ? 1 : 0,
            championKilled = c.isChampionKiller ? 1 : 0,
            normalUnitKilled = c.normalKilled,
            rareUnitKilled = c.rareKilled,
            legendaryUnitKilled = c.legendaryKilled,
            spellCasted = c.spellCasted,
            healSpellCasted = c.healSpellCasted,
            dmgSpellCasted = c.dmgSpellCasted,
            buffSpellCasted = c.goodBuffSpellCasted,
            badBuffSpellCasted = c.badBuffSpellCasted,
            totalGold = c.totalGold,
            totalGoldProduced = c.totalGoldProduced,
            nukeCastedHuman = race == Race.Human ? special : 0,
            specialAtkRobot = race == Race.Robot ? special : 0,
            specialAtkDemon = race == Race.Demon ? special : 0,
            specialAtkAngel = race == Race.Angel ? special : 0,
            specialAtkOrc = race == Race.Orc ? special : 0,
            dmgPoint = c.dmgDeal,
            dmgRecivePoint = c.dmgTaken,
        };

        // The best arrays have two entries, so a player of any other team keeps the record and
        // points stored above but takes no part in the awards.
        if (team is < 0 or > 1)
        {
            return;
        }
        // The first flagged player scored in the team keeps this, and a later one does not replace
        // it.
        if (bestIsDestroyer[team] == -1 && record.isDestroyer)
        {
            bestIsDestroyer[team] = i;
        }
        if (bestIsInisiatorID[team] == -1 && record.isInisiator)
        {
            bestIsInisiatorID[team] = i;
        }
        // The team's first player is already the starting best, so there is nobody to compare with
        // yet. The two flag checks stand above this return so that this player can still win them.
        if (i == team * perTeam)
        {
            return;
        }
        // Strictly greater: ties keep the earlier player.
        if (playerGold[i] > playerGold[bestGoldDiggerID[team]])
        {
            bestGoldDiggerID[team] = i;
        }

        if (playersSpellCastedCounts[i] > playersSpellCastedCounts[bestSpellCasterCountID[team]])
        {
            bestSpellCasterCountID[team] = i;
        }

        if (playerDmgDealCount[i] > playerDmgDealCount[bestDmgDealerID[team]])
        {
            bestDmgDealerID[team] = i;
        }

        if (playerDmgTakenCount[i] > playerDmgTakenCount[bestDmgTakerID[team]])
        {
            bestDmgTakerID[team] = i;
        }

        if (pointToMVP[i] > pointToMVP[bestMVPPointID[team]])
        {
            bestMVPPointID[team] = i;
        }
    }

    /// <summary>
    /// Needs the whole team scored, and must run once a team: a second call would add the bonus and
    /// the ids again.
    /// </summary>
    public void GiveAwards(int t)
    {
        // An empty team still has its starting position: with 3 players in all and 3 a team, team
        // 1 starts at 3, which is past the end of the arrays.
        if (bestMVPPointID[t] >= TotalPlayer)
        {
            return;
        }
        playerMatchResults[bestGoldDiggerID[t]].isGoldDigger = true;
        playerMatchResults[bestSpellCasterCountID[t]].isSpellCaster = true;
        playerMatchResults[bestDmgDealerID[t]].isDmgDealer = true;
        playerMatchResults[bestDmgTakerID[t]].isDmgTaker = true;
        int mvp = bestMVPPointID[t];
        // The bonus goes into both rankPoint and the record's point, because RankTeam sorts by the
        // first and pays out the second.
        rankPoint[mvp] += MvpBonus;
        playerMatchResults[mvp].isMVP = true;
        playerMatchResults[mvp].point = rankPoint[mvp];
        // Ids 0 to 4 stand for MVP, damage dealer, spell caster, destroyer and inisiator. One
        // player can collect several; the gold and damage taken awards set only their flags.
        matchBonus[mvp].matchBonusId.Add(0);
        matchBonus[bestDmgDealerID[t]].matchBonusId.Add(1);
        matchBonus[bestSpellCasterCountID[t]].matchBonusId.Add(2);
        if (bestIsDestroyer[t] != -1)
        {
            matchBonus[bestIsDestroyer[t]].matchBonusId.Add(3);
        }
        if (bestIsInisiatorID[t] != -1)
        {
            matchBonus[bestIsInisiatorID[t]].matchBonusId.Add(4);
        }
    }

    /// <summary>
    /// Fills the team's stretch of the ranked arrays, so rank points 40, 74 and 60 at positions 3,
    /// 4 and 5 are placed in the order 4, 5, 3.
    /// </summary>
    public void RankTeam(int t)
    {
        int first = t * perTeam;
        if (first >= TotalPlayer)
        {
            return;
        }
        // The count is cut for a short team: 5 players at 3 a team leave team 1 with 2. The sort
        // is stable, so equal points keep the lower position first.
        var order = Enumerable.Range(first, Math.Min(perTeam, TotalPlayer - first)).OrderByDescending(p => rankPoint[p]).ToArray();
        for (int k = 0; k < order.Length; k++)
        {
            var copy = playerMatchResults[order[k]].Copy();
            copy.rankPos = k;
            sortedPlayerMatchResults[first + k] = copy;
            // A player who is away keeps the place earned by rank points but is paid 0.
            playerPoints[first + k] = copy.isAfk ? 0 : copy.point;
        }
    }
}
