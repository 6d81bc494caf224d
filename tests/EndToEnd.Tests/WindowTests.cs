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
        var result = GameProcess.RunAssembly(SceneAssembly, new[] { "--frames", "40", "--screenshot", shot, "--report", report },
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });
        Assert.True(result.ExitCode == 0, result.Errors);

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
}
