using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The main menu's shell, as far as the sign-in needs it: when the scene starts it loads the
/// player's profile and shows the top bar from the player record; its log-out forgets the
/// remembered sign-in, leaves every service and returns to the login scene.
/// </summary>
public sealed class MainMenuUIManager : Behaviour
{
    public static MainMenuUIManager? Ins { get; private set; }

    public Text? displayNameTxt;
    public Text? levelTxt;
    public Text? goldTxt;
    public Text? gemsTxt;

    /// <summary>The chosen match mode (a <c>MatchType</c> value), its number of players and its map: a new party takes them.</summary>
    public int modeBattle = 2;
    public int maxPlayer = 2;
    public int mapPlayer;

    /// <summary>True once the profile load has finished.</summary>
    public bool IsProfileLoaded { get; private set; }

    protected override void Awake() => Ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this))
        {
            Ins = null;
        }
    }

    protected override void Start()
    {
        ShowTopBarProfil();
        PlayFabBackend.Ins?.GetPlayerProfile(() =>
        {
            IsProfileLoaded = true;
            ShowTopBarProfil();
            ShowVirtualCurrency();
        });
    }

    public void ShowTopBarProfil()
    {
        if (DataManager.Ins is not { } data)
        {
            return;
        }
        string name = data.profile.displayName.Length > 0 ? data.profile.displayName : PlayerPrefs.GetString("Username", "");
        UiFactory.Show(displayNameTxt, name);
        // Levels start at 1: 0 means the profile has not arrived yet.
        UiFactory.Show(levelTxt, data.profile.level > 0 ? "Lv. " + data.profile.level.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
    }

    public void ShowVirtualCurrency()
    {
        if (DataManager.Ins is not { } data)
        {
            return;
        }
        UiFactory.Show(goldTxt, data.profile.gold.ToString(System.Globalization.CultureInfo.InvariantCulture) + " gold");
        UiFactory.Show(gemsTxt, data.profile.gems.ToString(System.Globalization.CultureInfo.InvariantCulture) + " gems");
    }

    public void LogOut()
    {
        PlayFabLogin.ClearAutoLoginData();
        PlayFabLogin.DisconnectAll();
        SceneLoader.Ins?.LoadLoginScene();
    }
}
