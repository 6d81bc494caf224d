/*
 * Gathers units of one resource in currAmount, up to maxAmount, as Step is fed elapsed time. On
 * filling up, Step either runs the hand-over callback or returns true once; after that it does
 * nothing until currAmount drops below maxAmount.
 */
namespace Varrow;

/// <summary>One resource a generator building produces, one unit per <see cref="collectOneUnitTime"/>.</summary>
[Serializable]
public sealed class Generator
{
    public ResourceTypeInfo? resourceType;
    public object? taskIcon;
    public bool autoCollect;
    public bool isActive = true;
    public float collectOneUnitTime = 1.5f;
    public float timer;
    public int maxAmount = 50;
    public int currAmount;
    public bool giveToTeam;
    public float onBrokenDivide = 1f;

    public string GetResourceName() => resourceType?.GetName() ?? "";

    public object? GetTaskIcon() => taskIcon;

    public int GetCurrAmount() => currAmount;

    public bool IsMaxAmountReached() => currAmount >= maxAmount;

    public bool GiveToTeam => giveToTeam;

    public void ReloadTimer() => timer = collectOneUnitTime;

    public void Set(int amount, float seconds)
    {
        maxAmount = amount;
        collectOneUnitTime = seconds == 0f ? collectOneUnitTime : amount / seconds;
    }

    public void OnBroken(bool broken)
    {
        if (!broken)
        {
            return;
        }
        maxAmount = (int)(maxAmount / onBrokenDivide);
        collectOneUnitTime = maxAmount;
    }

    /// <summary>One production step; answers whether the generator just became full and waits to be collected.</summary>
    internal bool Step(float deltaTime, bool handOverWhenFull, Action handOver)
    {
        if (!isActive || currAmount >= maxAmount)
        {
            return false;
        }
        // The call that brings the timer to zero or below adds nothing; the unit comes on the next
        // call, and ReloadTimer drops any overshoot.
        if (timer > 0f)
        {
            timer -= deltaTime;
            return false;
        }
        currAmount++;
        if (currAmount >= maxAmount)
        {
            if (autoCollect || handOverWhenFull)
            {
                handOver();
            }
            else
            {
                // The timer is not reloaded here, so after the store is emptied the next active
                // step adds a unit at once, unless ReloadTimer is called first.
                return true;
            }
        }
        ReloadTimer();
        return false;
    }
}
