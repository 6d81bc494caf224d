namespace Fivefold;

/// <summary>Activates its objects a set time after it starts.</summary>
public sealed class ActivateThis : Behaviour
{
    public GameObject[] toActivate = Array.Empty<GameObject>();
    public float time;

    protected override void Start() => Invoke(nameof(Activate), time);

    private void Activate()
    {
        foreach (var o in toActivate)
        {
            o?.SetActive(true);
        }
    }
}
