namespace Fivefold;

/// <summary>The capital marker of the earlier way of playing; it only carries its team.</summary>
public sealed class Vx_Capital : Behaviour
{
    public int teamId;

    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
