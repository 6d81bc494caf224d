/*
 * Runs the built game as a child process with different command lines and judges it from outside,
 * by exit code, captured output and, for the window run, the pixels of its screenshot. The tests
 * tell three exits apart: 0 for a completed run, 2 for refused options, 3 for a missing display.
 * Runs meant to get past option parsing each get a new data directory, so they share no profile.
 */
namespace Fivefold.EndToEnd.Tests;

public class GameStartTests
{
    [Fact]
    public void Headless_run_completes_its_frames_and_exits_cleanly()
    {
        var result = GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", GameProcess.NewDataDirectory() });
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("ran 30 frames", result.Output);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_fails()
    {
        // A null value removes the variable from the child's environment, so a desktop session's
        // own display is not inherited.
        var result = GameProcess.Run(
            new[] { "--data-dir", GameProcess.NewDataDirectory() },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, result.ExitCode);
        // Trim drops the final line break, which would otherwise split off an empty second entry.
        Assert.Single(result.Errors.Trim().Split('\n'));
        Assert.Contains("no display", result.Errors);
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--headless")]
    [InlineData("--bogus")]
    public void Bad_options_get_a_clear_error(params string[] arguments)
    {
        var result = GameProcess.Run(arguments);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Fivefold:", result.Errors);
    }

    [Fact]
    public void The_window_opens_draws_and_saves_a_screenshot()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null)
        {
            // No virtual screen on this machine: the window cannot be checked here.
            return;
        }
        string shot = Path.Combine(GameProcess.NewDataDirectory(), "shot.png");
        // The lambda may run up to four times, each with another display and a new profile but the
        // same screenshot path.
        var result = GameProcess.InWindow(screen, display => GameProcess.Run(
            new[] { "--frames", "150", "--screenshot", shot, "--data-dir", GameProcess.NewDataDirectory() },
            new Dictionary<string, string?> { ["DISPLAY"] = display }));
        Assert.True(result.ExitCode == 0, GameProcess.Describe(result));
        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = PngImage.Read(shot);
        // A fresh profile has content to fetch: the first scene asks with a pop-up panel and two blue buttons.
        int panel = 0, blue = 0, text = 0;
        // Steps of two on both axes sample a quarter of the pixels, so 20,000 samples stand for
        // about 80,000 pixels.
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                // Each channel may differ by at most 7: red passes from 24 to 38.
                panel += Math.Abs(c.r - 31) < 8 && Math.Abs(c.g - 36) < 8 && Math.Abs(c.b - 51) < 8 ? 1 : 0;
                blue += WindowTests.Matches("blue", c) ? 1 : 0;
                text += WindowTests.Matches("white", c) ? 1 : 0;
            }
        }
        Assert.True(panel > 20_000, $"the pop-up panel covers only {panel} sampled pixels");
        Assert.True(blue > 2_000, $"the buttons cover only {blue} sampled pixels");
        Assert.True(text > 100, $"only {text} sampled pixels of text");
    }
}
