/*
 * Checks that a database host works on a store handed to it and disposes that store together with
 * itself. A wrapper forwards each call to a real DatabaseStore and records writes and disposal,
 * which lets the test observe the host from below.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Database;

public sealed class StoreSeamTests
{
    /// <summary>A store of our own in front of the default one: it sees every write the host stores.</summary>
    private sealed class CountingStore(IDatabaseStore inner) : IDatabaseStore
    {
        public int Writes { get; private set; }
        public bool Disposed { get; private set; }
        public JsonNode? LoadTree() => inner.LoadTree();
        public void Apply(IReadOnlyList<(string[] Path, JsonNode? Value)> writes)
        {
            // Counts calls, not entries: one call carrying several paths adds one.
            Writes++;
            inner.Apply(writes);
        }
        public void PutFile(string path, string contentType, byte[] bytes, long updated) => inner.PutFile(path, contentType, bytes, updated);
        public bool SetContentType(string path, string contentType, long updated) => inner.SetContentType(path, contentType, updated);
        public (string ContentType, long Size, long Updated, byte[]? Bytes)? GetFile(string path, bool withBytes) => inner.GetFile(path, withBytes);
        public void Dispose()
        {
            Disposed = true;
            inner.Dispose();
        }
    }

    [Fact]
    public void The_host_runs_on_a_store_handed_to_it_and_owns_it()
    {
        var store = new CountingStore(new DatabaseStore(null));
        var tokens = new DevelopmentTokenVerifier();
        var host = new DatabaseHost(new DatabaseHostOptions(), tokens, store);
        using (var client = new TestClient(host.ConnectInProcess()))
        {
            client.SignIn(tokens.Issue("p1"));
            Assert.Null(client.Set("PlayerInfo/p1/lastOnline", "now"));
            Assert.Equal("now", client.Get("PlayerInfo/p1/lastOnline").Value);
        }
        // Sign-in and the read must not reach Apply, so the single Set accounts for the whole
        // count.
        Assert.Equal(1, store.Writes);
        // The client is already closed by its using block when the host goes down and takes the
        // store with it.
        host.Dispose();
        Assert.True(store.Disposed);
    }
}
