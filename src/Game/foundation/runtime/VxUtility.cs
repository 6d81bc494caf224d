namespace Fivefold;

/// <summary>A minimal component singleton: the first live one stays, later copies remove themselves.</summary>
public sealed class VxUtility : SingletonBehaviour<VxUtility>
{
    protected override bool BoundToItsLoop => true;

    protected override void Awake()
    {
        if (!TakeInsIfFree())
        {
            Destroy(gameObject);
        }
    }
}
