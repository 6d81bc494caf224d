using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// What the window's offline battle needs from outside the HUD until the director's own flow
/// lands: computer buyers for every slot without a person, a preparation time and timed waves
/// that send each team's grid units at the enemy cores, the filing of the local purchase queue,
/// the faction colours, the health bars, and the result once the match ends.
/// </summary>
public sealed class WindowBattleStandIn : Behaviour
{
    public float preparationTime = 12f;
    public float waveInterval = 20f;
    public int incomePerWave = 300;
    public float computerBuyInterval = 0.6f;

    /// <summary>Grid units a computer side buys at most; with the war units this keeps a full battle near 300 units.</summary>
    public int computerGridLimit = 15;

    /// <summary>War units a side keeps on the field at most; a wave sends copies only up to it.</summary>
    public int warUnitLimit = 18;
    public bool allComputer;
    public Material[] teamMaterials = [];
    public Transform? barsParent;

    private readonly Stack<DamagePopUI> pops = new();
    private readonly Dictionary<Unit, Vector3> marching = new();
    private readonly Dictionary<AttackEntity, float> lastHit = new();
    private readonly Dictionary<Unit, Vector3> assault = new();
    private float nextMarchCheck;
    private float nextWave;
    private float nextBuy;
    private bool resultShown;

    public int WavesSent { get; private set; }

    public bool IsPreparation => Time.time < preparationTime;

    private GameManager? Battle => InGameUtility.Ins?.gameManager;

    protected override void Awake()
    {
        CustomEvents.UnitCreated += OnUnitCreated;
        CustomEvents.GameStateUpdated += OnGameStateUpdated;
    }

    protected override void OnDestroy()
    {
        CustomEvents.UnitCreated -= OnUnitCreated;
        CustomEvents.GameStateUpdated -= OnGameStateUpdated;
    }

    protected override void Start()
    {
        nextWave = preparationTime;
        StartCoroutine(OpenShopAfterSetUp());
        if (Battle is { } battle)
        {
            for (int i = 0; i < battle.GetFactionCount(); i++)
            {
                if (battle.GetFaction(i)?.GetCapitalBuilding() is { } core)
                {
                    Colour(core);
                    Bar(core);
                }
            }
        }
    }

    /// <summary>The local player starts in the shop, as after the loading wait.</summary>
    private System.Collections.IEnumerator OpenShopAfterSetUp()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        GameplayUIManager.Ins?.OnPlayerPreparationEnded();
    }

    private void OnUnitCreated(Unit unit)
    {
        Colour(unit);
        Bar(unit);
        var queue = InGameUtility.Ins?.purchasedUnitSpawnPos;
        if (queue is { Count: > 0 } && unit.FactionID == GameManager.PlayerFactionID)
        {
            queue.RemoveAt(0);
        }
    }

    private void Colour(FactionEntity entity)
    {
        int team = entity.FactionTeamId;
        if (team < 0 || team >= teamMaterials.Length)
        {
            return;
        }
        foreach (var renderer in entity.GetComponentsInChildren<MeshRenderer>(true))
        {
            renderer.sharedMaterial = teamMaterials[team];
        }
    }

    private void Bar(FactionEntity entity)
    {
        var bar = ArmyBarUI.Create(barsParent);
        bar.damagePopSource = NextPop;
        bar.SetTarget(entity);
    }

    private DamagePopUI? NextPop() => pops.Count > 0 ? pops.Pop() : DamagePopUI.Create(barsParent, pops);

    protected override void Update()
    {
        if (Battle is not { } battle || GameManager.GameState != GameState.running)
        {
            return;
        }
        if (Time.time >= nextBuy)
        {
            nextBuy = Time.time + computerBuyInterval;
            for (int i = 0; i < battle.GetFactionCount(); i++)
            {
                if (allComputer || i != GameManager.PlayerFactionID)
                {
                    ComputerBuy(battle, i, computerGridLimit);
                }
            }
        }
        StrikeInRange(battle);
        if (Time.time >= nextMarchCheck && marching.Count > 0)
        {
            nextMarchCheck = Time.time + 0.5f;
            KeepMarching(battle);
        }
        if (Time.time >= nextWave)
        {
            nextWave = Time.time + waveInterval;
            SendWave(battle);
        }
    }

    /// <summary>A computer side buys one soldier onto its own grid when it has the gold and the room.</summary>
    private static void ComputerBuy(GameManager battle, int factionId, int limit)
    {
        var slot = battle.GetFaction(factionId);
        var core = slot?.GetCapitalBuilding();
        if (slot is null || core is null || core.EntityHealthComp.IsDead() || core.TaskLauncherComp?.GetTask(0) is not { } task || battle.UnitMgr is not { } units)
        {
            return;
        }
        var resources = battle.ResourceMgr!;
        if (!resources.HasRequiredResources(task.requiredResources, factionId))
        {
            return;
        }
        var grid = GridOf(factionId);
        var taken = slot.FactionMgr?.GetUnits().Where(u => u.FactionID == factionId && SelectionManager.IsGridUnit(u)).Select(u => u.transform.position).ToList() ?? new List<Vector3>();
        if (taken.Count >= Math.Min(limit, InGameDataCenter.MAX_GRID_UNIT))
        {
            return;
        }
        Vector3? spot = null;
        for (float z = grid.min.Y + 1f; z < grid.max.Y && spot is null; z += 2f)
        {
            for (float x = grid.min.X + 1f; x < grid.max.X && spot is null; x += 2f)
            {
                if (!taken.Any(p => MathF.Abs(p.X - x) < 1f && MathF.Abs(p.Z - z) < 1f))
                {
                    spot = new Vector3(x, 0f, z);
                }
            }
        }
        if (spot is not { } at || task.unitCreationAttributes.prefabs.FirstOrDefault() is not { } template)
        {
            return;
        }
        resources.UpdateRequiredResources(task.requiredResources, false, factionId);
        units.CreateUnit(template, factionId, null, false, false, task.GetHeroCode(), 1, at, template.transform.rotation,
            new Vector3(at.X, Unit.GridUnitMarkerY, at.Z));
    }

    /// <summary>
    /// A side's grid area on the ground, as x and z corners: the director's spawn place behind the
    /// side's core on the map being played, so the drawn plates lie where the director files units.
    /// </summary>
    public static (Vector2 min, Vector2 max) GridOf(int factionId)
    {
        int team = factionId / GameplaySceneBuilder.SlotsPerTeam;
        float x = (factionId % GameplaySceneBuilder.SlotsPerTeam - 2) * 12f;
        var layout = GameplayMaps.Get(InGameUtility.Ins?.mapId ?? GameplayOfflineHelper.MapId);
        float z = GameplayMaps.Side(team) * (GameplaySceneBuilder.LaneLength / 2f + layout.GridDepth);
        var half = InGameUtility.SpawnPlaceExtents;
        return (new Vector2(x - half.X, z - half.Z), new Vector2(x + half.X, z + half.Z));
    }

    /// <summary>Every side's grid units march on the nearest standing enemy core; every side earns its wave income.</summary>
    private void SendWave(GameManager battle)
    {
        WavesSent++;
        battle.UIMgr?.peaceTime.SetToWarTime(true);
        for (int i = 0; i < battle.GetFactionCount(); i++)
        {
            var slot = battle.GetFaction(i);
            if (slot?.FactionMgr is not { } faction || slot.GetCapitalBuilding() is not { } own || own.EntityHealthComp.IsDead())
            {
                continue;
            }
            battle.ResourceMgr?.UpdateResource(i, InGameDataCenter.defaultCurrencyName, incomePerWave);
            var grid = faction.GetUnits().Where(u => u.FactionID == i && !u.EntityHealthComp.IsDead() && SelectionManager.IsGridUnit(u)).ToList();
            var target = Enumerable.Range(0, battle.GetFactionCount())
                .Select(battle.GetFaction)
                .Where(s => s is not null && s.GetCapitalBuilding() is { } c && !c.EntityHealthComp.IsDead() && c.FactionTeamId != own.FactionTeamId)
                .Select(s => s!.GetCapitalBuilding()!)
                .OrderBy(c => Vector3.DistanceSquared(c.transform.position, own.transform.position))
                .FirstOrDefault();
            if (target is null || grid.Count == 0 || battle.UnitMgr is not { } units)
            {
                continue;
            }
            // The grid army stays where it was placed; each of its units sends a war copy ahead of the grid.
            float ahead = own.FactionTeamId == 0 ? 1f : -1f;
            int atWar = faction.GetUnits().Count(u => u.FactionID == i && !u.EntityHealthComp.IsDead() && !SelectionManager.IsGridUnit(u));
            grid = grid.Take(Math.Max(0, warUnitLimit - atWar)).ToList();
            var army = new List<Unit>(grid.Count);
            var template = own.TaskLauncherComp?.GetTask(0)?.unitCreationAttributes.prefabs.FirstOrDefault();
            foreach (var source in grid)
            {
                // Clear of the core, which stands between the grid and the field.
                var at = source.transform.position + new Vector3(0f, 0f, ahead * 16f);
                if (units.CreateUnitLocal(template ?? source, i, null, false, false, source.ArmyBase?.choosedHeroId ?? 0, source.ArmyBase?.level ?? 1,
                        at, source.transform.rotation, at) is { } copy)
                {
                    army.Add(copy);
                }
            }
            if (army.Count == 0)
            {
                continue;
            }
            // Into the middle of the field, where the attack components take on whatever comes in range.
            var front = new Vector3(own.transform.position.X, 0f, own.FactionTeamId == 0 ? -1f : 1f);
            battle.MvtMgr?.Move(army, front, 0f, null, InputMode.movement, false);
            var coreFront = target.transform.position + Vector3.Normalize(own.transform.position - target.transform.position) * (target.GetRadius() + 1.5f);
            foreach (var unit in army)
            {
                marching[unit] = front;
                assault[unit] = coreFront;
            }
        }
        GameplayUIManager.Ins?.ShowAnnouncement("Wave " + WavesSent + ": the armies march!", 4f);
    }

    /// <summary>
    /// The window's soldiers have no model animation to mark the moment a blow lands, so a
    /// soldier whose target stands in range lands one blow per reload time.
    /// </summary>
    private void StrikeInRange(GameManager battle)
    {
        if (battle.UnitMgr is not { } units)
        {
            return;
        }
        foreach (var unit in units.GetAllUnits())
        {
            if (unit.AttackComp is not { direct: true } attack || attack.Target is not { } target || target.IsDestroyed
                || unit.EntityHealthComp.IsDead() || !attack.IsInRange(target.transform.position))
            {
                continue;
            }
            if (!lastHit.TryGetValue(attack, out float at) || Time.time - at >= attack.reloadDuration)
            {
                lastHit[attack] = Time.time;
                attack.OnAttackCasted();
            }
        }
    }

    /// <summary>
    /// An order given while a unit still settles on its grid cell can be lost; a unit that stands
    /// short of its march point is sent again, until it arrives or meets an enemy.
    /// </summary>
    private void KeepMarching(GameManager battle)
    {
        foreach (var (unit, to) in marching.ToArray())
        {
            if (unit.IsDestroyed || unit.EntityHealthComp.IsDead())
            {
                marching.Remove(unit);
                assault.Remove(unit);
                continue;
            }
            if (unit.AttackComp?.Target is { } target && !target.IsDestroyed && !target.EntityHealthComp.IsDead()
                && Vector3.Distance(target.transform.position, unit.transform.position) < 12f)
            {
                // Fighting: the march goes on once the fight is over.
                continue;
            }
            var flat = new Vector3(to.X - unit.transform.position.X, 0f, to.Z - unit.transform.position.Z);
            if (flat.Length() < 2f)
            {
                // The middle is held: on to the enemy core.
                marching.Remove(unit);
                if (assault.Remove(unit, out var core))
                {
                    marching[unit] = core;
                    battle.MvtMgr?.Move(unit, core, 0f, null, InputMode.movement, false);
                }
            }
            else if (unit.MovementComp is { } movement && !movement.IsMoving())
            {
                battle.MvtMgr?.Move(unit, to, 0f, null, InputMode.movement, false);
            }
        }
    }

    private void OnGameStateUpdated()
    {
        if (resultShown || GameManager.GameState is not (GameState.won or GameState.lost))
        {
            return;
        }
        resultShown = true;
        bool won = GameManager.GameState == GameState.won;
        InGameUtility.Ins?.GetComponent<AnnounceManager>()?.OnMatchDone(won);
        GameplayUIManager.Ins?.ShowMatchResult(won, GameManager.PlayerFactionTeamID, []);
    }
}
