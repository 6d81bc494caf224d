/*
 * Checks the parts of FakeAccountGenerator that work without a running tool: reading names from a
 * page, drawing a match history and shuffling the MVP chest order. One test also starts the
 * backend's HTTP server, so the page it serves and the parser are held to the same format. The
 * random tests use fixed seeds, so a failure repeats.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Backend;

public sealed class FakeAccountTests
{
    [Fact]
    public void Names_are_read_between_the_result_marks_without_tags_or_other_characters()
    {
        // In the second name the tags, the hyphen and the 2 are dropped but the spaces on both
        // sides of the 2 stay, which gives "JeanLuc  Picard" with two spaces. The footer lies
        // outside the marks and yields nothing.
        string page = "<html><div><span class=\"random-result\">\n <a href=\"x\">Ada Lovelace</a> </span></div>"
            + "<div><span class=\"random-result\">\n <b>Jean-Luc 2 Picard</b> </span></div><p>footer</p></html>";
        Assert.Equal(["Ada Lovelace", "JeanLuc  Picard"], FakeAccountGenerator.ParseNames(page));
        Assert.Empty(FakeAccountGenerator.ParseNames("<html>no results</html>"));
    }

    [Fact]
    public async Task The_services_own_name_page_gives_five_names_the_tool_can_read()
    {
        using var backend = new Fivefold.Services.Host.Backend.BackendHost(new Fivefold.Services.Host.Backend.BackendSettings { TitleId = "F5F5" });
        await using var server = new Fivefold.Services.Host.Backend.BackendHttpServer(backend);
        await server.StartAsync();
        using var http = new HttpClient();
        // The slash at the end of the base address is cut before the page path is joined on.
        string page = await http.GetStringAsync(server.BaseAddress.ToString().TrimEnd('/') + FakeAccountGenerator.NamePagePath);
        var names = FakeAccountGenerator.ParseNames(page);
        Assert.Equal(5, names.Count);
        Assert.All(names, name => Assert.Matches("^[A-Z][a-z]+ [A-Z][a-z]+$", name));
    }

    /// <summary>
    /// The ranges cover no battles at all (29 / 30 is 0), 10 to 100 battles, and a range of one
    /// point, where 6000 gives 200.
    /// </summary>
    [Theory]
    [InlineData(0f, 29f)]
    [InlineData(300f, 3000f)]
    [InlineData(6000f, 6000f)]
    public void A_made_up_history_adds_up(float low, float high)
    {
        var random = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            var (rank, battles, profile) = FakeAccountGenerator.Draw(new Vector2(low, high), random);
            Assert.InRange(rank, low, high);
            // The cast comes before the division, so a rank of 299.9 becomes 299 and gives 9
            // battles.
            Assert.Equal((int)rank / 30, battles);
            Assert.Equal(profile.totalMatch, profile.totalWin + profile.totalLost);
            Assert.True(profile.spellCasted >= profile.healSpellCasted);
            Assert.True(profile.healSpellCasted >= profile.dmgSpellCasted && profile.dmgSpellCasted >= profile.buffSpellCasted);
            if (battles == 0)
            {
                // With no battles there can be no losses, damage or spells, so these counters must
                // be zero rather than drawn.
                Assert.Equal((0, 0, 0, 0), (profile.totalLost, profile.buildingDestroyed, profile.spellCasted, profile.dmgPoint));
            }
        }
    }

    [Fact]
    public void The_mvp_chest_order_is_always_a_permutation()
    {
        var random = new Random(3);
        for (int i = 0; i < 100; i++)
        {
            // Order() sorts the result, so it equals 0 to 4 only when each number appears exactly
            // once.
            Assert.Equal([0, 1, 2, 3, 4], FakeAccountGenerator.MvpOrder(random).Order());
        }
    }
}
