namespace Fivefold.EndToEnd.Tests;

/// <summary>A skill's cast drawn for real in the battle window under a virtual screen.</summary>
public class SkillWindowTests
{
    private static string SceneAssembly
    {
        get
        {
            string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(GameProcess.RepositoryRoot, "tests", "EndToEnd.Tests", "SkillScene", "bin", configuration, "net10.0", "Fivefold.SkillScene.dll");
        }
    }

    // The black hole's dark see-through purple over the field.
    private static bool HolePurple((int r, int g, int b) c) => c.b > c.g + 25 && c.r > c.g + 10 && c.g < 70;

    private static int Count(string family, ref VirtualScreen screen, string folder) =>
        Count(family, ref screen, folder, "0.6", HolePurple, 300, 100, 860, 560);

    private static int Count(string family, ref VirtualScreen screen, string folder, string after, Func<(int r, int g, int b), bool> wanted,
        int left, int top, int right, int bottom)
    {
        string shot = Path.Combine(folder, family + ".png");
        var result = Run(family, shot, screen, after);
        // Other window runs on the machine may take the display between its start and the window:
        // a window that could not open tries again on a screen of its own.
        for (int attempt = 0; attempt < 3 && result.ExitCode != 0 && (result.ExitCode == 3 || (result.Output + result.Errors).Contains("open display", StringComparison.Ordinal)); attempt++)
        {
            Thread.Sleep(500);
            if (VirtualScreen.TryStart() is not { } fresh)
            {
                break;
            }

            screen.Dispose();
            screen = fresh;
            result = Run(family, shot, screen, after);
        }
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output[^Math.Min(result.Output.Length, 400)..]}");
        Assert.Contains($"skill scene {family}: staged", result.Output);
        Assert.Contains("cast made", result.Output);
        var image = PngImage.Read(shot);
        int count = 0;
        for (int y = top; y < bottom; y += 4)
        {
            for (int x = left; x < right; x += 4)
            {
                if (wanted(image[x, y]))
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static GameProcess.Result Run(string family, string shot, VirtualScreen screen, string after) =>
        GameProcess.RunAssembly(SceneAssembly, ["--family", family, "--screenshot", shot, "--after", after],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });

    [Fact]
    public void A_black_hole_cast_in_the_battle_window_covers_its_targets_with_its_sphere()
    {
        var screen = VirtualScreen.TryStart();
        if (screen is null)
        {
            // No virtual screen on this machine: the window cannot be checked here.
            return;
        }
        string folder = GameProcess.NewDataDirectory();
        int hole, hook;
        try
        {
            hole = Count("BlackholeSkill", ref screen, folder);
            hook = Count("HookSkill", ref screen, folder);
        }
        finally
        {
            screen.Dispose();
        }
        Assert.True(hole > 1000 && hook < 50, $"purple samples: black hole {hole}, hook {hook}");
    }
    // The red roofs of the enemy core.
    private static bool RoofRed((int r, int g, int b) c) => c.r > 180 && c.g < 80 && c.b < 80;

    [Fact]
    public void A_scan_shows_the_enemy_base_in_its_picture_beside_the_minimap()
    {
        var screen = VirtualScreen.TryStart();
        if (screen is null)
        {
            return;
        }
        string folder = GameProcess.NewDataDirectory();
        int scan, hook;
        try
        {
            // The picture's place on the 1280 x 720 window, counted from the top.
            var view = WindowBaseView.ScreenRect;
            int left = (int)view.x, right = (int)(view.x + view.width), top = (int)(720 - view.y - view.height), bottom = (int)(720 - view.y);
            scan = Count("ScannerSkill", ref screen, folder, "1.5", RoofRed, left, top, right, bottom);
            hook = Count("HookSkill", ref screen, folder, "0.6", RoofRed, left, top, right, bottom);
        }
        finally
        {
            screen.Dispose();
        }
        Assert.True(scan > 20 && hook < 5, $"roof samples in the base picture: scan {scan}, hook {hook}");
    }
}
