/*
 * Runs a real battle until a spell book holding skill 16 exists and a cluster of enemies stands
 * close enough together to be worth a cast, then casts there and watches who gets the buff. The
 * first loop yields both the book and the aim, and the cast and the sampling loop after it depend
 * on both. The final checks ask that at least one army took the buff and that each one that did
 * belongs to the aimed unit's team.
 */
namespace Fivefold.Game.Tests.Match.Director;

/// <summary>A black hole opened from a spell book takes hold of the enemies standing in it.</summary>
public sealed class BlackHoleBattleTests
{
    private const int BlackHole = 16;

    [Fact]
    public void A_black_hole_cast_at_a_fighting_enemy_lays_its_buff_on_enemies_within_its_first_seconds()
    {
        // Black Hole is the Demon ultimate: only a Demon player's book holds it.
        using var b = new DirectorBattle(lobby => lobby.LobbyFactions[0].factionType = new FactionTypeInfo { _name = "Demon" });
        SkillUnit? book = null;
        ArmyUnit? aim = null;
        for (int second = 0; second < 120 && aim is null; second++)
        {
            b.RunSeconds(1f);
            foreach (var slot in b.Battle.GetFactions())
            {
                var candidate = slot.VxFactionData!.spellBookEntity!.skillUnit!;
                if (!candidate.skills.Any(s => s.skillID == BlackHole))
                {
                    continue;
                }

                int team = InGameUtility.ConvertToTeam(slot.ID);
                // Picks the enemy with the most living units of its own faction within 6 units of
                // distance. The count includes the unit itself, so the threshold of 3 means it and
                // two neighbours; a thinner crowd gives null and the search goes on next second.
                aim = Component.FindObjectsOfType<ArmyUnit>()
                    .Where(u => !u.IsDead && !u.IsGridUnit() && !u.isChampion && InGameUtility.ConvertToTeam(u.FactionID) != team)
                    .OrderByDescending(u => Component.FindObjectsOfType<ArmyUnit>().Count(o => o.FactionID == u.FactionID && !o.IsDead && !o.IsGridUnit()
                        && System.Numerics.Vector3.Distance(o.transform.position, u.transform.position) < 6f))
                    .FirstOrDefault(u => Component.FindObjectsOfType<ArmyUnit>().Count(o => o.FactionID == u.FactionID && !o.IsDead && !o.IsGridUnit()
                        && System.Numerics.Vector3.Distance(o.transform.position, u.transform.position) < 6f) >= 3);
                // Kept even without an aim, so a failure tells a missing book from a missing
                // target.
                book = candidate;
                if (aim is not null)
                {
                    break;
                }
            }
        }
        Assert.NotNull(book);
        Assert.NotNull(aim);
        int index = book!.skills.FindIndex(s => s.skillID == BlackHole);
        int enemyTeam = InGameUtility.ConvertToTeam(aim!.FactionID);
        book.CastSkill(index, aim.transform.position, false);
        // Sixteen steps of 0.25 s sample four seconds; the set keeps an army whose buff has ended
        // by a later sample.
        var took = new HashSet<ArmyBase>();
        for (int i = 0; i < 16; i++)
        {
            b.RunSeconds(0.25f);
            foreach (var army in Component.FindObjectsOfType<ArmyBase>())
            {
                if (army.effectorDict.Keys.Any(e => EngineObject.IsAlive(e) && e.skillInfo?.skillID == BlackHole))
                {
                    took.Add(army);
                }
            }
        }
        // Assert.All passes on an empty set, so this check has to come first.
        Assert.True(took.Count > 0, $"cast at {aim.name} of faction {aim.FactionID} at {aim.transform.position} t={Time.time} open holes {Component.FindObjectsOfType<BlackholeSkill>().Length} ");
        Assert.All(took, army => Assert.Equal(enemyTeam, InGameUtility.ConvertToTeam(army.FactionID)));
    }
}
