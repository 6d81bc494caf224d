/*
 * Checks how ProfilMenuItem turns match data into the recent rows and the best match. Most tests
 * open the profile, pass hand-built matches to ShowMatchHistory and read the result back from the
 * row texts; BestMatch and the row's Setup methods are also called directly. Own builds entries
 * under the signed-in PlayerId, and entries with another id must be ignored. OpenProfile has to
 * come first wherever the panel is used, since it returns the instance that the opened menu
 * provides.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The profile's recent matches and best match.</summary>
public sealed partial class MainMenuTests
{
    private static MatchHistoryData Match(string at, params MatchHistoryPlayerData[] players) => new() { timestamp = at, playerMatchData = players };

    /// <summary>
    /// The tests give each match its own kill count, which then identifies the match in the
    /// displayed rows.
    /// </summary>
    private MatchHistoryPlayerData Own(bool win, bool mvp, bool afk, int point, int killed = 0) =>
        new() { playFabID = PlayerId, isWin = win, isMVP = mvp, isAfk = afk, point = point, unitKilled = killed, unitLost = 1 };

    private ProfilMenuItem OpenProfile()
    {
        SignIn();
        Click("MainMenuCanvas/MainPanel/Profile");
        Frames(30);
        return ProfilMenuItem.Ins!;
    }

    /// <summary>
    /// The order is that of the component search, and the newest-first check relies on it.
    /// </summary>
    private static List<(string Result, string Kills, bool Mvp)> Rows(ProfilMenuItem profile) =>
        profile.matchHistoryTrf!.GetComponentsInChildren<MatchHistoryItem>()
            .Select(r => (r.resultTxt!.text, r.killTxt!.text, r.mvpObj!.activeSelf)).ToList();

    [Fact]
    public void The_profile_shows_the_newest_four_of_the_players_matches_and_the_best_of_all_of_them()
    {
        var profile = OpenProfile();
        var stranger = new MatchHistoryPlayerData { playFabID = "someone", isWin = true, isMVP = true, point = 999 };
        // The matches are given out of date order. The player's own dated ones fall on 6, 5, 4, 3
        // and 1 March, so the rows must show kills 6, 5, 4 and 3. The match of 9 March is newer
        // but holds only the stranger. On 3 March the stranger comes first, so the entry must be
        // found by id and not by position. The unreadable date must neither throw nor take one of
        // the four places.
        profile.ShowMatchHistory(
        [
            Match("2026-03-01T10:00:00Z", Own(true, true, false, 40, killed: 1)),
            Match("2026-03-06T10:00:00Z", Own(false, false, false, 5, killed: 6)),
            Match("2026-03-03T10:00:00Z", stranger, Own(true, false, false, 90, killed: 3)),
            Match("2026-03-09T10:00:00Z", stranger),
            Match("2026-03-05T10:00:00Z", Own(false, false, true, 70, killed: 5)),
            Match("2026-03-04T10:00:00Z", Own(true, false, false, 10, killed: 4)),
            Match("not a date", Own(true, true, false, 30, killed: 0)),
        ]);
        Frames(2);
        Assert.Equal([("LOSE", "6", false), ("AFK", "5", false), ("WIN", "4", false), ("WIN", "3", false)], Rows(profile));
        // The best is the MVP win with the most points, though it is not among the rows shown.
        var best = profile.bestMatchObj!;
        Assert.True(best.gameObject.activeSelf);
        // Two entries are MVP wins, with 40 and 30 points; one kill identifies the 40. The plain
        // win with 90 points and the stranger's 999 must not beat it.
        Assert.Equal(("WIN", "1", true), (best.resultTxt!.text, best.killTxt!.text, best.mvpObj!.activeSelf));

        // A new answer rebuilds the rows; without a match of the player the best is hidden.
        profile.ShowMatchHistory([Match("2026-03-09T10:00:00Z", stranger)]);
        Frames(2);
        Assert.Empty(Rows(profile));
        Assert.False(best.gameObject.activeSelf);
        // The answer did hold a match, so the notice depends on the player's own matches and not
        // on an empty answer.
        Assert.True(profile.noHistoryObj!.activeSelf);
    }

    [Fact]
    public void Three_digit_kills_and_losses_stand_on_one_line_in_the_recent_matches_and_the_best_match()
    {
        var profile = OpenProfile();
        profile.ShowMatchHistory([Match("2026-03-01T10:00:00Z", new MatchHistoryPlayerData
        {
            playFabID = PlayerId, isWin = true, isMVP = true, point = 50, unitKilled = 120, unitLost = 230,
        })]);
        Frames(2);
        // The only match is both the recent row and the best one, so both layouts are measured
        // with 120 and 230.
        foreach (var row in profile.matchHistoryTrf!.GetComponentsInChildren<MatchHistoryItem>().Append(profile.bestMatchObj!))
        {
            foreach (var value in new[] { row.killTxt!, row.deadTxt! })
            {
                float room = value.rectTransform.rect.width;
                // The preferred width is what the text needs unwrapped, so staying within the
                // rectangle means one line.
                Assert.True(value.preferredWidth <= room, $"{value.name} \"{value.text}\" needs {value.preferredWidth} of {room}");
            }
        }
    }

    /// <summary>
    /// The number is the index of the expected entry. A win with 2 points beats a loss with 99, and
    /// an MVP loss with 8 beats an AFK win with 5, because being AFK takes the entry out of the
    /// winners' class.
    /// </summary>
    [Theory]
    [InlineData("afk losses", 2)]
    [InlineData("wins beat losses", 1)]
    [InlineData("ties keep the first", 0)]
    [InlineData("an mvp loss and an afk win", 1)]
    public void The_best_match_is_the_highest_points_of_the_first_class_that_has_an_entry(string name, int expected)
    {
        var entries = name switch
        {
            "afk losses" => new[] { new MatchHistoryPlayerData { isAfk = true, point = 1 }, new MatchHistoryPlayerData { isAfk = true, point = 3 }, new MatchHistoryPlayerData { isAfk = true, point = 9 } },
            "wins beat losses" => [new MatchHistoryPlayerData { point = 99 }, new MatchHistoryPlayerData { isWin = true, point = 2 }],
            "ties keep the first" => [new MatchHistoryPlayerData { isWin = true, point = 5 }, new MatchHistoryPlayerData { isWin = true, point = 5 }],
            _ => [new MatchHistoryPlayerData { isWin = true, isAfk = true, point = 5 }, new MatchHistoryPlayerData { isMVP = true, point = 8 }],
        };
        var best = ProfilMenuItem.BestMatch(entries);
        // IndexOf gives -1 for a result that is not among the entries, which fails every case.
        Assert.Equal(expected, Array.IndexOf(entries, best));
    }

    [Fact]
    public void A_match_row_names_the_hero_used_most_and_a_hero_id_outside_the_table_shows_none()
    {
        var profile = OpenProfile();
        // Has to run before the hero table is read on the next line.
        BattleGameData.EnsureLoaded();
        var hero = GoogleBackend.Ins!.heroesScriptableObject[3];
        var row = profile.matchHistoryItem!(profile.matchHistoryTrf!);
        row.Setup(new MatchHistoryPlayerData { mostUseUnitId = hero.armyInfoData.heroID, isWin = true });
        Assert.Equal(hero.characterName, row.heroNameTxt!.text);
        // The row still holds the previous hero's name, so an unknown id must clear it. AFK also
        // takes precedence over the win.
        row.Setup(new MatchHistoryPlayerData { mostUseUnitId = 100000, isAfk = true, isWin = true });
        Assert.Equal(("", "AFK"), (row.heroNameTxt.text, row.resultTxt!.text));
        // The other setup path, with an id below the table instead of past its end.
        row.SetupPlayer(new MatchHistory { heroId = -4, afk = true, mvp = true });
        Assert.Equal(("", "AFK", true), (row.heroNameTxt.text, row.resultTxt.text, row.mvpObj!.activeSelf));
    }
}
