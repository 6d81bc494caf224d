/*
 * Plays whole battles without a display, one for each listed race, and checks that they reach
 * their end. The test hooks counters to static combat events, parses match options as on a command
 * line, registers the gameplay scene and steps the loop until the match has ended or the frame
 * limit is reached. Class-wide state is reset before and after each battle.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Game.Tests.Director;

namespace Fivefold.Game.Tests.ArmyLayer;

/// <summary>Whole battles between computer opponents, headless, from the wave clock to the match end.</summary>
public sealed class WholeBattleTests : IDisposable
{
    public WholeBattleTests()
    {
        Log.ConsoleEnabled = false;
        DirectorFixture.ResetClassWideState();
    }

    public void Dispose() => DirectorFixture.ResetClassWideState();

    [Theory]
    [InlineData("Human")]
    [InlineData("Robot")]
    [InlineData("Angel")]
    [InlineData("Demon")]
    [InlineData("Orc")]
    public void A_computer_opponent_of_each_race_plays_a_one_against_one_battle_to_its_end(string race)
    {
        int hits = 0, meleeHits = 0, deaths = 0;
        var bought = new HashSet<int>();
        CustomEvents.AttackEventHandler p = (a, t, pos) => { hits++; if (a.IsMelee()) meleeHits++; };
        CustomEvents.UnitEventHandler d = u => deaths++;
        CustomEvents.AttackPerformed += p;
        CustomEvents.UnitDead += d;
        var options = EditorMatchOptions.Parse(["--mode", "1v1", "--faction", race, "--seed", "5", "--all-ai", "--until-end", "--waves", "4", "--wave-seconds", "10"], out var error);
        Assert.Null(error);
        using var loop = new EngineLoop();
        SceneManager.Register(new GameplaySceneBuilder(), -1);
        EditorMatch.Begin(options);
        int frame = 0;
        // The limit is 60 * 300 = 18,000 frames, or 300 s of game time. A battle that stalls
        // leaves the loop there and fails at the last assertion.
        for (; frame < 60 * 300 && !EditorMatch.HasEnded; frame++)
        {
            loop.Step(1f / 60f);
        }
        Console.WriteLine($"{race}: {EditorMatch.ResultLine} frames {frame} hits {hits} melee {meleeHits} deaths {deaths}");
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            GameObject.DestroyImmediate(root);
        // The events are static, so handlers left attached would go on counting in later tests.
        // Removal needs the same delegates, hence the variables.
        CustomEvents.AttackPerformed -= p;
        CustomEvents.UnitDead -= d;
        // Checked after the cleanup, so a battle that ran out of frames still has its objects and
        // handlers removed.
        Assert.True(EditorMatch.HasEnded);
    }
}
