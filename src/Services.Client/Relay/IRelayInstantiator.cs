namespace Fivefold.Services.Client.Relay;

/// <summary>
/// Builds the objects of network creations. The game's implementation instantiates the named
/// template and gives its views the ids in <see cref="InstantiationInfo.ViewIds"/>, in order.
/// </summary>
public interface IRelayInstantiator
{
    void Instantiate(InstantiationInfo info);
}
