using System.Text.Json;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Hosting;
using Fivefold.Services.Client.Transport;

namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// The test's own backend client with the Server's key, as an operator's tool holds it: it sets
/// up and reads what no player may (another account's statistics), never what the game does.
/// </summary>
public sealed class ServerKeyClient : IDisposable
{
    private readonly QueuedDispatcher dispatcher = new();
    private readonly ServiceClients clients;

    public ServerKeyClient(ServerProcess server)
    {
        using var keys = JsonDocument.Parse(File.ReadAllText(Path.Combine(server.DataDirectory, "keys.json")));
        var endpoints = ServiceEndpoints.DiscoverAsync(server.Address, TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        clients = new ServiceClients(endpoints, dispatcher);
        Store = clients.CreateBackendServer(keys.RootElement.GetProperty("serverSecretKey").GetString()!);
    }

    public BackendServerClient Store { get; }

    /// <summary>Starts a call and waits for its one answer; an error fails the test.</summary>
    public T Wait<T>(Action<Action<T>, Action<BackendError>> start)
    {
        bool answered = false;
        T value = default!;
        BackendError? error = null;
        start(v =>
        {
            value = v;
            answered = true;
        }, e =>
        {
            error = e;
            answered = true;
        });
        var deadline = Patience.Deadline(20);
        while (!answered)
        {
            Assert.True(DateTime.UtcNow < deadline, "the backend did not answer");
            if (dispatcher.Drain() == 0)
            {
                Thread.Sleep(5);
            }
        }
        Assert.True(error is null, "the backend refused: " + error);
        return value;
    }

    public void Dispose() => clients.Dispose();
}
