using System.Globalization;
using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The profile panel: tab 0 the player's summary (name, level and experience, guild, id, rank,
/// booster days left, match totals) with the name change; tab 1 the platform skins per faction,
/// equipped when owned.
/// </summary>
public sealed partial class ProfilMenuItem : SingletonBehaviour<ProfilMenuItem>
{
    public const int NameLimit = 15;

    /// <summary>Tier names by rank tier 0 to 6.</summary>
    public static readonly string[] RankNames = ["Bronze", "Silver", "Gold", "Platinum", "Diamond", "Master", "Grandmaster"];
    public static readonly string[] RarityTitles = ["Common", "uncommon", "Rare", "Epic", "Legendary"];

    public Toggle[] leftTgl = [];
    public GameObject[] panelObj = [];
    public InputField? inputName;
    public Text? point;
    public Text? exp;
    public Text? profilNameTxt;
    /// <summary>The nation flag beside the name: it keeps the picture the panel is built with, as nothing of the profile sets it.</summary>
    public Image? profilNationImg;
    public Text? profilLevelTxt;
    public Text? guildNameTxt;
    public Text? idPlayerTxt;
    public Text? profileExpTxt;
    public Slider? profileExpSlide;
    public Text? winTotalTxt;
    public Text? matchTotalTxt;
    public Text? destroyTotaltxt;
    public Text? rankTxt;
    public Toggle[] factionTgl = [];
    public Toggle[] typeTgl = [];
    public int faction;
    public int type;
    /// <summary>The chosen platform skin's picture.</summary>
    public Image? platformImg;
    /// <summary>Per faction toggle of the platform tab: its emblem's animation and picture.</summary>
    public Animator?[] effectFactionPlatformAnim = [];
    public Image?[] effectFactionPlatformImg = [];
    public Text? platformNameTxt;
    public Text? platformEquipTxt;
    public Button? platformBtn;

    public Toggle[] LeftTgl => leftTgl;

    /// <summary>Whether the summary tab is the one shown: back from there leaves the panel.</summary>
    public bool OnFirstTab => leftTgl.Length == 0 || leftTgl[0].isOn;

    public void FirstSetup()
    {
        if (inputName is not null)
        {
            inputName.characterLimit = NameLimit;
        }
        Setup(() =>
        {
            MainMenuUIManager.Ins?.ShowProfile();
            if (leftTgl.Length > 0)
            {
                MenuWidgets.SetQuietly(leftTgl[0], true);
                for (int i = 1; i < leftTgl.Length; i++)
                {
                    MenuWidgets.SetQuietly(leftTgl[i], false);
                }
            }
            ShowTab(0);
        });
    }

    private void ShowTab(int index)
    {
        for (int i = 0; i < panelObj.Length; i++)
        {
            panelObj[i].SetActive(i == index);
        }
    }

    public void Setup(Action onFinish)
    {
        if (DataManager.Ins?.profile is not { } profile)
        {
            onFinish();
            return;
        }
        UiFactory.ShowTyped(profilNameTxt, profile.displayName);
        UiFactory.Show(profilLevelTxt, "Lv. " + MenuWidgets.Number(profile.level));
        UiFactory.ShowTyped(guildNameTxt, profile.guildName.Length > 0 ? "Guild: " + profile.guildName : "No guild");
        UiFactory.Show(idPlayerTxt, "ID: " + profile.playFabID);
        ShowPictureAndRank(profile);
        UiFactory.Show(rankTxt, RankName(profile.idRank) + IndexRank(profile.idRank));
        var now = DateTime.UtcNow;
        // No booster yet: the profile in memory holds today's start instead, a time already passed.
        string today = TimeText.Write(DateTime.Today.ToUniversalTime());
        if (profile.datePoint.Length == 0)
        {
            profile.datePoint = today;
        }
        if (profile.dateExp.Length == 0)
        {
            profile.dateExp = today;
        }
        int pointDays = DaysLeft(profile.datePoint, now), expDays = DaysLeft(profile.dateExp, now);
        Log.Info("Date point: " + profile.datePoint + ", days left " + MenuWidgets.Number(pointDays)
            + "; date exp: " + profile.dateExp + ", days left " + MenuWidgets.Number(expDays) + "; today " + TimeText.Write(now));
        UiFactory.Show(point, "Double point: " + MenuWidgets.Number(pointDays) + " Day");
        UiFactory.Show(exp, "Double exp: " + MenuWidgets.Number(expDays) + " Day");
        var match = profile.matchProfile;
        UiFactory.Show(winTotalTxt, "Wins: " + MenuWidgets.Number(match.totalWin));
        UiFactory.Show(matchTotalTxt, "Matches: " + MenuWidgets.Number(match.totalMatch));
        UiFactory.Show(destroyTotaltxt, "Cores destroyed: " + MenuWidgets.Number(match.coreDestroyedByNormalUnit + match.coreDestroyedByRareUnit + match.coreDestroyedByLegendayUnit));
        MainMenuUIManager.Ins?.PopulateAchievementItem(AchievementManager.Ins?.achievementList ?? AchievementManager.Definitions.ToList(), profile.achievementIDs);
        RequestMatchHistory();
        int need = ExpRequirement(profile.level);
        UiFactory.Show(profileExpTxt, MenuWidgets.Number(profile.exp) + " / " + MenuWidgets.Number(need));
        if (profileExpSlide is not null)
        {
            profileExpSlide.maxValue = need;
            profileExpSlide.value = profile.exp;
        }
        onFinish();
    }

    public void OnToggleChange(int index)
    {
        if (index < 0 || index >= leftTgl.Length || !leftTgl[index].isOn)
        {
            return;
        }
        ShowTab(index);
        SetupMain(index, () => { });
    }

    public void SetupMain(int index, Action onFinish)
    {
        if (index == 0)
        {
            Setup(onFinish);
        }
        else if (index == 1)
        {
            SetupPlatform();
        }
    }

    /// <summary>Tier of a rank index: five steps for each of tiers 0 to 4, then 25 tier 5; anything else tier 6.</summary>
    public static int ConvertRank(int rank) => rank switch
    {
        >= 0 and <= 24 => rank / 5,
        25 => 5,
        _ => 6,
    };

    public static string IndexRank(int rank)
    {
        if (rank is 25 or 26)
        {
            return "";
        }
        int a = new[] { 0, 5, 10, 15, 20 }.Count(t => t <= rank) - 1;
        return " " + MenuWidgets.Number(rank - 5 * a + 1);
    }

    /// <summary>The tier's name; a rank from remote data outside the table falls back to the first tier.</summary>
    public static string RankName(int rank)
    {
        int tier = ConvertRank(rank);
        return (uint)tier < (uint)RankNames.Length ? RankNames[tier] : RankNames[0];
    }

    /// <summary>Whole days left until a booster's end, rounded up; 0 when none runs or it has passed.</summary>
    public static int DaysLeft(string? end, DateTime nowUtc)
    {
        if (!TimeText.TryRead(end, out var until))
        {
            return 0;
        }
        int days = (int)Math.Ceiling((until - nowUtc).TotalHours / 24);
        return days > 0 ? days : 0;
    }

    /// <summary>Experience needed at a level: 50 + 50·L·(L+1).</summary>
    public static int ExpRequirement(int level) => 50 + 50 * level * (level + 1);

    // ---- platform skins ----

    public void OnToggleFaction(int index)
    {
        if (index >= 0 && index < factionTgl.Length && factionTgl[index].isOn)
        {
            faction = index;
            SetupPlatform();
        }
    }

    public void OnToggleType(int index)
    {
        if (index >= 0 && index < typeTgl.Length && typeTgl[index].isOn)
        {
            type = index;
            SetupPlatform();
        }
    }

    public static int ConvertFaction(int value) => ShopMenuItem.ConvertFaction(value);

    public void SetupPlatform()
    {
        int f = ConvertFaction(faction);
        int t = type;
        string factionTitle = (uint)faction < (uint)ShopMenuItem.FactionNames.Length ? ShopMenuItem.FactionNames[faction] : "";
        string rarity = (uint)t < (uint)RarityTitles.Length ? RarityTitles[t] : "";
        ShopMenuItem.ShowFactionEmblems(factionTgl.Length, faction, effectFactionPlatformAnim, effectFactionPlatformImg);
        UiFactory.Show(platformNameTxt, factionTitle + " " + rarity + " Platform");
        if (platformImg is not null)
        {
            platformImg.sprite = MainMenuUIManager.Ins?.dataprofil.PlatformPicture(f, t);
            platformImg.enabled = platformImg.sprite is not null;
        }
        var used = DataManager.Ins?.gameplayData.usedPlatformSkin;
        bool equipped = used is not null && (uint)f < (uint)used.Length && used[f] == t;
        bool owned = t == 0 || DataManager.Ins?.profile.idInventory.Contains("Platform_" + MenuWidgets.Number(f) + "_" + MenuWidgets.Number(t)) == true;
        string label = equipped ? "Equipped" : owned ? "Equip" : "Locked";
        UiFactory.Show(platformEquipTxt, label);
        if (platformBtn is not null)
        {
            platformBtn.interactable = !equipped && owned;
            if (platformBtn.targetGraphic is { } graphic)
            {
                graphic.color = platformBtn.interactable ? UiFactory.ButtonColor : MenuWidgets.OffColor;
            }
        }
    }

    public void ButtonPlatform()
    {
        var used = DataManager.Ins?.gameplayData.usedPlatformSkin;
        int f = ConvertFaction(faction);
        if (used is null || (uint)f >= (uint)used.Length)
        {
            return;
        }
        used[f] = type;
        // A failed write is only logged: the choice stays in memory and the button as it was.
        PlayFabBackend.Ins?.SetPlayerDataShop(new Dictionary<string, string> { ["skinPlatform"] = JsonHelper.ToJson(used) }, SetupPlatform,
            error => Log.Error("Error Update Platform Skin" + error.ErrorMessage));
    }

    // ---- name ----

    public void EditPlayerName()
    {
        string name = inputName?.text ?? "";
        if (name.Length == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Type a new name first");
            return;
        }
        PlayFabBackend.Ins?.EditPlayerName(name, () =>
        {
            UiFactory.Show(profilNameTxt, name);
            MainMenuUIManager.Ins?.ShowTopBarProfil();
            // Other players in a room see the new name too.
            if (AccountServices.Current?.Relay is { } relay)
            {
                relay.NickName = name;
            }
        });
    }

}
