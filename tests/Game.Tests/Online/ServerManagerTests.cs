/*
 * Checks that ServerManager tells a server client from a player by how its id begins, that its
 * cache of answers stays small without changing an answer, and that the backend settings default
 * to the same prefix.
 */
namespace Fivefold.Game.Tests.Online;

public sealed class ServerManagerTests
{
    [Theory]
    [InlineData(ServerManager.serverStartName, true)]
    [InlineData(ServerManager.serverStartName + "0123456789ABCDEF", true)]
    [InlineData("0123456789ABCDEF", false)]
    [InlineData("nick " + ServerManager.serverStartName, false)]
    [InlineData("", false)]
    public void The_server_client_is_the_one_whose_id_begins_with_the_shared_prefix(string name, bool server)
    {
        Assert.Equal(server, ServerManager.IsServer(name));
        // Asked twice so that a repeated question, which the cache may answer, is checked as well
        // as the first one.
        Assert.Equal(server, ServerManager.IsServer(name));
    }

    [Fact]
    public void The_answer_cache_never_holds_more_than_eleven_names_and_answers_stay_right()
    {
        for (int i = 0; i < 30; i++)
        {
            bool server = i % 3 == 0;
            string name = (server ? ServerManager.serverStartName : "P") + i.ToString("X4");
            Assert.Equal(server, ServerManager.IsServer(name));
            Assert.True(ServerManager.CachedCount <= 11);
        }
        // These two names were the first ones asked in the loop (i = 0 and i = 1), so they are
        // asked again after many later names have passed through the small cache.
        Assert.True(ServerManager.IsServer(ServerManager.serverStartName + "0000"));
        Assert.False(ServerManager.IsServer("P0001"));
    }

    [Fact]
    public void The_backend_takes_the_same_prefix_for_its_server_identities()
    {
        Assert.Equal(ServerManager.serverStartName, new Fivefold.Services.Host.Backend.BackendSettings { TitleId = "Fivefold" }.ServerIdPrefix);
    }
}
