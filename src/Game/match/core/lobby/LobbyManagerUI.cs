/*
 * Drives the single-player lobby screen. Init stores the owning manager, fills the map dropdown
 * and prepares both option menus; the map texts are then read from whatever map the manager
 * reports as current. Info messages are shown by ShowInfoMessage and hidden by Update when their
 * timer runs out. The screen is left through StartGame, which loads the current map's scene, or
 * LoadMainMenu.
 */
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>The single-player lobby's screen: the map choice and details, the two options, the seat rows and an info line.</summary>
public class LobbyManagerUI : Behaviour
{
    public string mainMenuScene = "";
    public Transform? lobbyFactionParent;
    public Dropdown? mapDropDownMenu;
    public Text? mapInitialPopulationText;
    public Text? mapDescriptionText;
    public Text? mapMaxFactionsText;
    public DefeatConditionMenu defeatConditionMenu = new();
    public SpeedModifierMenu speedModifierMenu = new();
    public Text? infoMessageText;
    public float infoMessageReload = 2f;
    public float infoMessageTimer;
    public LobbyManager? manager;

    public void Init(LobbyManager owner, List<string> mapNames)
    {
        // Must be set before the dropdown is filled, because UpdateMapUIInfo returns early while
        // manager is null and the map texts would stay unset.
        manager = owner;
        UpdateMapDropDownMenu(mapNames);
        defeatConditionMenu.Init(null);
        speedModifierMenu.Init(null);
        infoMessageText?.gameObject.SetActive(false);
    }

    public void UpdateMapDropDownMenu(List<string> mapNames)
    {
        if (mapDropDownMenu is not null)
        {
            mapDropDownMenu.ClearOptions();
            mapDropDownMenu.AddOptions(mapNames);
            mapDropDownMenu.SetValueWithoutNotify(0);
        }
        // The value was set without notifying listeners, so the map texts are refreshed here
        // explicitly.
        UpdateMapUIInfo();
    }

    public void UpdateMapUIInfo()
    {
        if (manager is null || manager.availableMaps.Length == 0)
        {
            return;
        }
        var map = manager.GetCurrentMap();
        UiFactory.Show(mapInitialPopulationText, "Starting population: " + map.GetInitialPopulation());
        UiFactory.Show(mapDescriptionText, map.GetDescription());
        UiFactory.Show(mapMaxFactionsText, "Factions: up to " + map.GetMaxFactions());
    }

    public int GetMapDropDownValue() => mapDropDownMenu?.value ?? 0;

    public void ShowInfoMessage(string message)
    {
        if (infoMessageText is null)
        {
            return;
        }
        // A new message restarts the countdown, so it replaces the current one and gets the full
        // time.
        infoMessageTimer = infoMessageReload;
        infoMessageText.text = message;
        infoMessageText.gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (infoMessageText is null || !infoMessageText.gameObject.activeSelf)
        {
            return;
        }
        if (infoMessageTimer > 0f)
        {
            // With the default 2 seconds and frames of 0.5, four frames bring the timer to 0 and
            // the fifth hides the text.
            infoMessageTimer -= Time.deltaTime;
        }
        else
        {
            infoMessageText.gameObject.SetActive(false);
        }
    }

    public void SetLobbyFactionParent(GameObject row)
    {
        row.transform.SetParent(lobbyFactionParent, false);
        row.transform.localScale = Vector3.One;
    }

    public void StartGame()
    {
        if (manager is null)
        {
            return;
        }
        if (NetworkLobbyManager_Photon.Ins is { } online)
        {
            // The online lobby manager must not live on into a single-player battle, where
            // NetworkLobbyManager_Photon.Ins would still find it.
            GameObject.Destroy(online.gameObject);
        }
        ShowInfoMessage("Starting game...");
        SceneManager.LoadScene(manager.GetCurrentMap().GetScene());
    }

    public void LoadMainMenu()
    {
        if (!string.IsNullOrEmpty(mainMenuScene))
        {
            if (manager is not null)
            {
                GameObject.Destroy(manager.gameObject);
            }
            SceneManager.LoadScene(mainMenuScene);
        }
    }
}
