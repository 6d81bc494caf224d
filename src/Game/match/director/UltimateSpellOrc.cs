namespace Fivefold;

/// <summary>
/// The Orc ultimate's effector, in the least form the battle's end routine needs: the army it
/// has affected, its running effect and its two speed effects. Its cast and its spread to new
/// units come with the skill families; until then it only hands its end to the director, whose
/// routine outlives the spell's own object.
/// </summary>
public class UltimateSpellOrc : Effector
{
    public HashSet<ArmyBase> affectedArmy = new();
    public EffectObj? spawnedVFX;
    public GeneralEffect moveSpeedGE;
    public GeneralEffect atkSpeedGE;

    public override void OnSetupDone() => CustomEvents.UnitCreated += OnUnitCreated;

    /// <summary>Units made while the spell runs; the skill family decides whether they join it.</summary>
    public virtual void OnUnitCreated(Unit unit)
    {
    }

    public override void OnTimedOut() => InGameUtility.Ins?.UltimateOrcOnTimedOut(this);

    protected override void OnDestroy()
    {
        CustomEvents.UnitCreated -= OnUnitCreated;
        base.OnDestroy();
    }
}
