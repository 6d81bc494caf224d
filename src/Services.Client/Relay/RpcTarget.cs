namespace Fivefold.Services.Client.Relay;

public enum RpcTarget : byte
{
    /// <summary>Runs here at once and on every other player.</summary>
    All = 0,
    Others = 1,
    MasterClient = 2,
    /// <summary>As <see cref="All"/>, and replayed to players who join later.</summary>
    AllBuffered = 3,
    OthersBuffered = 4,
    /// <summary>Everyone, this client included, in the order the relay saw the calls.</summary>
    AllViaServer = 5,
    AllBufferedViaServer = 6,
}
