namespace Fivefold;

/// <summary>A minimal component singleton: the first live one stays, later copies remove themselves.</summary>
public sealed class VxUtility : Behaviour
{
    private static VxUtility? ins;

    public static VxUtility? Ins => FoundationObjects.IsLive(ins) ? ins : null;

    protected override void Awake()
    {
        if (Ins is null)
        {
            ins = this;
        }
        else if (!ReferenceEquals(ins, this))
        {
            Destroy(gameObject);
        }
    }
}
