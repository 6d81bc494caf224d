namespace Fivefold;

/// <summary>Alternative main-menu buttons bound to scene controls: the profile opens with a way back; the rest do nothing yet.</summary>
public sealed class MainMenuVelk : Behaviour
{
    public GameObject? ProfilePanel;
    public GameObject?[] ArchieveIcon = [];

    public void Profile()
    {
        ProfilePanel?.SetActive(true);
        AddBackFunction();
    }

    public void AddBackFunction()
    {
        if (MainMenuUIManager.Ins is { } menu)
        {
            BackEventManager.Ins?.AddBackFunction(menu.ShowMainMenu);
        }
    }

    public void SetArchieveIcon(int p)
    {
        for (int i = 0; i < ArchieveIcon.Length; i++)
        {
            ArchieveIcon[i]?.SetActive(i == p);
        }
    }

    public void ShowGuild()
    {
    }

    public void ShowSkillTree()
    {
    }

    public void ShowNormalBattle()
    {
    }

    public void ShowRankedBattle()
    {
    }
}
