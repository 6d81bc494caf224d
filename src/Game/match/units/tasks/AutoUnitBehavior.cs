namespace Varrow;

/// <summary>Paces the automatic target search of a unit task component.</summary>
[Serializable]
public sealed class AutoUnitBehavior
{
    public bool enabled = true;
    public float searchReload = 5f;
    public float searchTimer;
    public float searchRange = 20f;

    public bool IsEnabled() => enabled;

    public void Toggle(bool enable) => enabled = enable;

    public float GetSearchRange() => searchRange;

    public void ReloadSearchTimer() => searchTimer = searchReload;

    public void UpdateTimer()
    {
        if (searchTimer >= 0f)
        {
            searchTimer -= Time.deltaTime;
        }
    }

    /// <summary>True at most once a reload: a due search reloads the timer.</summary>
    public bool CanSearch()
    {
        if (searchTimer > 0f)
        {
            return false;
        }
        ReloadSearchTimer();
        return true;
    }
}
