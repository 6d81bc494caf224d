namespace Fivefold.Services.Client.Relay;

public interface IConnectionCallbacks
{
    /// <summary>The link to the relay is up; authentication has not been answered yet.</summary>
    void OnConnected();

    void OnConnectedToMaster();

    void OnDisconnected(DisconnectCause cause);
}
