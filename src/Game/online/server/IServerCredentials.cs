using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>Where the server client gets the relay authentication of its server identity, once per connection.</summary>
public interface IServerCredentials
{
    void RequestRelayAuth(Action<AuthenticationValues> onSuccess, Action<string> onError);
}
