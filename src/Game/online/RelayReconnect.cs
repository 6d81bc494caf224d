using System.Collections;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Every way the game takes a dropped relay connection up again. The sign-in's relay token lives
/// only minutes (the backend's relay token lifetime), and a player may be signed in far longer:
/// a reconnect with the old token is refused as a failed authentication. So each reconnect asks
/// the backend for a fresh token first, and keeps the old one only when the backend cannot answer.
/// </summary>
public static class RelayReconnect
{
    /// <summary>How long a reconnect waits for the backend's token before it goes on with the one it has.</summary>
    public const float TokenWaitSeconds = 10f;

    /// <summary>Whether the relay is one a reconnect can start on: dropped, online, with settings to connect with.</summary>
    public static bool CanReconnect(RelayClient relay) =>
        relay is { OfflineMode: false, Settings: not null, State: ClientState.Disconnected or ClientState.PeerCreated };

    /// <summary>Reconnects with a fresh token; false when no reconnect can start (as the relay's own reconnect answers).</summary>
    public static bool WithFreshToken(RelayClient relay)
    {
        if (!CanReconnect(relay))
        {
            return false;
        }
        RenewToken(relay, () => relay.Reconnect());
        return true;
    }

    /// <summary>A timed-routine step that renews the token; the caller then makes its own reconnect call.</summary>
    public static IEnumerator RenewTokenRoutine(RelayClient relay)
    {
        bool answered = false;
        RenewToken(relay, () => answered = true);
        float until = Time.unscaledTime + TokenWaitSeconds;
        while (!answered && Time.unscaledTime < until)
        {
            yield return null;
        }
    }

    /// <summary>Puts a fresh token from the backend into the relay's sign-in values, then runs <paramref name="then"/> once.</summary>
    public static void RenewToken(RelayClient relay, Action then)
    {
        // Only the sign-in's own relay has a backend that can vouch for it.
        if (AccountServices.Current is not { } services || !ReferenceEquals(services.Relay, relay) || relay.AuthValues is null)
        {
            then();
            return;
        }
        bool done = false;
        services.Backend.GetRelayToken(token =>
        {
            if (done)
            {
                return;
            }
            done = true;
            relay.AuthValues?.AddAuthParameter(AuthenticationValues.TokenParameter, token);
            then();
        }, _ =>
        {
            if (done)
            {
                return;
            }
            done = true;
            then();
        });
    }
}
