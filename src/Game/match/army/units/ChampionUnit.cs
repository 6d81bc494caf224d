using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>The champion's army component: inert in its building until released, then a fighter with automatic casts.</summary>
public class ChampionUnit : ArmyUnit
{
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
            ChampionBuilding.ForTeam(FactionTeamId)?.OnUnitChampionAdded(unit);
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
        if (VxIsMine)
        {
            base.Activate(true);
            AllowMove(true);
            skillUnit?.EnableAutoCastSkill();
        }
        Log.Info("[Champion Debug] ChampionActivation COMPLETE!");
    }
}
