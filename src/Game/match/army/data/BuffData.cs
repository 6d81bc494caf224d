namespace Fivefold;

/// <summary>One level of a buff.</summary>
public struct BuffData
{
    /// <summary>Seconds after set-up before the effector's trigger volumes switch on.</summary>
    public float effectDelay;
    /// <summary>Seconds: above 0 timed, -1 as long as the effector lives, 0 permanent.</summary>
    public float duration;
    public GeneralEffect[] effect;
}
