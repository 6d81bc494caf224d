using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class StoreTests
{
    // Concurrent writes may share one commit; a throw must still undo only its own writes,
    // and every caller must see its own outcome.
    [Fact]
    public async Task ConcurrentWritesKeepEachOutcomeApart()
    {
        string file = Path.Combine(Path.GetTempPath(), $"fivefold-store-{Guid.NewGuid():N}.db");
        try
        {
            using (var store = new BackendStore(file))
            {
                store.Execute("CREATE TABLE t(n INTEGER PRIMARY KEY)");
                var writes = Enumerable.Range(0, 400).Select(n => Task.Run(() =>
                {
                    try
                    {
                        return store.Write(() =>
                        {
                            store.Execute("INSERT INTO t(n) VALUES($p0)", n);
                            if (n % 3 == 0)
                                throw new InvalidOperationException("refused " + n);
                            return n;
                        });
                    }
                    catch (InvalidOperationException refusal)
                    {
                        Assert.Equal("refused " + n, refusal.Message);
                        return -1;
                    }
                })).ToArray();
                int[] results = await Task.WhenAll(writes);
                for (int n = 0; n < results.Length; n++)
                    Assert.Equal(n % 3 == 0 ? -1 : n, results[n]);
            }
            using var reopened = new BackendStore(file);
            var stored = reopened.Query("SELECT n FROM t ORDER BY n", r => (int)r.GetInt64(0));
            Assert.Equal(Enumerable.Range(0, 400).Where(n => n % 3 != 0), stored);
        }
        finally
        {
            foreach (string suffix in new[] { "", "-wal", "-shm" })
                File.Delete(file + suffix);
        }
    }

    [Fact]
    public void The_host_runs_on_a_store_handed_to_it()
    {
        var store = new BackendStore(":memory:");
        using var host = new BackendHost(new BackendSettings { TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000 }, store: store);
        Assert.Same(store, host.Store);
        var reply = host.Handle(Fivefold.Services.Client.Backend.BackendOperations.LoginWithCustomId,
            Fivefold.Services.Client.Backend.BackendCredential.None,
            "{\"titleId\":\"" + BackendTestBed.TitleId + "\",\"customId\":\"seam\",\"createAccount\":true}");
        Assert.Equal(200, reply.Status);
        Assert.Equal(1L, store.Read(() => store.Scalar("SELECT COUNT(*) FROM accounts WHERE custom_id = 'seam'")));
    }
}
