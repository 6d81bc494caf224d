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
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        // A blank frame compresses to a few hundred bytes; a drawn scene is far larger.
        Assert.True(bytes.Length > 8_000, $"the screenshot looks blank ({bytes.Length} bytes)");
    }
}
