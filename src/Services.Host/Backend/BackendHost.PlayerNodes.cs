namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>Where reports are counted and paid gifts marked; none when the backend runs without the database.</summary>
    public IPlayerNodes? PlayerNodes { get; set; }
}
