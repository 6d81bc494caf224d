/*
 * Checks that the data reload button exists only when CheatManager.DevelopmentOverride is true,
 * and follows its label from "Download Data" to "wait" and back once GoogleBackend has parsed the
 * tables.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Match.Hud;

public sealed class DataReloadButtonTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_development_battle_has_the_data_reload_button_which_waits_for_the_tables_and_says_so(bool development)
    {
        // The override is static and must be set before HudBattle builds its interface; the
        // finally block sets it back to null for later tests.
        CheatManager.DevelopmentOverride = development;
        try
        {
            using var b = new HudBattle(waves: 100f);
            var button = b.Ui.DataReloadButton;
            if (!development)
            {
                Assert.Null(button);
                Assert.Null(b.Director.downloadDataTxt);
                return;
            }
            var label = button!.GetComponentInChildren<Text>()!;
            Assert.Same(label, b.Director.downloadDataTxt);
            Assert.Equal("Download Data", label.text);

            // The tap only raises the flag and changes the label; it is ParseData that clears
            // both.
            b.Tap(button);
            Assert.Equal("wait", label.text);
            Assert.True(b.Director.implementDownloadedData);

            // The tables come in: the battle takes their numbers and the button reads as before.
            GoogleBackend.Ins!.ParseData("", [], []);
            Assert.False(b.Director.implementDownloadedData);
            Assert.Equal("Download Data", label.text);
        }
        finally
        {
            CheatManager.DevelopmentOverride = null;
        }
    }
}
