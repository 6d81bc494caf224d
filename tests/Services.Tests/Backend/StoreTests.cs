/*
 * Tests BackendStore, a store over SQLite, by itself and beneath a BackendHost. Write runs a
 * delegate as one unit: its return value goes back to the caller, while an exception undoes its
 * statements and reaches that same caller. The tests cover many overlapping writes, a host given a
 * ready-made store, and calls that must finish while another write is held open. Those that need a
 * file use a unique name in the temp folder and delete it after the store or host has been
 * disposed.
 */
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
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
            // This block closes the store before the file is opened again below, so the final
            // check sees what reached the disk.
            using (var store = new BackendStore(file))
            {
                store.Execute("CREATE TABLE t(n INTEGER PRIMARY KEY)");
                // Multiples of 3 from 0 to 399 are refused, which makes 134 failures and leaves
                // 266 rows.
                var writes = Enumerable.Range(0, 400).Select(n => Task.Run(() =>
                {
                    try
                    {
                        return store.Write(() =>
                        {
                            // The insert comes before the throw, so a refused write has a row to
                            // undo.
                            store.Execute("INSERT INTO t(n) VALUES($p0)", n);
                            if (n % 3 == 0)
                            {
                                throw new InvalidOperationException("refused " + n);
                            }

                            return n;
                        });
                    }
                    catch (InvalidOperationException refusal)
                    {
                        // The number in the message shows that the exception came from this
                        // caller's own write and not from one sharing its commit.
                        Assert.Equal("refused " + n, refusal.Message);
                        return -1;
                    }
                })).ToArray();
                // WhenAll keeps the order of the tasks, so results[n] belongs to write n; -1
                // cannot be mistaken for a number from 0 to 399.
                int[] results = await Task.WhenAll(writes);
                for (int n = 0; n < results.Length; n++)
                {
                    Assert.Equal(n % 3 == 0 ? -1 : n, results[n]);
                }
            }
            using var reopened = new BackendStore(file);
            var stored = reopened.Query("SELECT n FROM t ORDER BY n", r => (int)r.GetInt64(0));
            Assert.Equal(Enumerable.Range(0, 400).Where(n => n % 3 != 0), stored);
        }
        finally
        {
            // SQLite may leave these companion files next to the database. File.Delete ignores a
            // file that does not exist, so no check is needed.
            foreach (string suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(file + suffix);
            }
        }
    }

    [Fact]
    public void The_host_runs_on_a_store_handed_to_it()
    {
        var store = new BackendStore(":memory:");
        using var host = new BackendHost(new BackendSettings { TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000 }, store: store);
        // Calls the host directly with raw JSON, without a client or transport in between.
        var reply = host.Handle(Fivefold.Services.Client.Backend.BackendOperations.LoginWithCustomId,
            Fivefold.Services.Client.Backend.BackendCredential.None,
            "{\"titleId\":\"" + BackendTestBed.TitleId + "\",\"customId\":\"seam\",\"createAccount\":true}");
        Assert.Equal(200, reply.Status);
        // Reads through the test's own reference, which proves that the host wrote to the store it
        // was given. SQLite counts come back as 64-bit integers, hence 1L.
        Assert.Equal(1L, store.Read(() => store.Scalar("SELECT COUNT(*) FROM accounts WHERE custom_id = 'seam'")));
    }

    // A long write holds the store's lock; reads and refused password checks must not wait for it.
    [Fact]
    public async Task Reads_and_password_checks_do_not_queue_behind_a_write()
    {
        string file = Path.Combine(Path.GetTempPath(), $"fivefold-store-{Guid.NewGuid():N}.db");
        var settings = new BackendSettings { TitleId = BackendTestBed.TitleId, PasswordIterations = 1_000, DatabasePath = file };
        try
        {
            using var host = new BackendHost(settings);
            var transport = new InProcessBackendTransport(host);
            var dispatcher = InlineDispatcher.Instance;
            var client = new BackendClient(transport, dispatcher, new BackendClientSettings(BackendTestBed.TitleId));
            // Callbacks are turned into tasks so they can be awaited with a time limit; a call
            // that hangs then fails the test.
            var registered = new TaskCompletionSource<LoginResult>();
            client.RegisterUser("hero42", "hero@b.io", "right-pass", null, registered.SetResult, e => registered.SetException(new Exception(e.ToString())));
            await registered.Task.WaitAsync(TimeSpan.FromSeconds(60));

            using var holding = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            var writer = Task.Run(() => host.Store.Write(() =>
            {
                holding.Set();
                // Longer than each 60-second wait below, so a blocked call times out first, and
                // bounded so the writer ends even if it is never released.
                release.Wait(TimeSpan.FromSeconds(120));
                return 0;
            }));
            // Without this wait the calls below could run before the write has begun, and prove
            // nothing.
            Assert.True(holding.Wait(TimeSpan.FromSeconds(60)));
            try
            {
                var read = new TaskCompletionSource<List<StatisticValue>>();
                client.GetPlayerStatistics(null, read.SetResult, e => read.SetException(new Exception(e.ToString())));
                Assert.NotEmpty(await read.Task.WaitAsync(TimeSpan.FromSeconds(60)));

                var refused = new TaskCompletionSource<BackendError>();
                // Here success is the failure case: signing in with the wrong password faults the
                // task.
                new BackendClient(transport, dispatcher, new BackendClientSettings(BackendTestBed.TitleId))
                    .LoginWithUsername("hero42", "wrong-pass", _ => refused.SetException(new Exception("signed in")), refused.SetResult);
                Assert.Equal((int)BackendErrorCode.InvalidUsernameOrPassword, (await refused.Task.WaitAsync(TimeSpan.FromSeconds(60))).Code);
            }
            finally
            {
                // Runs even when an assertion fails, and the writer is awaited before the host it
                // uses is disposed.
                release.Set();
                await writer;
            }
        }
        finally
        {
            foreach (string suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(file + suffix);
            }
        }
    }
}
