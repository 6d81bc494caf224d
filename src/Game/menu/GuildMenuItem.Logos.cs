using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The logo and flag pickers of the Create tab and the logo editor of the joined view: they offer the guild logos the player owns.</summary>
public sealed partial class GuildMenuItem
{
    public GameObject? choseImagePanel;
    public Transform? choseImageTrf;
    public Func<Transform, GuildLogoList>? listLogo;
    public readonly List<Toggle> logoTgl = new();
    public readonly List<Toggle> flagTgl = new();
    public ToggleGroup? logogroupTgl;
    public SocialPicture? logoGuildImg;
    public GameObject? guildLogoObj;
    public Transform? guildIconTrf;
    public readonly List<Toggle> guildLogoTgl = new();
    public ToggleGroup? guildLogoGroupTgl;
    /// <summary>Which picker the shared picker panel serves: the logo's or the flag's.</summary>
    private bool pickingFlag;

    private void Pick(List<Toggle> toggles, Transform? container, ToggleGroup? group, GameObject? panel, bool log)
    {
        toggles.Clear();
        MenuWidgets.ClearChildren(container);
        panel?.SetActive(true);
        PlayFabBackend.Ins?.GetInventoryPlayer(items =>
        {
            foreach (var item in items.Where(i => i.type == ItemClass.Guild))
            {
                if (listLogo is null || container is null)
                {
                    break;
                }
                if (log)
                {
                    Log.Info("Populate Logo:" + item.getId);
                }
                var row = listLogo(container);
                row.Setup(item.id, group);
                if (row.GetToggle() is { } toggle)
                {
                    toggles.Add(toggle);
                }
            }
        }, allowCache: true);
    }

    /// <summary>The number in the name of the first chosen row; null when none is on.</summary>
    private static int? Chosen(List<Toggle> toggles) =>
        toggles.FirstOrDefault(t => EngineObject.IsAlive(t.gameObject) && t.isOn) is { } on && int.TryParse(on.gameObject.name, out int id) ? id : null;

    public void PopulateLogo()
    {
        pickingFlag = false;
        Pick(logoTgl, choseImageTrf, logogroupTgl, choseImagePanel, log: true);
    }

    public void ConfirmLogo()
    {
        if (Chosen(logoTgl) is { } id)
        {
            logo = id;
            logoGuildImg?.ShowGuildLogo(logo, flag, nameInputField?.text);
        }
        choseImagePanel?.SetActive(false);
    }

    public void PopulateFlag()
    {
        pickingFlag = true;
        Pick(flagTgl, choseImageTrf, logogroupTgl, choseImagePanel, log: false);
    }

    /// <summary>The flag keeps the picker open and shows no preview.</summary>
    public void ConfirmFlag()
    {
        if (Chosen(flagTgl) is { } id)
        {
            flag = id;
            logoGuildImg?.ShowGuildLogo(logo, flag, nameInputField?.text);
        }
    }

    /// <summary>The picker panel's confirm: the logo's or the flag's, whichever opened it.</summary>
    public void ConfirmPicker()
    {
        if (pickingFlag)
        {
            ConfirmFlag();
        }
        else
        {
            ConfirmLogo();
        }
    }

    public void PopulateLogoGuild() => Pick(guildLogoTgl, guildIconTrf, guildLogoGroupTgl, guildLogoObj, log: true);

    /// <summary>The host stores the logo for the leader only; a vice sees the chosen one until the next check.</summary>
    public void ConfirmLogoGuild()
    {
        if (Chosen(guildLogoTgl) is not { } id)
        {
            return;
        }
        logo = id;
        Clans?.ChangeIcon(logo, () =>
        {
            var clan = Clans?.currentClan;
            guildIconImg?.ShowGuildLogo(logo, clan?.flag ?? 0, clan?.name);
            guildLogoObj?.SetActive(false);
        });
    }
}
