namespace Fivefold.Game.Tests.Match.Director;

/// <summary>Every player of a team fights: each player's own grid army marches at that player's own slot.</summary>
public sealed class TeamSlotTests
{
    /// <summary>
    /// Every grid holds soldiers of its own, faction f (f % 4) + 1 of them, on its own area; no
    /// computer buys or sells, and nothing else stands on the field.
    /// </summary>
    private static int[] FillGrids(DirectorBattle b)
    {
        foreach (var ai in Component.FindObjectsOfType<AIGeneral>())
        {
            ai.enabled = false;
        }
        int factions = b.Battle.GetFactionCount();
        var counts = new int[factions];
        for (int faction = 0; faction < factions; faction++)
        {
            var record = b.Battle.GetFaction(faction)!.VxFactionData!;
            foreach (var unit in record.purchasedUnit.ToArray())
            {
                GameObject.DestroyImmediate(unit.gameObject);
            }
            record.purchasedUnit.Clear();
            record.GetSpawnPlaceLimit(out var min, out var max);
            counts[faction] = faction % 4 + 1;
            for (int i = 0; i < counts[faction]; i++)
            {
                var at = new Vector3(min.X + 1.5f + 2f * i, 0f, (min.Z + max.Z) / 2f);
                b.Battle.UnitMgr!.CreateUnitLocal(b.Director!.WarCopyTemplate, faction, null, false, false, 0, 1, at, Quaternion.Identity,
                    new Vector3(at.X, Unit.GridUnitMarkerY, at.Z));
            }
            Assert.Equal(counts[faction], record.LivePurchasedUnitCount());
        }
        foreach (var unit in b.Battle.UnitMgr!.GetAllUnits().Where(u => u.ArmyBase is ArmyUnit { isChampion: false } a && !a.IsGridUnit()).ToArray())
        {
            unit.EntityHealthComp.DestroyFactionEntityLocal(false);
        }
        b.Run(2);
        return counts;
    }

    /// <summary>
    /// Each wave duration one player of each team has its slot, in in-team order: at the slot of
    /// in-team index k exactly players k and (players per team) + k send war copies, each as many
    /// as its own grid holds; the other players' grids wait for their own turn.
    /// </summary>
    [Theory]
    [InlineData("3v3", 3)]
    [InlineData("5v5", 5)]
    public void Every_player_of_both_teams_sends_its_own_grid_army_at_its_own_slot(string mode, int perTeam)
    {
        using var b = new DirectorBattle(mode, allAi: true);
        var clock = b.Director!.waveManager;
        // The local player is the first of its team: its first slot is the match's first.
        float first = clock.waveTimeOut;
        float duration = InGameDataCenter.waveDuration;
        var grids = FillGrids(b);
        var made = new int[grids.Length];
        CustomEvents.UnitEventHandler count = unit =>
        {
            if (unit.ArmyBase is ArmyUnit { isChampion: false, isSpawnedBySkill: false } army && !army.IsGridUnit())
            {
                made[unit.FactionID]++;
            }
        };
        CustomEvents.UnitCreated += count;
        try
        {
            for (int slot = 0; slot < InGameDataCenter.waveCount; slot++)
            {
                while (WaveManager.GetTime() < first + duration * slot + 1.5f)
                {
                    b.Run(1);
                }
                int k = slot % perTeam;
                var expected = Enumerable.Range(0, grids.Length).Select(f => f % perTeam == k ? grids[f] : 0).ToArray();
                Assert.True(expected.SequenceEqual(made), $"slot {slot}: expected [{string.Join(",", expected)}] marched, saw [{string.Join(",", made)}]");
                Array.Clear(made);
            }
        }
        finally
        {
            CustomEvents.UnitCreated -= count;
        }
        // The last slot of the match is the last wave, whoever's it was.
        b.Run(2);
        Assert.True(clock.isAtMaxWave);
        // Each player's units made are counted where they were made: on its own record.
        for (int f = 0; f < grids.Length; f++)
        {
            int marches = Enumerable.Range(0, InGameDataCenter.waveCount).Count(slot => slot % perTeam == f % perTeam);
            Assert.Equal(grids[f] * marches, b.Battle.GetFaction(f)!.VxFactionData!.AIGeneral!.totalUnitCount);
        }
    }

    /// <summary>
    /// At the last wave a team whose leader's grid is empty still has its teammates' purchases to
    /// send: the match is not abandoned while any player of either team has a unit on its grid.
    /// </summary>
    [Fact]
    public void The_last_wave_is_not_abandoned_while_a_teammates_grid_holds_units()
    {
        using var b = new DirectorBattle("3v3");
        FillGrids(b);
        foreach (int leader in new[] { 0, 3 })
        {
            var record = b.Battle.GetFaction(leader)!.VxFactionData!;
            foreach (var unit in record.purchasedUnit.ToArray())
            {
                GameObject.DestroyImmediate(unit.gameObject);
            }
            record.purchasedUnit.Clear();
        }
        b.Director!.waveManager.OnMaxWaveReached();
        b.RunSeconds(4f);
        Assert.False(b.Director.isAbandoned);
        Assert.False(b.Director.isMatchEnded);
        Assert.DoesNotContain(b.Lines, l => l.Contains("ABANDON DETECTED!"));
    }

    /// <summary>
    /// Online the master alone sends armies. A settled winner on an empty field is heard of by
    /// every device; a player's device that marched too would send its own army a second time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_master_sends_the_settled_winners_grid_armies(bool master)
    {
        using var b = new DirectorBattle("3v3");
        FillGrids(b);
        var room = new ClockRoom { Time = MatchNetwork.Time, IsMasterClient = master, MasterActorNumber = master ? 1 : 9 };
        b.PlayOn(room);
        GameManager.MultiplayerGame = true;
        try
        {
            b.Local.OnFactionTeamWinner(0);
            b.Run(3);
        }
        finally
        {
            GameManager.MultiplayerGame = false;
            MatchNetwork.Client = null;
        }
        // Team 0's three grids hold 1, 2 and 3 soldiers; each war copy is one creation command.
        Assert.Equal(master ? 6 : 0, room.Raised.Count(r => r.Code == (byte)PhotonEventCode.VarrowCommand));
    }

    /// <summary>
    /// Every computer player puts its plan's units on its own grid, each on a cell of its own, and
    /// keeps them there between waves; none lands on a teammate's grid.
    /// </summary>
    [Theory]
    [InlineData("3v3")]
    [InlineData("5v5")]
    public void Computer_players_place_their_plans_on_their_own_grids(string mode)
    {
        using var b = new DirectorBattle(mode, allAi: true);
        var clock = b.Director!.waveManager;
        float end = clock.waveTimeOut + InGameDataCenter.waveDuration * InGameDataCenter.maxPlayerPerTeam;
        var placed = new bool[b.Battle.GetFactionCount()];
        while (WaveManager.GetTime() < end && !b.Director.isMatchEnded)
        {
            b.Run(30);
            foreach (var slot in b.Battle.GetFactions())
            {
                var record = slot.VxFactionData!;
                record.GetSpawnPlaceLimit(out var min, out var max);
                var units = record.purchasedUnit.Where(u => EngineObject.IsAlive(u)).ToList();
                foreach (var unit in units)
                {
                    var at = unit.transform.position;
                    Assert.True(at.X >= min.X && at.X <= max.X && at.Z >= min.Z && at.Z <= max.Z,
                        $"faction {slot.ID}'s unit stands at {at}, beside its grid {min}..{max}");
                }
                var cells = units.Select(u => (MathF.Round(u.transform.position.X, 1), MathF.Round(u.transform.position.Z, 1))).ToList();
                Assert.Equal(cells.Count, cells.Distinct().Count());
            }
            foreach (var slot in b.Battle.GetFactions())
            {
                placed[slot.ID] |= slot.VxFactionData!.purchasedUnit.Count > 0;
            }
        }
        Assert.All(placed, Assert.True);
    }
}
