using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The battle's clock line in the top bar: the preparation countdown until the match starts,
/// then the wave number and the seconds to the local player's next wave, as the director keeps
/// them, until the battle is over.
/// </summary>
public sealed class WaveCountdownText : Behaviour
{
    public Text? text;

    private string shown = "";

    protected override void Update()
    {
        if (text is null || InGameUtility.Ins is not { } director)
        {
            return;
        }
        var clock = director.waveManager;
        string line;
        if (director.isMatchEnded)
        {
            line = "Battle over";
        }
        else if (!director.isPlayerPreparationDone)
        {
            line = director.isAllPlayerLoaded && director.gameplayUIManager is { spellBookTimerTxt.Length: > 0 } hud
                ? "Prepare: " + hud.spellBookTimerTxt
                : "Loading";
        }
        else if (clock.isAtMaxWave)
        {
            line = "Wave " + InGameDataCenter.waveCount + " (last)";
        }
        else if (clock.waveTimerTxt.Length == 0)
        {
            // The timer is hidden (the tutorial paces the waves itself): the wave alone.
            line = "Wave " + clock.curWaveCount;
        }
        else
        {
            line = "Wave " + clock.curWaveCount + "  next in " + clock.waveTimerTxt + " s";
        }
        if (line != shown)
        {
            shown = line;
            text.text = line;
        }
    }
}
