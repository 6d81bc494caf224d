namespace Fivefold.Services.Client.Relay;

/// <summary>A component whose state a view sends periodically: the owner writes, everyone else reads.</summary>
public interface IRelayObservable
{
    void OnSerializeView(RelayStream stream, MessageInfo info);
}
