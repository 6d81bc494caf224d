using System.Globalization;
using System.Text;
using Fivefold.Engine.Storage;

namespace Varrow;

/// <summary>
/// Campaign progress: one line "code:1" or "code:0" per scenario in the profile's
/// "/scenarios.save". Every change writes the whole file aside and swaps it in, so a crash
/// leaves either the old progress or the new one, never none.
/// </summary>
public static class MissionSaveLoad
{
    public const string FileName = "/scenarios.save";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string SavePath => Application.persistentDataPath + FileName;

    public static void SaveScenario(string scenarioCode, bool completed)
    {
        var lines = ReadLines().Where(line => CodeOf(line) != scenarioCode).ToList();
        lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", scenarioCode, completed ? 1 : 0));
        Write(lines);
    }

    public static Dictionary<string, bool> LoadScenarios()
    {
        var progress = new Dictionary<string, bool>();
        foreach (var line in ReadLines())
        {
            var parts = line.Split(':');
            // A line this program did not write (no colon, no number) is skipped, not guessed at.
            if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                Log.Warning("[MissionSaveLoad] Skipping a damaged progress line.");
                continue;
            }
            progress[parts[0]] = value == 1;
        }
        return progress;
    }

    public static void UnlockScenario(string scenarioCode) => SaveScenario(scenarioCode, true);

    public static void ClearSavedScenarios()
    {
        if (!File.Exists(SavePath))
        {
            return;
        }
        Write(ReadLines().Select(line => CodeOf(line) + ":0").ToList());
    }

    private static string CodeOf(string line)
    {
        int colon = line.IndexOf(':');
        return colon < 0 ? line : line[..colon];
    }

    private static List<string> ReadLines()
    {
        if (!File.Exists(SavePath))
        {
            return new List<string>();
        }
        return File.ReadAllText(SavePath, Utf8).Split('\n').Where(line => line.Length > 0).ToList();
    }

    private static void Write(List<string> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }
        try
        {
            if (Path.GetDirectoryName(SavePath) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            PreferenceStore.WriteAtomically(SavePath, Utf8.GetBytes(text.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[MissionSaveLoad] Campaign progress not saved: " + e.Message);
        }
    }
}
