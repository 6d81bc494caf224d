namespace Fivefold;

/// <summary>Which entities a target pick or a buff accepts.</summary>
public enum EffectUnit
{
    NonBuilding = 0,
    Building = 1,
    All = 2,
}
