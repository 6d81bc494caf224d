namespace Fivefold;

/// <summary>A global silence that also locks the spell book of the players of the other team.</summary>
public class SilenceSpellSkill : GlobalSkillBasic
{
    public override void OnEffectDelayTimedOut()
    {
        base.OnEffectDelayTimedOut();
        SilenceBook(true);
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        SilenceBook(false);
    }

    private void SilenceBook(bool status)
    {
        if (ownerFactionTeamId == GameManager.PlayerFactionTeamID || GameplayUIManager.Ins is not { } hud)
        {
            return;
        }

        foreach (var button in hud.spellBookCaster)
        {
            button?.Silenced(status);
        }

        hud.spellBookNukeCaster?.Silenced(status);
    }
}
