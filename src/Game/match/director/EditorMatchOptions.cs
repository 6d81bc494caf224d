/*
 * Holds the settings a directly opened battle starts with and fills them from command-line
 * arguments. Parse begins with an instance carrying the defaults, walks the arguments once from
 * left to right and overwrites a property for each option it knows. It reports failure through its
 * error output and not by throwing, so a caller must check that output before using the result.
 * The opponent's faction, the difficulty and the local player's properties have no option here;
 * they keep their defaults unless other code sets them.
 */
using System.Globalization;

namespace Fivefold;

/// <summary>The options of a battle opened directly, the way the developer opens the battle scene on its own.</summary>
public sealed class EditorMatchOptions
{
    /// <summary>
    /// This is the scene builder's own array, not a copy, so writing to an element here would
    /// change it there too.
    /// </summary>
    public static readonly string[] FactionNames = GameplaySceneBuilder.FactionNames;

    public int MapId { get; set; }
    public GameMode Mode { get; set; } = GameMode.OneVsOne;
    public MatchType MatchType { get; set; } = MatchType.AI;
    public int Seed { get; set; } = 1;
    public string LocalFaction { get; set; } = "Human";
    /// <summary>The one opponent's faction where the room drew it; none takes the faction after the player's.</summary>
    public string? OpponentFaction { get; set; }
    public bool AllAi { get; set; }
    public bool UntilEnd { get; set; }
    public int WaveCount { get; set; } = InGameDataCenter.DEFAULT_MAX_WAVE_COUNT;
    public float WaveDuration { get; set; } = InGameDataCenter.DEFAULT_WAVE_DURATION;
    /// <summary>The computer players' difficulty a player chose; none plays the editor's top difficulty.</summary>
    public AIDifficulty? Difficulty { get; set; }
    /// <summary>The local player's match data as the match reads it from player properties (the skill-tree boosts); none by default.</summary>
    public IReadOnlyDictionary<string, object?> LocalProperties { get; set; } = new Dictionary<string, object?>();

    /// <summary>
    /// Computed from Mode on each read, so it cannot drift from it; a mode other than the two named
    /// counts as one player a team.
    /// </summary>
    public int PlayersPerTeam => Mode switch { GameMode.ThreeVsThree => 3, GameMode.FiveVsFive => 5, _ => 1 };

    public const string Usage = """
          --scene Gameplay     open the battle directly, offline, against computer opponents
          --map N              map id (0 to 2)
          --mode M             1v1, 3v3 or 5v5
          --faction NAME       the local faction: Human, Robot, Angel, Demon or Orc
          --type T             match type number (1 computer opponents, 0 custom, 5 the tutorial)
          --seed N             seed of the match's random numbers
          --waves N            wave count
          --wave-seconds S     wave duration in seconds
          --all-ai             a computer opponent plays the local slot too
          --until-end          run until the match ends and print the result line
        """;

    /// <summary>Reads the battle options out of a command line; other options are left to the caller.</summary>
    public static EditorMatchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        // On a bad value this same object is returned with the options read so far applied and the
        // rest at their defaults. When an option is repeated, the last one wins.
        var o = new EditorMatchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop index onto the value, so the loop does not read that value as an
            // option afterwards. At the end of the list it gives null, which each caller below
            // rejects as a bad value. A following option is taken as the value too: in "--map
            // --seed 3", "--seed" is tried as the map id and fails.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--map":
                    // NumberStyles.None admits digits only, so a sign or a space fails here, as
                    // does a number too large for an int.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int map) || !GameplayMaps.IsValid(map))
                    {
                        // The upper bound follows the layout table: five layouts give "0 to 4".
                        error = "--map needs a map id from 0 to " + (GameplayMaps.Count - 1);
                        return o;
                    }
                    o.MapId = map;
                    break;
                case "--mode":
                    switch (Next())
                    {
                        case "1v1": o.Mode = GameMode.OneVsOne; break;
                        case "3v3": o.Mode = GameMode.ThreeVsThree; break;
                        case "5v5": o.Mode = GameMode.FiveVsFive; break;
                        default: error = "--mode needs 1v1, 3v3 or 5v5"; return o;
                    }
                    break;
                case "--faction":
                    string? faction = Next();
                    // Matching ignores case but keeps the listed spelling, so "orc" is stored as
                    // "Orc".
                    var known = FactionNames.FirstOrDefault(n => string.Equals(n, faction, StringComparison.OrdinalIgnoreCase));
                    if (known is null)
                    {
                        error = "--faction needs one of " + string.Join(", ", FactionNames);
                        return o;
                    }
                    o.LocalFaction = known;
                    break;
                case "--type":
                    // Only the upper bound needs a test, because a minus sign already fails to
                    // parse.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int type) || type > (int)MatchType.Tutorial)
                    {
                        error = "--type needs a match type from 0 to 5";
                        return o;
                    }
                    o.MatchType = (MatchType)type;
                    break;
                case "--seed":
                    // Unlike the other whole numbers, a seed may be negative, such as -7.
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "--seed needs a whole number";
                        return o;
                    }
                    o.Seed = seed;
                    break;
                case "--waves":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int waves) || waves < 1)
                    {
                        error = "--waves needs a positive whole number";
                        return o;
                    }
                    o.WaveCount = waves;
                    break;
                case "--wave-seconds":
                    // The invariant culture makes the point the decimal separator on every
                    // machine. Both limits are accepted: 2 and 600 pass, while 1.5 is refused, and
                    // so is "1e2", because exponents are not allowed.
                    if (!float.TryParse(Next(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seconds) || seconds < 2f || seconds > 600f)
                    {
                        error = "--wave-seconds needs a number from 2 to 600";
                        return o;
                    }
                    o.WaveDuration = seconds;
                    break;
                case "--all-ai":
                    o.AllAi = true;
                    break;
                case "--until-end":
                    o.UntilEnd = true;
                    break;
            }
        }
        return o;
    }
}
