using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The gift pane: a gift's kind and amounts, and its claim. Claims go to the host, which pays a
/// gift once and marks it claimed in the same call; a second claim of the same gift is refused
/// there, and the pane shows the refusal instead of paying.
/// </summary>
public sealed partial class MessageMenuItem
{
    public Text? nameGiftTxt;
    public Text? descGiftTxt;
    public Text? coinGiftTxt;
    public Text? gemsGiftTxt;
    public Text? expGiftTxt;
    public Button? claimGiftBtn;
    public Text? achieveGiftImg;
    public SocialPicture? achieveGiftBadgeImg;
    public GameObject? claimAllBtn;
    /// <summary>0 daily, 1 MVP, 2 achievement.</summary>
    public int indexReward;
    public MessageGift giftChose = new();

    public static AchievementData? Achievement(string id) =>
        (AchievementManager.Ins?.achievementList ?? AchievementManager.Definitions.ToList()).FirstOrDefault(a => a.id == id);

    /// <summary>The kind a gift key names: an achievement id, an MVP key, or a daily gift.</summary>
    public static int GiftKind(string key) =>
        Achievement(key) is not null ? 2 : key == "MVP" || key.StartsWith("MVP-", StringComparison.Ordinal) ? 1 : 0;

    /// <summary>What a gift row says it is.</summary>
    public static string GiftKindName(string key) => GiftKind(key) switch
    {
        2 => "Achievement: " + Achievement(key)!.achievementName,
        1 => "MVP Gift",
        _ => "Daily Gift",
    };

    private void ShowGift(string key)
    {
        giftChose = dataGift.TryGetValue(key, out var gift) ? gift : new MessageGift { coin = 0, gems = 0, exp = 0 };
        indexReward = GiftKind(key);
        var achievement = Achievement(key);
        UiFactory.Show(nameGiftTxt, indexReward switch
        {
            2 => achievement!.achievementName,
            1 => "MVP Gift",
            _ => "Daily Gift",
        });
        descGiftTxt?.gameObject.SetActive(indexReward == 2);
        UiFactory.Show(descGiftTxt, achievement?.description ?? "");
        UiFactory.Show(coinGiftTxt, MenuWidgets.Number(giftChose.coin) + " gold");
        UiFactory.Show(gemsGiftTxt, MenuWidgets.Number(giftChose.gems) + " gems");
        UiFactory.Show(expGiftTxt, MenuWidgets.Number(giftChose.exp) + " exp");
        if (claimGiftBtn is not null)
        {
            claimGiftBtn.interactable = !giftChose.claimed;
        }
        // The achievement's badge, and words saying the gift rewards it.
        var icon = Achievement(giftChose.idMessage);
        achieveGiftImg?.gameObject.SetActive(icon is not null);
        UiFactory.Show(achieveGiftImg, icon is null ? "" : "Achievement reward");
        if (icon is null)
        {
            achieveGiftBadgeImg?.Shown(false);
        }
        else
        {
            achieveGiftBadgeImg?.ShowAchievement(icon);
        }
    }

    /// <summary>Claims the open gift.</summary>
    public void Claim()
    {
        string key = idChose;
        if (!dataGift.TryGetValue(key, out var gift) || gift.claimed)
        {
            return;
        }
        int kind = indexReward;
        if (claimGiftBtn is not null)
        {
            // Held while the claim runs: a second press would only be refused.
            claimGiftBtn.interactable = false;
        }
        PlayFabBackend.Ins?.ClaimGift(key, _ =>
        {
            dataGift[key] = Copy(gift, g => g.claimed = true);
            AfterClaim(kind, key);
            LoadingRenderer.Ins?.ShowNotificationWindow("Claim Success");
            MainMenuUIManager.Ins?.ShowVirtualCurrency();
            // The gift's experience may have raised the level: the top bar shows it, as the chests' claims do.
            MainMenuUIManager.Ins?.ShowTopBarProfil();
        }, error =>
        {
            if (claimGiftBtn is not null)
            {
                claimGiftBtn.interactable = error.Code != (int)Services.Client.Backend.BackendErrorCode.AlreadyClaimed;
            }
            PlayFabBackend.Ins?.OnPlayFabError(error);
        });
    }

    /// <summary>The record's reward state after the host paid a gift of this kind.</summary>
    public static void AfterClaim(int kind, string key)
    {
        if (DataManager.Ins?.profile is not { } profile)
        {
            return;
        }
        switch (kind)
        {
            case 1:
                profile.mvpRepeat = Math.Max(1, profile.mvpRepeat) + 1;
                profile.mvpDone = 0;
                break;
            case 2:
                profile.achivementClaimed = key;
                break;
        }
    }

    private Button? claimAllButton;

    // Gifts are claimed here, at the chests and by Claim all: the button follows whatever is left.
    protected override void Update()
    {
        claimAllButton ??= claimAllBtn?.GetComponent<Button>();
        if (claimAllButton is not null)
        {
            claimAllButton.interactable = dataGift.Values.Any(g => !g.claimed);
        }
    }

    /// <summary>Claims every unclaimed gift in one host call; the host pays each one that is still due and says which.</summary>
    public void ClaimAll()
    {
        var open = dataGift.Where(g => !g.Value.claimed).Select(g => g.Key).ToList();
        if (open.Count == 0)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("All Gift Claimed");
            return;
        }
        PlayFabBackend.Ins?.ClaimAllGifts(open, paid =>
        {
            foreach (string key in paid.claimed)
            {
                if (dataGift.TryGetValue(key, out var gift))
                {
                    dataGift[key] = Copy(gift, g => g.claimed = true);
                }
                AfterClaim(GiftKind(key), key);
            }
            void Done()
            {
                if (claimGiftBtn is not null && dataGift.TryGetValue(idChose, out var shown) && shown.claimed)
                {
                    claimGiftBtn.interactable = false;
                }
                LoadingRenderer.Ins?.ShowNotificationWindow("Claim All Success");
                MainMenuUIManager.Ins?.ShowVirtualCurrency();
                MainMenuUIManager.Ins?.ShowTopBarProfil();
            }
            // Gifts the host passed over were claimed already: its marks are read back, not guessed.
            if (Database is { } database)
            {
                database.ListMessageGift(gifts =>
                {
                    foreach (var (key, stored) in gifts.Where(g => dataGift.ContainsKey(g.Key)))
                    {
                        dataGift[key] = stored;
                    }
                    Done();
                });
            }
            else
            {
                Done();
            }
        });
    }

    /// <summary>Gifts come from the host: it writes whatever is due and never a key the inbox holds already.</summary>
    public static void CreateMessageGift(Action? onFinish = null) => PlayFabBackend.Ins?.DeliverGifts(onFinish);
}
