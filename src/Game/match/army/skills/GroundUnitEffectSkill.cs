namespace Fivefold;

/// <summary>A named skill part of the game's heroes with no behaviour of its own.</summary>
public class GroundUnitEffectSkill : Effector
{
}
