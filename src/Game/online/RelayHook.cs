using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Keeps one callback target registered with the relay client that is current: the run's client
/// can be replaced (a new sign-in, a test's own), and the target must hear the new one and no
/// longer the old.
/// </summary>
public sealed class RelayHook
{
    private readonly object target;
    private RelayClient? hooked;

    public RelayHook(object target) => this.target = target;

    /// <summary>Moves the target over to <paramref name="client"/> unless it already hears it; no client leaves it as it is.</summary>
    public void Follow(RelayClient? client)
    {
        if (client is null || ReferenceEquals(hooked, client))
        {
            return;
        }
        Drop();
        hooked = client;
        client.AddCallbackTarget(target);
    }

    /// <summary>Stops the target hearing the client it was hooked to.</summary>
    public void Drop()
    {
        hooked?.RemoveCallbackTarget(target);
        hooked = null;
    }
}
