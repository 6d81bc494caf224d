/*
 * Checks the scoring of a finished match against fixed expected numbers. Match builds one data
 * object per player, lets a callback fill in its counters, and lists it as a faction of a battle
 * manager on an inactive object. MatchScoring.Run then turns those counters into points, awards,
 * ranks and profiles, which the tests read from its result. The team size lives in a class-wide
 * field that Match sets to two, so a test that needs another size must change it after calling
 * Match. Dispose destroys the objects before it ends the loop, then resets the class-wide state.
 */
namespace Fivefold.Game.Tests.Match.Director;

public sealed class MatchScoringTests : IDisposable
{
    /// <summary>
    /// Holds the objects made by Match so that Dispose can destroy them even after a failed
    /// assertion.
    /// </summary>
    private readonly List<GameObject> made = new();
    private readonly Fivefold.Engine.Hosting.EngineLoop loop = new();

    public void Dispose()
    {
        foreach (var go in made)
        {
            GameObject.DestroyImmediate(go);
        }
        loop.Dispose();
        DirectorFixture.ResetClassWideState();
    }

    /// <summary>A finished two-against-two match whose battle manager never ran its set-up.</summary>
    private GameManager Match(Action<VxFactionData>[] fill, bool[] computer)
    {
        InGameDataCenter.maxPlayerPerTeam = 2;
        var holder = new GameObject("Battle");
        // The object is inactive before the manager is added, which keeps the manager's own set-up
        // from running; scoring needs only its faction list.
        holder.SetActive(false);
        made.Add(holder);
        var battle = holder.AddComponent<GameManager>();
        for (int i = 0; i < fill.Length; i++)
        {
            var dataObject = new GameObject("Data" + i);
            made.Add(dataObject);
            var data = dataObject.AddComponent<VxFactionData>();
            data.Setup(i == 0, i);
            if (computer[i])
            {
                // The controller must exist before the callback below runs, since a callback may
                // fill its counters through AIGeneral.
                data.SetupAI(dataObject.AddComponent<PlannedAI>());
            }
            fill[i](data);
            battle.factions.Add(new FactionSlot { ID = i, VxFactionData = data, typeInfo = new FactionTypeInfo { race = Race.Human } });
        }
        return battle;
    }

    [Fact]
    public void Points_awards_and_ranking_of_a_fixture_match_are_the_hand_computed_ones()
    {
        var battle = Match(
        [
            d =>
            {
                d.matchResultBuildingDestroyed = 2;
                d.matchResultDmgDeal = 900;
                d.matchResultDmgTaken = 600;
                d.matchResultTotalGoldProduced = 6000;
                d.matchResultNormalUnitCreatedUnique = 2;
                d.matchResultRareUnitCreatedUnique = 1;
                d.matchResultNormalUnitCreated = 10;
                d.matchResultRareUnitCreated = 2;
                d.matchResultLegendaryUnitCreated = 1;
                d.matchResultNormalUnitKilled = 150;
                d.matchResultRareUnitKilled = 50;
                d.matchResultSpellCasted = 3;
                d.matchResultTotalGold = 500;
                d.matchResultCastedSpecialHuman = 4;
                d.ownedUnitData[5] = new OwnedUnitData { level = 1, createdCount = 2 };
                // Units 7 and 9 tie at four created, ahead of unit 5 with two. The result expected
                // below is 7, so the tie goes to the first of them.
                d.ownedUnitData[7] = new OwnedUnitData { level = 1, createdCount = 4 };
                d.ownedUnitData[9] = new OwnedUnitData { level = 1, createdCount = 4 };
                d.unitSkin = new int[VxFactionData.SkinSlots];
                // Skins are indexed by unit id, so this is the skin that must come back together
                // with unit 7.
                d.unitSkin[7] = 2;
            },
            d =>
            {
                // A computer player keeps its counters on its controller.
                var ai = d.AIGeneral!;
                ai.isDestroyer = true;
                ai.totalDmgGiven = 3000;
                ai.totalGold = 100;
                ai.spellCastedCount = 5;
            },
            _ => { },
            _ => { },
        ], [false, true, false, true]);

        // Players 0 and 1 form team 0 and players 2 and 3 form team 1, so the losing id 1 makes
        // the first pair the winners.
        var s = MatchScoring.Run(battle, teamLoseID: 1);

        Assert.Equal(new[] { 211, 310, 0, 0 }, s.pointToMVP);
        // Player 2 shows the smallest sum: 4 points that even the last player gets, plus 20 as
        // best player of the losing team. Player 3 has the same empty counters but keeps 4, as the
        // tie goes to the lower index.
        Assert.Equal(new[] { 61, 60, 24, 4 }, s.rankPoint);
        Assert.Equal(new[] { 61, 60, 24, 4 }, s.playerPoints);
        Assert.Equal(new[] { 0, 1, 2, 3 }, s.sortedPlayerMatchResults.Select(r => r.factionId));
        // Ranks restart at zero within a team, so both teams have a first and a second.
        Assert.Equal(new[] { 0, 1, 0, 1 }, s.sortedPlayerMatchResults.Select(r => r.rankPos));
        Assert.Equal(new[] { true, true, false, false }, s.sortedPlayerMatchResults.Select(r => r.isWin));
        Assert.Equal(new[] { false, true, true, false }, s.sortedPlayerMatchResults.Select(r => r.isMVP));
        Assert.Equal(new[] { "", "AI 1", "", "AI 3" }, s.sortedPlayerMatchResults.Select(r => r.displayName));

        var p0 = s.playerMatchResults[0];
        // Awards go by comparison inside the team. The computer player beside player 0 dealt 3000
        // damage against 900 and cast 5 spells against 3, so those two awards go to it.
        Assert.True(p0.isGoldDigger && p0.isDmgTaker && !p0.isDmgDealer && !p0.isSpellCaster);
        Assert.Equal((7, 2), (p0.mostUseUnitId, p0.mostUserUnitSkinId));
        // Normal and rare kills are added: 150 + 50.
        Assert.Equal(200, p0.unitKilled);
        Assert.Equal(new[] { 0, 1, 2, 3 }, s.matchBonus[1].matchBonusId);
        Assert.Empty(s.matchBonus[0].matchBonusId);
        Assert.Equal(new[] { 0, 1, 2 }, s.matchBonus[2].matchBonusId);
        Assert.Empty(s.matchBonus[3].matchBonusId);

        var profile = s.playerMatchProfiles[0];
        // The profile starts from nothing and gains one match and one win; the best player award
        // went to player 1, so its count stays zero.
        Assert.Equal((1, 1, 0), (profile.totalMatch, profile.totalWin, profile.totalMVP));
        Assert.Equal(4, profile.nukeCastedHuman);
        Assert.Equal(0, profile.specialAtkOrc);
        Assert.Equal((900, 600), (profile.dmgPoint, profile.dmgRecivePoint));
    }

    [Fact]
    public void A_match_without_a_winner_gives_nobody_the_win_points()
    {
        var battle = Match([_ => { }, _ => { }, _ => { }, _ => { }], [false, true, true, true]);
        var s = MatchScoring.Run(battle, MatchScoring.NoWinner);
        Assert.All(s.playerMatchResults, r => Assert.False(r.isWin));
        // Without a winner both teams are scored alike: 4 for everyone and 20 more for the best
        // player of a team, who is the first one when the counters are equal.
        Assert.Equal(new[] { 24, 4, 24, 4 }, s.rankPoint);
    }

    [Fact]
    public void An_empty_unit_record_gives_unit_and_skin_zero_and_a_one_against_one_player_takes_every_award()
    {
        var battle = Match([_ => { }, _ => { }], [false, true]);
        // Must follow Match, which sets the team size to two.
        InGameDataCenter.maxPlayerPerTeam = 1;
        var s = MatchScoring.Run(battle, teamLoseID: 0);
        var loser = s.playerMatchResults[0];
        Assert.Equal((0, 0), (loser.mostUseUnitId, loser.mostUserUnitSkinId));
        // Alone in the team, the player has nobody to lose a comparison to, so even zero counters
        // earn the awards.
        Assert.True(loser.isMVP && loser.isGoldDigger && loser.isDmgDealer && loser.isDmgTaker && loser.isSpellCaster);
        Assert.Equal(24, loser.point);
        // The winner gets the loser's 4 and 20 plus 34 for the win, which makes 58.
        Assert.Equal(4 + 34 + 20, s.playerMatchResults[1].point);
    }
}
