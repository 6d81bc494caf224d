namespace Fivefold.EndToEnd.Tests;

/// <summary>The tutorial as a player reaches it: from the first scene's button into a tutorial battle.</summary>
public sealed class TutorialTests
{
    [Fact]
    public void The_first_scenes_tutorial_button_opens_the_tutorial_battle_at_its_first_hint()
    {
        using var game = GameControl.Start();
        // The first scene offers the battles once the content packs are in.
        game.WaitFor("popup", reply => reply.Contains("Update Available"), 60);
        game.Press("AcceptButton");
        game.WaitForText("Content ready", 60);
        game.Press("Tutorial");
        game.WaitForScene("Gameplay", 60);
        game.WaitFor("read TutorialHintText", r => r.StartsWith("ok Welcome, commander!", StringComparison.Ordinal), 60);
        game.Press("TutorialNext");
        game.WaitFor("read TutorialHintText", r => r.StartsWith("ok Your base stands", StringComparison.Ordinal), 10);
    }
}
