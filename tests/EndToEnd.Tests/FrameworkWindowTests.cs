/*
 * Opens the framework's map in a real window on a virtual screen, has the game save a screenshot,
 * and judges the drawing by counting coloured pixels. The counts are lower bounds, so the test
 * tells that each part is drawn, not where it stands.
 */
namespace Fivefold.EndToEnd.Tests;

public class FrameworkWindowTests
{
    [Fact]
    public void The_framework_map_opened_on_its_own_draws_both_bases_and_its_command_bar()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null)
        {
            // No virtual screen on this machine: the window cannot be checked here.
            return;
        }
        string shot = Path.Combine(GameProcess.NewDataDirectory(), "shot.png");
        var result = GameProcess.InWindow(screen, display => GameProcess.Run(
            new[] { "--scene", "FrameworkMap", "--offline", "--frames", "240", "--screenshot", shot, "--data-dir", GameProcess.NewDataDirectory() },
            new Dictionary<string, string?> { ["DISPLAY"] = display }));
        Assert.True(result.ExitCode == 0, GameProcess.Describe(result));
        var image = PngImage.Read(shot);
        int blue = 0, red = 0, ground = 0, gold = 0;
        // Stepping by two both ways samples one pixel in four, and the bounds below count samples:
        // 200 red ones stand for about 800 pixels of the picture.
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                blue += WindowTests.Matches("blue", c) ? 1 : 0;
                red += WindowTests.Matches("red", c) ? 1 : 0;
                // Each channel must lie less than 25 from the field's colour (80, 92, 72): a red
                // value of 104 counts, 105 does not.
                ground += Math.Abs(c.r - 80) < 25 && Math.Abs(c.g - 92) < 25 && Math.Abs(c.b - 72) < 25 ? 1 : 0;
                gold += c.r > 200 && c.g > 150 && c.b < 90 ? 1 : 0;
            }
        }
        // The player's centre and buttons are blue; the computer player's centre is red; mines are gold on the field.
        Assert.True(ground > 20_000, $"the field covers only {ground} sampled pixels");
        Assert.True(blue > 2_000, $"the player's base and the bar cover only {blue} sampled pixels");
        Assert.True(red > 200, $"the computer player's base covers only {red} sampled pixels");
        Assert.True(gold > 50, $"the mines cover only {gold} sampled pixels");
    }
}
