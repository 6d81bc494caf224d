/*
 * Checks that RelayHook passes on callbacks from just the RelayClient it currently follows.
 * Connect puts one client through a connection and counts what the listener heard, so 1 means
 * hooked and 0 means not.
 */
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Game.Tests.Online;

public sealed class RelayHookTests
{
    private sealed class Listener : IConnectionCallbacks
    {
        public int masters;

        public void OnConnected()
        {
        }

        public void OnConnectedToMaster() => masters++;

        public void OnDisconnected(DisconnectCause cause)
        {
        }
    }

    private static int Connect(RelayClient client, QueuedDispatcher dispatcher, Listener listener)
    {
        // The listener's total grows across calls, so the result is a difference. Leaving offline
        // mode again lets the same client be connected once more later.
        int before = listener.masters;
        client.OfflineMode = true;
        dispatcher.Drain();
        client.OfflineMode = false;
        dispatcher.Drain();
        return listener.masters - before;
    }

    [Fact]
    public void The_target_hears_only_the_client_it_follows_and_nothing_once_dropped()
    {
        var dispatcher = new QueuedDispatcher();
        var (first, second) = (new RelayClient(dispatcher), new RelayClient(dispatcher));
        var listener = new Listener();
        var hook = new RelayHook(listener);

        hook.Follow(first);
        // Following the same client twice must not double the callbacks, which would give 2, and
        // null must keep the current client, or the count would be 0.
        hook.Follow(first);
        hook.Follow(null);
        Assert.Equal(1, Connect(first, dispatcher, listener));

        hook.Follow(second);
        Assert.Equal(0, Connect(first, dispatcher, listener));
        Assert.Equal(1, Connect(second, dispatcher, listener));

        hook.Drop();
        Assert.Equal(0, Connect(second, dispatcher, listener));
    }
}
