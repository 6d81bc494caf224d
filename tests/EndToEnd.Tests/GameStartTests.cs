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
        var result = GameProcess.Run(
            new[] { "--data-dir", GameProcess.NewDataDirectory() },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, result.ExitCode);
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
        var result = GameProcess.Run(
            new[] { "--frames", "20", "--screenshot", shot, "--data-dir", GameProcess.NewDataDirectory() },
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = PngImage.Read(shot);
        // The first scene shows the five faction markers on the ground: count each colour's pixels.
        int ground = 0, red = 0, blue = 0, yellow = 0;
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                ground += Math.Abs(c.r - 58) < 8 && Math.Abs(c.g - 92) < 8 && Math.Abs(c.b - 60) < 8 ? 1 : 0;
                red += WindowTests.Matches("red", c) ? 1 : 0;
                blue += WindowTests.Matches("blue", c) ? 1 : 0;
                yellow += c.r > 150 && c.g > 120 && c.b < 80 ? 1 : 0;
            }
        }
        Assert.True(ground > 20_000, $"the ground covers only {ground} sampled pixels");
        Assert.True(red > 100 && blue > 100 && yellow > 50, $"faction markers: {red} red, {blue} blue, {yellow} yellow sampled pixels");
    }
}
