namespace Fivefold.Services.Host.Relay;

/// <summary>
/// Runs a token verifier for a host that keeps its state behind one lock: a verifier that
/// answers at once is handled on the spot (the caller holds the lock), a slow one later under
/// the lock, and only while the connection is still open.
/// </summary>
internal static class TokenCheck
{
    public static void Run(IRelayTokenVerifier verifier, ServicePeer peer, string userName, string token, object gate,
        Outbox outbox, Action<string> log, Action<TokenVerdict> complete)
    {
        peer.AuthPending = true;
        ValueTask<TokenVerdict> pending;
        try
        {
            pending = verifier.VerifyAsync(userName, token);
        }
        catch (Exception e)
        {
            log($"token check failed for {peer.Describe()}: {e.Message}");
            Finish(peer, TokenVerdict.Invalid, complete);
            return;
        }
        if (pending.IsCompletedSuccessfully)
        {
            Finish(peer, pending.Result, complete);
            return;
        }
        _ = Later(peer, pending.AsTask(), gate, outbox, log, complete);
    }

    /// <summary>Whether the verdict admits the connection as the user it claimed (if it claimed one).</summary>
    public static bool Admits(TokenVerdict verdict, string claimedUserId) =>
        verdict.Status == TokenStatus.Valid && !string.IsNullOrEmpty(verdict.UserId) &&
        (claimedUserId.Length == 0 || claimedUserId == verdict.UserId);

    private static async Task Later(ServicePeer peer, Task<TokenVerdict> pending, object gate, Outbox outbox, Action<string> log, Action<TokenVerdict> complete)
    {
        TokenVerdict verdict;
        try
        {
            verdict = await pending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log($"token check failed for {peer.Describe()}: {e.Message}");
            verdict = TokenVerdict.Invalid;
        }
        lock (gate)
        {
            if (!peer.Closed)
            {
                Finish(peer, verdict, complete);
            }
        }
        outbox.Flush();
    }

    private static void Finish(ServicePeer peer, TokenVerdict verdict, Action<TokenVerdict> complete)
    {
        peer.AuthPending = false;
        complete(verdict);
    }
}
