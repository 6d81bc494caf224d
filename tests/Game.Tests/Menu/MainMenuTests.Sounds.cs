using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

public sealed partial class MainMenuTests
{
    [Fact]
    public void The_faction_selections_ready_button_sounds_the_selections_start_once_a_press()
    {
        var heard = new MenuAfterBattleTests.HeardClips("start-sound-test:");
        var audio = AudioManager.Create();
        // The manager is kept across the menu's loading, as the game keeps its own.
        GameObject.DontDestroyOnLoad(audio.gameObject);
        audio.audioAsset.selectFactionStartingClip = Fivefold.Engine.Audio.AudioClip.CreateSilent("start-sound-test:start", 0.2f);
        Fivefold.Engine.Audio.AudioListener.Backend = heard;
        try
        {
            SignIn();
            Menu.ShowSelectFactionGUI();
            var ready = Menu.selectFactionPanel!.transform.Find("SelectFactionReady")!.GetComponent<Button>()!;
            ready.onClick.Invoke();
            Frames(2);
            Assert.Equal(["start-sound-test:start"], heard.Names);
            // The choice is locked in by the first press; a second press is a press all the same.
            Assert.All(Menu.factionTypeTgl, toggle => Assert.False(toggle.interactable));
            ready.onClick.Invoke();
            Assert.Equal(2, heard.Names.Count);
        }
        finally
        {
            Fivefold.Engine.Audio.AudioListener.Backend = null;
            GameObject.DestroyImmediate(audio.gameObject);
        }
    }
}
