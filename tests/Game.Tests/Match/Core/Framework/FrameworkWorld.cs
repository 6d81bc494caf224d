using Fivefold.Engine.Physics;
using Fivefold.Game.Tests.Match.Units;

namespace Fivefold.Game.Tests.Match.Core.Framework;

/// <summary>
/// The headless battle with ground for the placement rays, collectors that carry their loads,
/// and the framework's own entity kinds at hand. Faction 0 is the local player.
/// </summary>
public sealed class FrameworkWorld : IDisposable
{
    public FrameworkWorld(IMatchNetwork? network = null)
    {
        Units = new UnitsWorld(network);
        Battle.ResourceMgr!.autoCollect = false;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.1f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(120f, 0.2f, 120f);
    }

    public UnitsWorld Units { get; }

    public GameManager Battle => Units.Battle;

    public int Gold(int faction) => Battle.ResourceMgr!.GetResourceAmount(faction, FrameworkTemplates.GoldName);

    /// <summary>A finished building of the faction, placed as built.</summary>
    public Building Built(Building template, int faction, Vector3 at, Border? territory = null) =>
        Battle.BuildingMgr!.CreatePlacedInstanceLocal(template, at, 0f, territory, faction, placedByDefault: true)!;

    /// <summary>A building just put down: health 0, waiting for its builders.</summary>
    public Building Placed(Building template, int faction, Vector3 at, Border? territory) =>
        Battle.BuildingMgr!.CreatePlacedInstanceLocal(template, at, 0f, territory, faction)!;

    public Unit Spawn(Unit template, int faction, Vector3 at)
    {
        var unit = Battle.UnitMgr!.CreateUnitLocal(template, faction, null, false, false, -1, 1, at, Quaternion.Identity, at)!;
        unit.animator = new ParameterAnimator();
        return unit;
    }

    public Resource Mine(Vector3 at, int amount)
    {
        var gold = Battle.ResourceMgr!.GetMapResources().First(r => r.type.GetName() == FrameworkTemplates.GoldName).type;
        var mine = FrameworkTemplates.GoldMine(gold, at, amount);
        mine.Init(Battle);
        return mine;
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Units.RunUntil(condition, maxSeconds);

    public void Run(int frames) => Units.Run(frames);

    public void RunSeconds(float seconds) => Units.RunSeconds(seconds);

    public void Dispose() => Units.Dispose();
}
