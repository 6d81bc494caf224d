namespace Fivefold;

/// <summary>A skill decision received from the peer that made it, waiting for its skill.</summary>
public sealed class SkillEventFromServerData
{
    public int skillViewId;
    public int skillEvent;
    public object[] param = Array.Empty<object>();
}
