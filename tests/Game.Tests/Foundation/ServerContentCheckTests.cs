using Fivefold.Services.Client.Content;
using Fivefold.Services.Client.Hosting;

namespace Fivefold.Game.Tests.Foundation;

/// <summary>The content check of a game started against a Server, whose catalogue comes from that Server once it answers.</summary>
public sealed class ServerContentCheckTests : ContentTest
{
    /// <summary>As the game's source for a named Server: nothing to read before the game has the Server's clients.</summary>
    private sealed class FromServer(IContentSource inner) : IContentSource
    {
        public string ReadCatalog() => GameServices.Clients is null ? throw new IOException("the game services cannot be reached") : inner.ReadCatalog();

        public Stream OpenPack(string file) => GameServices.Clients is null ? throw new IOException("the game services cannot be reached") : inner.OpenPack(file);
    }

    public ServerContentCheckTests() : base(source: inner => new FromServer(inner))
    {
        AddressableUpdateChecker.isDone = false;
    }

    private static readonly ServiceEndpoints Server = new("127.0.0.1", 0, 0, 0, 0, 0, 0);

    public override void Dispose()
    {
        GameServices.Stop();
        base.Dispose();
    }

    [Fact]
    public void A_check_begun_before_the_named_Server_first_answers_waits_for_it_and_then_reads_the_catalogue_without_a_failure()
    {
        // A profile that has every pack from an earlier session.
        GameServices.Start(Server);
        Prefetch("MainMenu", "Heroes", "Building", "GameplayUI");
        GameServices.Stop();
        GameServices.ServerNamed = true;
        LoadingRenderer.Create();
        new GameObject("checker").AddComponent<AddressableUpdateChecker>();
        // The Server is slow to answer on a busy machine.
        Frames(90);
        Assert.False(AddressableUpdateChecker.isDone);
        GameServices.Start(Server);
        StepUntil(() => AddressableUpdateChecker.isDone);
        Assert.False(Logged("Content catalogue failed to initialise"));
    }
}
