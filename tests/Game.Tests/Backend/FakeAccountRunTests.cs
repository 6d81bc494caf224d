using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class FakeAccountRunTests : AccountsTest
{
    public override void Dispose()
    {
        FakeAccountGenerator.ServerClient = null;
        FakeAccountGenerator.NamePageHost = "";
        base.Dispose();
    }

    [Fact]
    public void A_batch_makes_its_accounts_with_names_from_the_page_histories_and_falling_experience()
    {
        var server = new BackendHttpServer(backendHost);
        // Started and stopped off the test runner's synchronization context: the web host's work
        // posted to it keeps the test "running" past its end, and the runner then disposes the test
        // on a pool thread, where this test's engine loop (and the menu clean-up on it) is not.
        Task.Run(server.StartAsync).GetAwaiter().GetResult();
        try
        {
            FakeAccountGenerator.NamePageHost = server.BaseAddress.ToString();
            FakeAccountGenerator.ServerClient = new BackendServerClient(new ImmediateTransport(backendHost), new MainThreadDispatcher(loop.MainThread),
                BackendCredential.ServerKey(backendHost.Settings.ServerSecretKey));
            var holder = new GameObject("tool");
            holder.SetActive(false);
            var tool = holder.AddComponent<FakeAccountGenerator>();
            tool.fakeAccData = [new FakeAccountData { count = 3, startExp = 900, decrement = 100, rankMinMax = new System.Numerics.Vector2(600, 900) }];
            holder.SetActive(true);
            // The name page is a real request: give it real time.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (holder.activeSelf && DateTime.UtcNow < until)
            {
                Frames(1);
                Thread.Sleep(2);
            }
            Assert.False(holder.activeSelf, string.Join("\n", logs.Select(l => l.text.Length > 120 ? l.text[..120] : l.text)));
            var done = logs.Where(l => l.text.StartsWith("Success: playername(", StringComparison.Ordinal)).Select(l => l.text).ToList();
            Assert.Equal(3, done.Count);
            Assert.EndsWith("exp(900)", done[0]);
            Assert.EndsWith("exp(700)", done[2]);
            Assert.Equal(3L, backendHost.Store.Read(() => backendHost.Store.Scalar("SELECT COUNT(*) FROM accounts WHERE display_name LIKE '% %'")));
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }
}
