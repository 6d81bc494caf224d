namespace Fivefold;

/// <summary>A skill with only the base skill object's behaviour.</summary>
public class MeleeToRanged : Effector
{
}
