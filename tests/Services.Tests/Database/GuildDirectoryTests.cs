/*
 * Stores a guild record as administrator and checks how DatabaseGuildDirectory, reading from the
 * same host, turns it into a guild with members and roles.
 */
using Fivefold.Services.Host.Backend;
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Database;

public sealed class GuildDirectoryTests
{
    [Fact]
    public void The_backend_reads_guild_roles_from_the_stored_record()
    {
        using var bed = new DatabaseTestBed();
        var admin = bed.Admin();
        // The members field is JSON text held in a string. The entry without an id is left out,
        // and a role that is no number becomes Unknown.
        Assert.Null(admin.SetRaw("Clan/c1", """
            {"clanID":"c1","name":"Wolves","members":"{\"Items\":[{\"playFabID\":\"p1\",\"displayName\":\"A\",\"role\":1},{\"playFabID\":\"p2\",\"displayName\":\"B\",\"role\":0},{\"displayName\":\"no id\",\"role\":2},{\"playFabID\":\"p3\",\"role\":\"x\"}]}","flag":0,"logo":0}
            """));
        var directory = new DatabaseGuildDirectory(bed.Host);
        var guild = directory.Find("c1")!;
        Assert.Equal("Wolves", guild.Name);
        Assert.Equal([("p1", GuildRole.Leader), ("p2", GuildRole.None), ("p3", GuildRole.Unknown)],
            guild.Members.Select(m => (m.PlayerId, m.Role)));
        Assert.Null(directory.Find("c2"));
        // A slash cannot stand in a key, yet the lookup answers null as for a missing guild.
        Assert.Null(directory.Find("a/b"));
    }
}
