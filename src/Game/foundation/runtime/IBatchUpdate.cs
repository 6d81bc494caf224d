namespace Fivefold;

/// <summary>Work run by the sliced-update service instead of a per-frame callback of its own.</summary>
public interface IBatchUpdate
{
    /// <param name="deltaTime">Seconds of game time since this member was last run.</param>
    void BatchUpdate(float deltaTime);
}
