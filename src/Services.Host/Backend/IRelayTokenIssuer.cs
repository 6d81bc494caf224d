namespace Fivefold.Services.Host.Backend;

/// <summary>Issues the token a signed-in player hands to the relay.</summary>
public interface IRelayTokenIssuer
{
    string Issue(string playerId, string applicationId);
}
