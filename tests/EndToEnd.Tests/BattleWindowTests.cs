using System.Globalization;

namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// The game plays a short scripted battle by itself through the pointer: it buys units from the
/// shop, upgrades one and watches the first waves. The report says what the match reached and
/// where the last frame should show the HUD and the two armies; the screenshot is read back.
/// </summary>
public class BattleWindowTests
{
    private static Dictionary<string, string> Values(string[] lines) => lines
        .Where(l => !l.StartsWith("probe ", StringComparison.Ordinal) && !l.StartsWith("log ", StringComparison.Ordinal) && l.Contains(' '))
        .ToDictionary(l => l[..l.IndexOf(' ')], l => l[(l.IndexOf(' ') + 1)..]);

    private static void AssertMatchAdvanced(Dictionary<string, string> values, string[] lines)
    {
        string all = string.Join("\n", lines);
        Assert.Equal("5", values["taps"]);
        Assert.True(int.Parse(values["waves"], CultureInfo.InvariantCulture) >= 1, all);
        Assert.True(int.Parse(values["grid"], CultureInfo.InvariantCulture) >= 3, all);
        Assert.True(int.Parse(values["units"], CultureInfo.InvariantCulture) > 10, all);
        Assert.Equal("1", values["upgraded"]);
        Assert.Contains(values["state"], new[] { "running", "won", "lost" });
        // The units are the faction's own, with their table stats, and they fought each other:
        // a unit fell or one stands below its full health, not only a core.
        Assert.Equal(values["units"], values["defined"]);
        Assert.Matches(@"^\S.* \d+$", values["card"]);
        Assert.DoesNotContain("Soldier", values["card"]);
        Assert.True(int.Parse(values["fallen"], CultureInfo.InvariantCulture) + int.Parse(values["hurt"], CultureInfo.InvariantCulture) > 0, all);
    }

    [Fact]
    public void A_scripted_battle_headless_buys_upgrades_and_reaches_the_waves()
    {
        string folder = GameProcess.NewDataDirectory();
        string report = Path.Combine(folder, "report.txt");
        var result = GameProcess.Run(["--headless", "--frames", "1500", "--script", "battle", "--report", report, "--data-dir", folder]);
        Assert.True(result.ExitCode == 0, GameProcess.Describe(result));
        var lines = File.ReadAllLines(report);
        AssertMatchAdvanced(Values(lines), lines);
    }

    [Fact]
    public void A_scripted_battle_in_the_window_draws_the_field_the_armies_and_the_hud()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null)
        {
            // No virtual screen on this machine: the window cannot be checked here.
            return;
        }
        string folder = GameProcess.NewDataDirectory();
        string shot = Path.Combine(folder, "battle.png");
        string report = Path.Combine(folder, "report.txt");
        var result = GameProcess.InWindow(screen, display => GameProcess.Run(
            // The shot is taken while the first waves' armies close on each other: once the two sides
            // are locked in their fight, every red unit can stand behind a blue one.
            ["--script", "battle", "--frames", "1200", "--screenshot", shot, "--report", report, "--data-dir", folder],
            new Dictionary<string, string?> { ["DISPLAY"] = display }, timeoutSeconds: 240));
        Assert.True(result.ExitCode == 0, GameProcess.Describe(result));

        var lines = File.ReadAllLines(report);
        AssertMatchAdvanced(Values(lines), lines);

        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var probes = lines.Where(l => l.StartsWith("probe ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
        var names = probes.Select(p => p[1]).ToList();
        Assert.Contains("shop-panel", names);
        Assert.Contains("unit-card", names);
        Assert.Contains("blue-unit", names);
        Assert.Contains("red-unit", names);
        var wrong = new List<string>();
        foreach (var p in probes)
        {
            int x = int.Parse(p[2], CultureInfo.InvariantCulture), y = int.Parse(p[3], CultureInfo.InvariantCulture);
            // Units are small and lit, and a model wears its team colour on some of its parts only
            // (boots, shoulders, tabards, front and back): a probe passes when the colour shows near
            // the point, whichever way the unit faces and however far off it stands.
            int reach = p[1].EndsWith("-unit", StringComparison.Ordinal) ? 6 : 0;
            bool found = false;
            for (int dy = -reach; dy <= reach && !found; dy++)
            {
                for (int dx = -reach; dx <= reach && !found; dx++)
                {
                    var c = image[Math.Clamp(x + dx, 0, image.Width - 1), Math.Clamp(y + dy, 0, image.Height - 1)];
                    found = WindowTests.Matches(p[4], c) || (reach > 0 && ShadedFace(p[4], c));
                }
            }
            if (!found)
            {
                wrong.Add($"{p[1]} at ({x}, {y}) is {image[x, y]}, expected {p[4]}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // The gold counter in the top bar is drawn as yellow glyphs.
        int yellow = 0;
        for (int y = 5; y < 35; y++)
        {
            for (int x = 60; x < 200; x++)
            {
                yellow += WindowTests.Matches("yellow", image[x, y]) ? 1 : 0;
            }
        }
        Assert.True(yellow > 30, $"only {yellow} yellow pixels in the gold counter");
    }

    /// <summary>
    /// A unit's face turned from the light is dark, but keeps its team's hue: far stronger than the
    /// leather browns, the sky-blue trims and the reddish skins the factions wear of their own.
    /// </summary>
    private static bool ShadedFace(string expect, (int r, int g, int b) c) => expect switch
    {
        "red" => c.r > 35 && c.r > 2 * c.g && c.r > 2 * c.b,
        "blue" => c.b > 35 && c.b > 1.6 * c.r && c.b > 1.8 * c.g,
        _ => false,
    };

    [Fact]
    public void A_card_clicked_quicker_than_a_frame_still_buys_its_unit()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null)
        {
            return;
        }
        // The window may not open (a virtual screen refused it while other tests start theirs): again on
        // fresh screens, each taking another display while the ones before still hold theirs.
        var screens = new List<VirtualScreen>();
        try
        {
            bool bought = QuickClickBuys(screen);
            for (int attempt = 0; !bought && attempt < 3; attempt++)
            {
                var again = VirtualScreen.TryStart();
                Assert.True(again is not null, "no further virtual screen could start");
                screens.Add(again);
                bought = QuickClickBuys(again);
            }
            Assert.True(bought, "four virtual screens refused the window");
        }
        finally
        {
            foreach (var extra in screens)
            {
                extra.Dispose();
            }
        }
    }

    /// <summary>False only when the game could not open its window; otherwise it asserts the purchase.</summary>
    private static bool QuickClickBuys(VirtualScreen screen)
    {
        string folder = GameProcess.NewDataDirectory();
        string report = Path.Combine(folder, "report.txt");
        var run = Task.Run(() => GameProcess.Run(
            ["--scene", "Gameplay", "--frames", "1800", "--wave-seconds", "120", "--report", report, "--data-dir", folder],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display }, timeoutSeconds: 240));
        Dictionary<string, string> Read() => File.Exists(report) ? Values(File.ReadAllLines(report)) : [];
        // The watching report is rewritten once a second: wait for the shop with its first card on screen.
        string[]? card = null;
        for (var deadline = Patience.Deadline(60); DateTime.UtcNow < deadline && card is null && !run.IsCompleted;)
        {
            Thread.Sleep(100);
            if (File.Exists(report) && Read().GetValueOrDefault("shop") == "1")
            {
                card = File.ReadAllLines(report).FirstOrDefault(l => l.StartsWith("probe unit-card ", StringComparison.Ordinal))?.Split(' ');
            }
        }
        if (card is null && run.IsCompleted && GameProcess.DisplayRefused(run.Result))
        {
            return false;
        }
        Assert.True(card is not null, "the shop never showed its first card"
            + (run.IsCompleted ? $": the game exited with {run.Result.ExitCode}\n{run.Result.Output}\n{run.Result.Errors[Math.Max(0, run.Result.Errors.Length - 3000)..]}" : ""));
        Assert.Equal("0", Read()["grid"]);
        // Right of the probe's edge point, inside the card.
        screen.QuickClick(int.Parse(card[2], CultureInfo.InvariantCulture) + 40, int.Parse(card[3], CultureInfo.InvariantCulture));
        // The report comes once a second of the battle's time, slower on a loaded machine; the last frame writes it too.
        string grid = "0";
        for (var deadline = Patience.Deadline(60); DateTime.UtcNow < deadline && grid == "0" && !run.IsCompleted;)
        {
            Thread.Sleep(100);
            grid = Read().GetValueOrDefault("grid", "0");
        }
        var result = run.Result;
        Assert.Equal("1", Read().GetValueOrDefault("grid", "0"));
        Assert.True(result.ExitCode == 0, GameProcess.Describe(result));
        return true;
    }
}
