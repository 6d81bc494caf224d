namespace Fivefold;

/// <summary>Shows its target once the content-update check has finished (nothing to fetch, or fetched).</summary>
public sealed class ShowWhenContentReady : Behaviour
{
    public GameObject? target;

    protected override void Update()
    {
        if (target is not null && AddressableUpdateChecker.isDone && !target.activeSelf)
        {
            target.SetActive(true);
        }
    }
}
