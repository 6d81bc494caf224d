namespace Fivefold;

/// <summary>A skill event received from the master: which skill object, which event, its parameters.</summary>
public sealed class SkillEventFromServerData
{
    public int skillViewId;
    public int skillEvent;
    public object?[] param = [];
}
