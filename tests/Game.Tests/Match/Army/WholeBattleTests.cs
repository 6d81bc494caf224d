/*
 * Plays complete matches between computer players by stepping the engine by hand, without waiting
 * for real time. Each test parses the match options, opens an engine loop, registers a scene
 * builder and begins the match, in that order, then steps until the match has ended or the frame
 * limit is reached. What happens on the way is gathered through static events, a log sink or a
 * look at the sound pool after each step. Match state is static as well, so the class resets it
 * before and after each test.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army;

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
        // Hits landed by each faction: a melee hit is only delivered by the swing's animation event.
        var meleeHits = new Dictionary<int, int>();
        int deaths = 0;
        // Counts under the attacker's faction, so a side whose melee units never land a blow is
        // missing from the table.
        CustomEvents.AttackEventHandler p = (a, t, pos) =>
        {
            if (a.IsMelee() && a.FactionEntity is { } by)
            {
                meleeHits[by.FactionID] = meleeHits.GetValueOrDefault(by.FactionID) + 1;
            }
        };
        CustomEvents.UnitEventHandler d = u => deaths++;
        CustomEvents.AttackPerformed += p;
        CustomEvents.UnitDead += d;
        var options = EditorMatchOptions.Parse(["--mode", "1v1", "--faction", race, "--seed", "5", "--all-ai", "--until-end", "--waves", "4", "--wave-seconds", "10"], out var error);
        Assert.Null(error);
        using var loop = new EngineLoop();
        SceneManager.Register(new GameplaySceneBuilder(), -1);
        EditorMatch.Begin(options);
        int frame = 0;
        // 60 * 300 is 18,000 steps of 1/60 second, or five minutes of game time. The limit turns a
        // match that never ends into a failed assertion instead of an endless test.
        for (; frame < 60 * 300 && !EditorMatch.HasEnded; frame++)
        {
            loop.Step(1f / 60f);
        }
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            GameObject.DestroyImmediate(root);
        }

        CustomEvents.AttackPerformed -= p;
        CustomEvents.UnitDead -= d;
        Assert.True(EditorMatch.HasEnded, "no end after " + frame + " frames");
        Assert.Matches(@"^match ended: winner team (0|1) after \d+ waves$", EditorMatch.ResultLine);
        // Both factions must have landed at least one melee hit; one side fighting alone would
        // give a single key.
        Assert.Equal([0, 1], meleeHits.Where(kv => kv.Value > 0).Select(kv => kv.Key).Order());
        Assert.True(deaths > 0);
    }
    [Fact]
    public void The_blows_of_a_three_against_three_battle_in_the_window_scene_each_find_a_free_source_of_the_sound_pool()
    {
        var dry = new List<string>();
        // Collects the lines that carry this text during the battle; the test passes only if there
        // are none.
        using var sink = Log.AddSink((level, text) =>
        {
            if (text.Contains("AUDIO-NYA HABIS", StringComparison.Ordinal))
            {
                dry.Add(text);
            }
        });
        // The new GUID gives each run its own folder, so no run finds sounds cached by another.
        var cache = Path.Combine(Path.GetTempPath(), "fivefold-battle-sounds-" + Guid.NewGuid().ToString("N"));
        var options = EditorMatchOptions.Parse(["--mode", "3v3", "--map", "1", "--seed", "5", "--all-ai", "--until-end", "--waves", "4", "--wave-seconds", "10"], out var error);
        Assert.Null(error);
        int mostAtOnce = 0;
        try
        {
            // The game's headless battle: the window's scene with its sounds from the shipped packs.
            using var loop = new EngineLoop();
            GameContent.Start(new Fivefold.Services.Host.Content.ContentHost(Path.Combine(Application.dataPath, "content")), cache, 1 << 20);
            SceneManager.Register(new BattleWindowSceneBuilder(), -1);
            EditorMatch.Begin(options);
            for (int frame = 0; frame < 60 * 300 && !EditorMatch.HasEnded; frame++)
            {
                loop.Step(1f / 60f);
                if (InGameUtility.Ins is { } director)
                {
                    // Sampled after each step, since the sources are busy only for a while and a
                    // count at the end would miss the peak.
                    mostAtOnce = Math.Max(mostAtOnce, director.thePoolableAudio.Count(a => a.isPlayingAnything));
                }
            }
            foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            {
                GameObject.DestroyImmediate(root);
            }
        }
        finally
        {
            // The loop belongs to the try block and is disposed before this runs. A folder that
            // cannot be deleted is left behind, so the clean-up does not hide the result of the
            // test.
            try { Directory.Delete(cache, recursive: true); } catch (IOException) { }
        }
        Assert.True(EditorMatch.HasEnded);
        // The clashes were heard, many blows at once, and none of them had to be piled onto a busy source.
        Assert.True(mostAtOnce > 8, "at most " + mostAtOnce + " sounds at once");
        Assert.Empty(dry);
    }
}
