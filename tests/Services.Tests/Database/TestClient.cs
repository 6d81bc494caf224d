using System.Text.Json.Nodes;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Tests.Database;

/// <summary>A database client with its own queued dispatcher and blocking helpers for tests.</summary>
internal sealed class TestClient : IDisposable
{
    public TestClient(IDatabaseConnection connection)
    {
        Client = new DatabaseClient(connection, Dispatcher);
    }

    public QueuedDispatcher Dispatcher { get; } = new();
    public DatabaseClient Client { get; }

    /// <summary>
    /// Drains the dispatcher until <paramref name="done"/> holds; fails after a minute. The host answers
    /// on threads of its own, which a machine eight builds share can hold back for seconds.
    /// </summary>
    public void PumpUntil(Func<bool> done, string what = "the expected callbacks")
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            Dispatcher.Drain();
            if (done())
            {
                return;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"timed out waiting for {what}");
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Runs one request and returns its error, or null on success; checks it answered once.</summary>
    public DatabaseError? Run(Action<Action, Action<DatabaseError>> request)
    {
        int answers = 0;
        DatabaseError? error = null;
        request(() => answers++, e => { error = e; answers++; });
        PumpUntil(() => answers > 0, "a request's answer");
        Settle();
        Assert.Equal(1, answers);
        return error;
    }

    public T Read<T>(Action<Action<T>, Action<DatabaseError>> request)
    {
        T? result = default;
        var error = Run((ok, fail) => request(value => { result = value; ok(); }, fail));
        Assert.Null(error);
        return result!;
    }

    public DatabaseError? Set(string path, object? value) =>
        Run((ok, fail) => Client.Reference(path).SetValue(value, ok, fail));

    public DatabaseError? SetRaw(string path, string json) =>
        Run((ok, fail) => Client.Reference(path).SetRawJsonValue(json, ok, fail));

    public DataSnapshot Get(string path) => Read<DataSnapshot>((ok, fail) => Client.Reference(path).GetValue(ok, fail));

    public string? Json(string path) => Get(path).GetRawJsonValue();

    public DatabaseUser SignIn(string token) => Read<DatabaseUser>((ok, fail) => Client.Auth.SignInWithToken(token, ok, fail));

    /// <summary>Lets callbacks that are already on their way arrive (used after "nothing more should come").</summary>
    public void Settle()
    {
        // One round trip through the host: everything it sent before the reply has been posted.
        bool done = false;
        Client.Root.Child("Settle").GetValue(_ => done = true, _ => done = true);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done && DateTime.UtcNow < deadline)
        {
            Dispatcher.Drain();
            Thread.Sleep(1);
        }
        Dispatcher.Drain();
    }

    public static JsonNode? Node(string json) => JsonNode.Parse(json);

    public void Dispose() => Client.Dispose();
}
