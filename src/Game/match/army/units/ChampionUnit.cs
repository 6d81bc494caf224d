using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>The champion's army component: inert in its building until released, then a fighter with automatic casts.</summary>
public class ChampionUnit : ArmyUnit
{
    /// <summary>The selection box of a released champion, against its size in the building.</summary>
    public const float ReleasedSelectionScale = 0.6f;

    public int lastHPState;
    public bool allowCheckHPState;

    public override void UpdateX()
    {
        base.UpdateX();
        allowCheckHPState = false;
    }

    public override void SetupHero(int heroId)
    {
        isChampion = true;
        base.SetupHero(heroId);
        if (Unit is { } unit)
        {
            ChampionBuilding.ForTeam(FactionTeamId)?.OnUnitChampionAdded(unit);
        }
    }

    /// <summary>The champion comes out: its side's health bonus, then on the master it moves and casts by itself.</summary>
    public void ChampionActivation()
    {
        Log.Info($"[Champion Debug] ChampionActivation {name}");
        (setupHeroHelper?.GetComponentInChildren<ChampionReleaseHelper>())?.Change(this);
        int team = FactionTeamId;
        float p = team >= 0 && team < ChampionBuilding.chmpStateHPPercAdd.Length ? ChampionBuilding.chmpStateHPPercAdd[team] : 0f;
        float a = MaxHp;
        MaxHp = MaxHp + a * p;
        CurHp = CurHp + a * p;
        // The released champion is picked by a smaller box and stands as wide as it walks.
        if (Unit?.selection?.GetComponent<Fivefold.Engine.Physics.BoxCollider>() is { } box)
        {
            box.size *= ReleasedSelectionScale;
        }

        var agent = GetComponent<Fivefold.Engine.Navigation.NavMeshAgent>();
        var obstacle = Unit?.MovementComp?.NavObstacle ?? GetComponent<Fivefold.Engine.Navigation.NavMeshObstacle>();
        if (obstacle is not null && agent is not null)
        {
            obstacle.radius = agent.radius;
        }

        if (VxIsMine)
        {
            base.Activate(true);
            if (agent is not null)
            {
                agent.enabled = true;
            }

            if (obstacle is not null)
            {
                obstacle.enabled = false;
            }

            AllowMove(true);
            skillUnit?.EnableAutoCastSkill();
        }
        Log.Info("[Champion Debug] ChampionActivation COMPLETE!");
    }
}
