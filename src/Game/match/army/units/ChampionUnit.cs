namespace Fivefold;

/// <summary>The army component of champion units.</summary>
public class ChampionUnit : ArmyUnit
{
}
