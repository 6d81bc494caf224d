/*
 * Pins the static rules behind the social panels by calling them directly with small hand-made
 * data, without building any panel. Most tests are tables of boundary values on both sides of a
 * step; the guild and leaderboard orders instead use rows built by the Player and Guild helpers,
 * whose numbers are chosen so that each sorting key decides at least one place. Text results are
 * compared exactly, so a changed word or full stop fails here too.
 */
namespace Fivefold.Game.Tests.Menu;

/// <summary>The social panels' tables: ages, titles, waiting times, guild levels and orders, leaderboard tabs.</summary>
public sealed class SocialRulesTests
{
    /// <summary>
    /// Both 1.5 and 2.5 round to 2, because a half goes to the even neighbour; rounding halves up
    /// would turn 2.5 into 3. A result of zero reads as today, and so does -1, a message dated a
    /// day after now.
    /// </summary>
    [Theory]
    [InlineData(1.5, "2 day.")]
    [InlineData(2.5, "2 day.")]
    [InlineData(0.4, "today.")]
    [InlineData(-1, "today.")]
    [InlineData(3.6, "4 day.")]
    public void A_messages_age_is_whole_days_with_halves_to_even(double days, string text)
    {
        var now = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(text, MessageList.AgeText(now.AddDays(-days), now));
    }

    /// <summary>
    /// The limit applies to the title without its ellipsis: 25 characters stay untouched, while 26
    /// become 25 plus three dots, 28 in all.
    /// </summary>
    [Fact]
    public void Titles_past_25_characters_are_cut_with_an_ellipsis()
    {
        Assert.Equal(new string('a', 25), MessageList.ShortTitle(new string('a', 25)));
        Assert.Equal(new string('a', 25) + "...", MessageList.ShortTitle(new string('a', 26)));
    }

    /// <summary>
    /// Below 25 the title is the tier rank / 5 and the step rank % 5 + 1, so 24 is the fifth step
    /// of the fifth tier. Ranks 25 and 26 carry no step.
    /// </summary>
    [Theory]
    [InlineData(0, "Bronze 1")]
    [InlineData(4, "Bronze 5")]
    [InlineData(5, "Silver 1")]
    [InlineData(24, "Diamond 5")]
    [InlineData(25, "Master")]
    [InlineData(26, "Grand Master")]
    public void A_guild_members_rank_title_is_the_tier_and_its_step_or_the_two_top_titles(int rank, string title) =>
        Assert.Equal(title, GuildMenuItem.ConverRankName(rank));

    [Theory]
    [InlineData(47.5, "48 Hour")]
    [InlineData(46.5, "46 Hour")]
    [InlineData(47, "47 Hour")]
    public void A_waiting_request_shows_whole_hours_halves_to_even(double hours, string text) =>
        Assert.Equal(text, GuildMenuItem.HoursLeft(TimeSpan.FromHours(hours)));

    /// <summary>
    /// Bands widen: level 1 spans 150 points of experience and level 2 spans 200, so level 3 starts
    /// at 350. The last rows check that the level stays at 250 however large the total, including
    /// one far beyond the int range.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(149, 1)]
    [InlineData(150, 2)]
    [InlineData(349, 2)]
    [InlineData(350, 3)]
    [InlineData(1550, 6)]
    [InlineData(3_137_549, 250)]
    [InlineData(3_137_550, 250)]
    [InlineData(long.MaxValue / 4, 250)]
    public void A_guilds_level_comes_from_its_experience_band_and_stops_at_the_cap(long exp, int level) =>
        Assert.Equal(level, GuildMenuItem.BaseLevel(exp));

    /// <summary>
    /// The id doubles as the display name unless a name is given, which lets tests compare leader
    /// names with ids and also build a player whose name is empty.
    /// </summary>
    private static DataManager.FriendData Player(string id, int exp, int point, int rank = 0, int endless = 0, int battles = 0, string? name = null) =>
        new() { playFabID = id, displayName = name ?? id, exp = exp, point = point, rank = rank, pointEndless = endless, battleHeld = battles };

    private static ClanData Guild(string name, params (string Id, ClanMemberData.Role Role)[] members)
    {
        var clan = new ClanData(name, name);
        clan.SetMembers(members.Select(m => new ClanMemberData(m.Id, m.Id, m.Role)));
        return clan;
    }

    [Fact]
    public void Guilds_rank_by_level_then_points_counting_waiting_requests_and_skipping_unknown_players()
    {
        // Experience 400 puts both middle guilds on level 3, so their points, 50 against 10,
        // decide between them. High leads on level although its single listed player has just 1
        // point, which shows that level is compared first. The ids "ghost" and "x" are left out
        // here on purpose.
        var players = new[] { Player("a", 400, 10), Player("b", 100, 5), Player("c", 400, 50), Player("d", 10_000, 1) };
        var guilds = new[]
        {
            Guild("Low", ("b", ClanMemberData.Role.Leader)),
            Guild("MidFewPoints", ("a", ClanMemberData.Role.Leader), ("ghost", ClanMemberData.Role.Member)),
            Guild("MidManyPoints", ("c", ClanMemberData.Role.Leader)),
            Guild("High", ("x", ClanMemberData.Role.Leader), ("d", ClanMemberData.Role.None)),
        };
        var ranked = GuildMenuItem.SortingRank(guilds, players);
        Assert.Equal(["High", "MidManyPoints", "MidFewPoints", "Low"], ranked.Select(r => r.dataClan.name));
        // The waiting requester's points count; the leader is not a listed player.
        Assert.Equal(1, ranked[0].point);
        Assert.Equal("", ranked[0].leaderName);
        Assert.Equal("a", ranked[2].leaderName);
    }

    /// <summary>
    /// The first ten places are Grand Master and the next hundred, 11 to 110, are Master. From 111
    /// on, the title passed in is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, "Grand Master")]
    [InlineData(10, "Grand Master")]
    [InlineData(11, "Master")]
    [InlineData(110, "Master")]
    [InlineData(111, "Gold")]
    public void Ranking_positions_name_the_top_guilds(int position, string title) =>
        Assert.Equal(title, GuildRankList.RankTitle(position, "Gold"));

    [Fact]
    public void Leaderboard_tabs_take_their_ranks_and_sort_by_their_points_then_matches()
    {
        var players = new[]
        {
            Player("p1", 0, 100, rank: 12, battles: 3), Player("p2", 0, 100, rank: 11, battles: 9), Player("p3", 0, 300, rank: 14),
            Player("m", 0, 999, rank: 25), Player("g", 0, 5, rank: 26, endless: 50), Player("nameless", 0, 10_000, rank: 12, name: ""),
            Player("e", 0, 1, rank: 0, endless: 70),
        };
        // Ranks 11, 12 and 14 all belong to tab 2. p3 leads with 300 points; p1 and p2 tie on 100,
        // so 9 matches beat 3. The player with an empty name is left out despite having the most
        // points.
        Assert.Equal(["p3", "p2", "p1"], LeaderboardMenuItem.TabPlayers(players, 2).Select(p => p.playFabID));
        Assert.Equal(["m"], LeaderboardMenuItem.TabPlayers(players, 5).Select(p => p.playFabID));
        Assert.Equal(["g"], LeaderboardMenuItem.TabPlayers(players, 6).Select(p => p.playFabID));
        // The endless tab mixes ranks and sorts by endless points, 70 before 50. The rest all have
        // zero, so just the first two places are checked.
        Assert.Equal(["e", "g"], LeaderboardMenuItem.TabPlayers(players, LeaderboardMenuItem.EndlessTab).Take(2).Select(p => p.playFabID));
    }

    /// <summary>
    /// The steps are uneven, so this is not done / 5: one task gives 0.18, not 0.2. Counts above
    /// five stay at full.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.18f)]
    [InlineData(4, 0.83f)]
    [InlineData(5, 1f)]
    [InlineData(9, 1f)]
    public void Mvp_progress_follows_the_tasks_done(int done, float value) => Assert.Equal(value, MainMenuUIManager.MvpProgress(done));

    /// <summary>
    /// Officer and vice cannot kick each other in either direction, nor their own role, nor the
    /// leader. A plain member kicks nobody.
    /// </summary>
    [Theory]
    [InlineData(ClanMemberData.Role.Officer, ClanMemberData.Role.Officer, false)]
    [InlineData(ClanMemberData.Role.Officer, ClanMemberData.Role.Vice, false)]
    [InlineData(ClanMemberData.Role.Officer, ClanMemberData.Role.Leader, false)]
    [InlineData(ClanMemberData.Role.Vice, ClanMemberData.Role.Vice, false)]
    [InlineData(ClanMemberData.Role.Vice, ClanMemberData.Role.Officer, false)]
    [InlineData(ClanMemberData.Role.Vice, ClanMemberData.Role.Leader, false)]
    [InlineData(ClanMemberData.Role.Officer, ClanMemberData.Role.Member, true)]
    [InlineData(ClanMemberData.Role.Vice, ClanMemberData.Role.Member, true)]
    [InlineData(ClanMemberData.Role.Leader, ClanMemberData.Role.Vice, true)]
    [InlineData(ClanMemberData.Role.Member, ClanMemberData.Role.Member, false)]
    public void Only_the_leader_kicks_above_plain_members_and_officers_and_vices_kick_plain_members(ClanMemberData.Role viewer, ClanMemberData.Role target, bool kick)
    {
        Assert.Equal(kick, GuildMenuItem.Offered(viewer, target, self: false).Kick);
        // On the viewer's own row both offers are withheld, whatever the role; even the leader,
        // who may kick a vice, gets neither for themselves.
        Assert.Equal((false, false), GuildMenuItem.Offered(viewer, target, self: true));
    }
}
