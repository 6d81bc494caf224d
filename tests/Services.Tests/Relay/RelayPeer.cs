using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Tests.Relay;

/// <summary>One test client: the relay client, its dispatcher and what it heard.</summary>
public sealed class RelayPeer
{
    public RelayPeer(RelayClient client, QueuedDispatcher dispatcher, List<string> log)
    {
        Client = client;
        Dispatcher = dispatcher;
        Log = log;
        Heard = new RelayRecorder(client);
        client.AddCallbackTarget(Heard);
    }

    public RelayClient Client { get; }

    public QueuedDispatcher Dispatcher { get; }

    public RelayRecorder Heard { get; }

    public List<string> Log { get; }

    public int Actor => Client.LocalPlayer?.ActorNumber ?? 0;

    /// <summary>A view with the given id and a probe for its remote calls.</summary>
    public (NetworkView View, RpcProbe Probe) AddView(int viewId)
    {
        var view = new NetworkView(Client, viewId);
        var probe = new RpcProbe();
        view.AddRpcTarget(probe);
        return (view, probe);
    }
}
