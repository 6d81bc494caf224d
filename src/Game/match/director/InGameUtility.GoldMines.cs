using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;

namespace Fivefold;

public partial class InGameUtility
{
    public const int GoldMinesPerPlayer = 2;

    /// <summary>
    /// The gold mines and coin buildings hold the last keys of the key space: the fixed keys below
    /// the battle's own are all taken (turrets, champion buildings, then the players' records' and
    /// spell books' views from 16), and the hand-out passes over a key whose entity still stands.
    /// </summary>
    public const int GoldMineKeyBase = InputManager.lastKeyEnd - (GameplaySceneBuilder.SlotCount * GoldMinesPerPlayer + 2) + 1;
    public const string CoinBuildingName = "Coin Building";

    /// <summary>A gold mine's footprint: it stands behind its player's grid, clear of the neighbours' grids.</summary>
    public static readonly Vector3 PlayerGoldMineSize = new(2.4f, 2f, 2.4f);

    public static readonly Vector3 CoinBuildingModelSize = new(3f, 3f, 3f);

    /// <summary>Each team's shared coin building, or none before the battle raised it.</summary>
    public Building?[] coinBuildings = new Building?[2];

    /// <summary>Each faction slot's gold mines, raised before every record exists: a record takes its own when it comes.</summary>
    public Dictionary<int, ArmyBase[]> playerGoldMines = new();

    /// <summary>Two gold mines a faction slot, keys 2977 to 2996.</summary>
    public static int GoldMineKey(int factionId, int index) => GoldMineKeyBase + factionId * GoldMinesPerPlayer + index;

    /// <summary>The coin buildings follow the gold mines: keys 2997 and 2998, the last of the key space.</summary>
    public static int CoinBuildingKey(int team) => GoldMineKeyBase + GameplaySceneBuilder.SlotCount * GoldMinesPerPlayer + team;

    /// <summary>
    /// Every player's two gold mines behind its grid and each team's coin building in its core row,
    /// raised with the turrets under fixed keys. Each wears its definition (hero ids 4 and 5), whose
    /// passive skill is the income: a mine pays its player, the coin building every player of its
    /// team. Without the definition tables there is no income to pay, and nothing is raised.
    /// </summary>
    public void BuildGoldMines()
    {
        if (gameManager is null || GoogleBackend.Ins is not { } tables || tables.buildingScriptableObject.Count <= ArmyBuilding.CoinTeamBuildingId)
        {
            return;
        }
        foreach (var slot in gameManager.GetFactions())
        {
            if (playerGoldMines.ContainsKey(slot.ID) || slot.GetCapitalBuilding() is null)
            {
                continue;
            }
            var (min, max) = FieldEntityLooks.GridOf(slot.ID);
            int team = ConvertToTeam(slot.ID);
            // Behind the grid, away from the field: the side's back edge, one tile further out.
            float z = team == 0 ? min.Y - PlayerGoldMineSize.Z : max.Y + PlayerGoldMineSize.Z;
            var mines = new ArmyBase[GoldMinesPerPlayer];
            for (int k = 0; k < GoldMinesPerPlayer; k++)
            {
                float x = k == 0 ? min.X + PlayerGoldMineSize.X : max.X - PlayerGoldMineSize.X;
                var mine = RaiseIncomeBuilding("GoldMine" + slot.ID + (char)('a' + k), new Vector3(x, 0f, z), team, GoldRegenSkill.PrivateGoldMineId,
                    PlayerGoldMineSize, new Color(0.95f, 0.75f, 0.15f));
                InitUnderKey(mine, slot.ID, GoldMineKey(slot.ID, k));
                // A player's own mine is his economy, not a target: like the capitals behind the leader's,
                // the enemy cannot take it from him.
                mine.HealthComp.canBeAttacked = false;
                mines[k] = mine.GetComponent<ArmyBase>()!;
            }
            playerGoldMines[slot.ID] = mines;
            HandGoldMines(slot);
        }
        for (int team = 0; team < 2; team++)
        {
            if (coinBuildings[team] is { } standing && EngineObject.IsAlive(standing) || GetTeamLeaderFaction(team) is not { } leader)
            {
                continue;
            }
            // In the core row past the outermost core, on the side away from the champion building.
            float championX = championBuilding[team] is { } champion && EngineObject.IsAlive(champion)
                ? champion.transform.position.X
                : (mapLayout ?? GameplayMaps.Get(mapId)).ChampionX;
            var at = new Vector3((championX < 0f ? 1f : -1f) * GoldMineXs[0], 0f, GameplayMaps.Side(team) * (GameplaySceneBuilder.LaneLength / 2f));
            var coin = RaiseIncomeBuilding("CoinBuilding" + team, at, team, ArmyBuilding.CoinTeamBuildingId, CoinBuildingModelSize,
                Color.Lerp(GameplayMaps.TeamColor(team), new Color(1f, 0.84f, 0.2f), 0.5f));
            InitUnderKey(coin, leader.ID, CoinBuildingKey(team));
            coinBuildings[team] = coin;
        }
    }

    /// <summary>The slot's record lists the slot's gold mines, once both exist.</summary>
    private void HandGoldMines(FactionSlot slot)
    {
        if (slot.VxFactionData is { goldMineUpgrade.Length: 0 } record && playerGoldMines.TryGetValue(slot.ID, out var mines))
        {
            record.goldMineUpgrade = mines;
        }
    }

    private static Building RaiseIncomeBuilding(string name, Vector3 at, int team, int heroId, Vector3 size, Color color)
    {
        var building = GameplaySceneBuilder.BuildCore(name, at, null);
        building.category = "economy";
        ShapeBaseBuilding(building, size, team);
        ArmyBuilding.AddForDefinition(building, heroId);
        GiveModel(building, size, color);
        return building;
    }
}
