using System.Globalization;

namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// The window drawn for real under a virtual screen: world shapes and every widget kind, a
/// click made with the X server's own pointer, and the screenshot read back pixel by pixel.
/// </summary>
public class WindowTests
{
    private static string SceneAssembly
    {
        get
        {
            string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(GameProcess.RepositoryRoot, "tests", "EndToEnd.Tests", "WindowScene", "bin", configuration, "net10.0", "Fivefold.WindowScene.dll");
        }
    }

    /// <summary>Whether a pixel shows the colour a probe expects (shapes are lit, so hues are judged loosely).</summary>
    public static bool Matches(string expect, (int r, int g, int b) c) => expect switch
    {
        "red" => c.r > 140 && c.g < 90 && c.b < 90,
        "darkred" => c.r is > 50 and < 140 && c.g < 40 && c.b < 40,
        "blue" => c.b > 150 && c.r < 110 && c.b > c.g + 40,
        "green" => c.g > 140 && c.r < 120 && c.b < 120,
        "orange" => c.r > 200 && c.g is > 100 and < 180 && c.b < 60,
        "darkorange" => c.r is > 70 and <= 200 && c.g is > 35 and < 140 && c.b < 40 && c.r > c.g + 25,
        "yellow" => c.r > 200 && c.g > 170 && c.b < 90,
        "purple" => c.r > 100 && c.b > 150 && c.g < 100,
        "cyan" => c.g > 180 && c.b > 180 && c.r < 80,
        "white" => c.r > 230 && c.g > 230 && c.b > 230,
        "grey" or "midgrey" => Math.Abs(c.r - c.g) < 20 && Math.Abs(c.g - c.b) < 20 && c.r is > 60 and < 210,
        "panel" => c.r < 60 && c.g < 60 && c.b < 75,
        "lightcyan" => c.b > 200 && c.g > 180 && c.r < 160,
        "paleyellow" => c.r > 200 && c.g > 180 && c.b is > 60 and < 200,
        "ink" => c.r < 90 && c.g < 90 && c.b < 90,
        "selection" => c.b > 220 && c.r is > 130 and < 200 && c.g is > 170 and < 230,
        _ => throw new ArgumentException($"unknown colour class '{expect}'"),
    };

    [Fact]
    public void Shapes_and_widgets_are_drawn_where_they_are_and_a_real_click_presses_the_button()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null)
        {
            // No virtual screen on this machine: the window cannot be checked here.
            return;
        }
        string folder = GameProcess.NewDataDirectory();
        string shot = Path.Combine(folder, "gallery.png");
        string report = Path.Combine(folder, "report.txt");
        var result = GameProcess.InWindow(screen, display => GameProcess.RunAssembly(SceneAssembly, new[] { "--frames", "40", "--screenshot", shot, "--report", report },
            new Dictionary<string, string?> { ["DISPLAY"] = display }));
        Assert.True(result.ExitCode == 0, GameProcess.Describe(result));

        var lines = File.ReadAllLines(report);
        string Value(string key) => lines.First(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..];
        Assert.Equal("1", Value("clicks"));
        if (File.Exists("/usr/lib/x86_64-linux-gnu/libXtst.so.6") || File.Exists("/usr/lib/libXtst.so.6"))
        {
            Assert.Equal("xtest", Value("click-path"));
        }
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
        {
            Assert.Equal("system", Value("font"));
        }

        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var probes = lines.Where(l => l.StartsWith("probe ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
        Assert.True(probes.Count >= 15, $"only {probes.Count} probes were reported");
        var wrong = new List<string>();
        foreach (var p in probes)
        {
            string name = p[1], expect = p[4];
            int x = int.Parse(p[2], CultureInfo.InvariantCulture), y = int.Parse(p[3], CultureInfo.InvariantCulture);
            if (expect == "text")
            {
                // The title's white and yellow glyphs: enough bright pixels of both round its centre.
                int white = 0, yellow = 0;
                for (int dy = -15; dy <= 15; dy++)
                {
                    for (int dx = -150; dx <= 150; dx++)
                    {
                        var c = image[Math.Clamp(x + dx, 0, image.Width - 1), Math.Clamp(y + dy, 0, image.Height - 1)];
                        white += Matches("white", c) ? 1 : 0;
                        yellow += Matches("yellow", c) ? 1 : 0;
                    }
                }
                if (white < 150 || yellow < 150)
                {
                    wrong.Add($"{name}: {white} white and {yellow} yellow pixels");
                }
                continue;
            }
            var pixel = image[x, y];
            if (!Matches(expect, pixel))
            {
                wrong.Add($"{name} at ({x}, {y}) is {pixel}, expected {expect}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Runs one of the window scene's other scenes and reads back its report and screenshot; null without a virtual screen.</summary>
    private static (string[] report, PngImage image)? RunScene(string scene, int frames)
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null)
        {
            return null;
        }
        string folder = GameProcess.NewDataDirectory();
        string shot = Path.Combine(folder, scene + ".png");
        string report = Path.Combine(folder, scene + ".txt");
        var result = GameProcess.InWindow(screen, display => GameProcess.RunAssembly(SceneAssembly, new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--scene", scene, "--screenshot", shot, "--report", report },
            new Dictionary<string, string?> { ["DISPLAY"] = display }));
        Assert.True(result.ExitCode == 0, GameProcess.Describe(result));
        return (File.ReadAllLines(report), PngImage.Read(shot));
    }

    private static int Count(PngImage image, int x, int y, int width, int height, string expect)
    {
        int found = 0;
        for (int py = Math.Max(0, y); py < Math.Min(image.Height, y + height); py++)
        {
            for (int px = Math.Max(0, x); px < Math.Min(image.Width, x + width); px++)
            {
                found += Matches(expect, image[px, py]) ? 1 : 0;
            }
        }
        return found;
    }

    private static int[] Numbers(string line, int skip) => line.Split(' ').Skip(skip).Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    // Each key edge sent once the window has read the one before.
    [InlineData("signin")]
    // The whole script sent within one frame: the window reads it back in its order, chords and all.
    [InlineData("signin-burst")]
    public void A_sign_in_form_takes_typing_tab_select_all_copy_and_paste_from_real_keys(string scene)
    {
        // A bound only, far above what a loaded machine needs: the form ends once its keys are done, however long the window takes to read them.
        if (RunScene(scene, 20000) is not var (lines, image))
        {
            return;
        }
        string Field(string name) => lines.First(l => l.StartsWith($"field {name} ", StringComparison.Ordinal));
        // Typed, tabbed away and back, all selected and typed over.
        Assert.StartsWith("field Name [ada] focused False", Field("Name"));
        Assert.StartsWith("field Password [hunter2] focused False", Field("Password"));
        // Pasted from the name, typed on at the end, two characters selected back with Shift+Left.
        Assert.Equal("field Display-name [ada7] focused True selection 4 2", Field("Display-name"));
        Assert.Contains("clipboard [ada]", lines);
        var display = Numbers(lines.First(l => l.StartsWith("rect Display-name ", StringComparison.Ordinal)), 2);
        Assert.True(Count(image, display[0], display[1], display[2], display[3], "ink") > 40, "no text drawn in the display name field");
        Assert.True(Count(image, display[0], display[1], display[2], display[3], "selection") > 40, "no selection drawn in the display name field");
        var password = Numbers(lines.First(l => l.StartsWith("rect Password ", StringComparison.Ordinal)), 2);
        Assert.True(Count(image, password[0], password[1], password[2], password[3], "ink") > 40, "no asterisks drawn in the password field");
    }

    [Fact]
    public void Russian_arabic_and_chinese_phrases_are_drawn_with_glyphs_of_their_own()
    {
        if (RunScene("phrases", 20) is not var (lines, image))
        {
            return;
        }
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") && File.Exists("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"))
        {
            // Every character of the phrase table has a glyph: none is drawn as the fallback.
            Assert.Contains("uncovered 0", lines);
        }
        foreach (var line in lines.Where(l => l.StartsWith("phrase ", StringComparison.Ordinal)))
        {
            var r = Numbers(line, 2);
            int lit = Count(image, r[0], r[1], r[2], r[3], "white");
            Assert.True(lit > 300, $"{line}: only {lit} text pixels");
        }
        // Arabic is set from the right: its glyphs crowd the right of its panel, none at the far left.
        var arabic = Numbers(lines.First(l => l.StartsWith("phrase Arabic ", StringComparison.Ordinal)), 2);
        Assert.True(Count(image, arabic[0] + arabic[2] - 200, arabic[1], 200, arabic[3], "white") > 200);
        Assert.Equal(0, Count(image, arabic[0], arabic[1], 200, arabic[3], "white"));
    }

    [Fact]
    public void A_beam_a_chain_an_area_and_a_trail_are_drawn_in_their_colours()
    {
        if (RunScene("effects", 60) is not var (lines, image))
        {
            return;
        }
        var probes = lines.Where(l => l.StartsWith("probe ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
        Assert.Equal(4, probes.Count);
        var wrong = new List<string>();
        foreach (var p in probes)
        {
            int x = int.Parse(p[2], CultureInfo.InvariantCulture), y = int.Parse(p[3], CultureInfo.InvariantCulture);
            // Ribbons are a few pixels wide: anything of their colour close by will do.
            if (Count(image, x - 4, y - 4, 9, 9, p[4]) == 0)
            {
                wrong.Add($"{p[1]} at ({x}, {y}) is {image[Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1)]}, expected {p[4]}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The embers: many orange particles above the ring.
        var ring = probes.First(p => p[1] == "area-ring");
        int rx = int.Parse(ring[2], CultureInfo.InvariantCulture), ry = int.Parse(ring[3], CultureInfo.InvariantCulture);
        Assert.True(Count(image, rx - 200, ry - 120, 200, 120, "orange") > 200);
    }
}
