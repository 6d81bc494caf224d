/*
 * Checks how MemberData loads a profile once for several callers and remembers it only on success.
 * A QueuedDispatcher holds the replies until Drain, unlike the inline one, so the test can look at
 * the state between a request and its answer.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class MemberDataTests : IDisposable
{
    private readonly BackendHost host = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });

    public void Dispose() => host.Dispose();

    [Fact]
    public void Callers_during_the_load_wait_for_it_and_a_failed_load_is_tried_again()
    {
        var queued = new QueuedDispatcher();
        var client = new BackendClient(new ImmediateTransport(host), queued, new BackendClientSettings("F5F5"));
        string id = "";
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => Assert.Fail(e.ToString()));
        // The login callback runs only here, so id is empty until the queue is drained.
        queued.Drain();
        client.UpdateDisplayName("Cleo", _ => { }, e => Assert.Fail(e.ToString()));
        queued.Drain();

        var missing = new MemberData { playfabID = "NOSUCHPLAYER", Backend = client };
        int failures = 0;
        missing.Profile(_ => Assert.Fail("no such player"), _ => failures++);
        missing.Profile(_ => Assert.Fail("no such player"), _ => failures++);
        queued.Drain();
        // Both callers waiting on the load hear of its failure, and nothing is cached, which
        // leaves the next call free to try again.
        Assert.Equal(2, failures);
        Assert.False(missing.hasCacheProfile);

        var member = new MemberData { playfabID = id, Backend = client };
        var names = new List<string>();
        member.Profile(p => names.Add(p.displayName), e => Assert.Fail(e.ToString()));
        member.Profile(p => names.Add(p.displayName), e => Assert.Fail(e.ToString()));
        // Nothing has been answered yet, so both calls were made while the load was still open.
        Assert.Empty(names);
        queued.Drain();
        Assert.Equal(["Cleo", "Cleo"], names);
        // No drain follows this call: with the profile cached, the callback runs before Profile
        // returns.
        member.Profile(p => names.Add(p.playFabID!), e => Assert.Fail(e.ToString()));
        Assert.Equal(id, names[^1]);
    }
}
