using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The reward chests: daily, MVP and achievement. What is due is decided by the host from what
/// it holds: it writes the due rewards into the inbox as gifts, counts the MVP tasks, and pays
/// a claim once, refusing a second one. The chests show that state and name the claim.
/// </summary>
public sealed partial class MainMenuUIManager
{
    public const float RewardDelay = 3f;

    public static readonly string[] MvpTaskTitles = ["Build 100 Armies", "Destroy 7 Building", "Kill 50 Unit", "Enter 50 any Battle", "Win 3 Match"];

    public GameObject? rewardObj;
    public Toggle? dailyTgl;
    public Toggle? mvpTgl;
    public Toggle? achieveTgl;
    /// <summary>Each chest's idle animation, running exactly while its chest can be claimed.</summary>
    public ChestIdle? dailyAnim, mvpAnim, achieveAnim;
    public Slider? progressReward;
    public GameObject? popUpRewardObj;
    public Text? titleRewardTxt;
    public Text? congratTxt;
    public Text? gemsRewardTxt;
    public Text? goldRewardTxt;
    public Text? expRewardTxt;
    public Button? claimRewardBtn;
    public GameObject? popUpachievementObj;
    public Text? titleachievementTxt;
    /// <summary>The achievement popup's badge.</summary>
    public SocialPicture? achievementImg;
    public Text? infoachievementTxt;
    public Text? gemsAchievementTxt;
    public Text? goldAchievementTxt;
    public Text? expAchievementTxt;
    public Button? claimachievementBtn;
    /// <summary>The popup opened last: 0 daily, 1 MVP, 2 achievement.</summary>
    public int indexReward;
    public string achievementClaim = "";
    /// <summary>The shown achievement's reward, as the host wrote it into its gift (picked by kind from the definition).</summary>
    public int gemsReward, goldReward, expReward;
    /// <summary>The inbox's gifts as last read: the achievement chest offers the first unlocked achievement whose gift is unclaimed.</summary>
    public Dictionary<string, MessageGift> giftData = new();

    /// <summary>The clock of the daily chest; tests set their own.</summary>
    public Func<DateTime> RewardNow { get; set; } = () => DateTime.UtcNow;

    public void ShowReward() => ShowRewardMenu(1);

    /// <summary>Sets the chests up; with 1 the host is first asked to write the due gifts.</summary>
    public void ShowRewardMenu(int sendData)
    {
        if (PlayFabBackend.Ins is not { } backend)
        {
            return;
        }
        void ReadGifts()
        {
            if (FirebaseBackend.Ins is not { } database)
            {
                Finish();
                return;
            }
            database.ListMessageGift(gifts =>
            {
                giftData = gifts;
                Finish();
            });
        }
        void Finish()
        {
            if (!EngineObject.IsAlive(gameObject))
            {
                return;
            }
            bool daily = ChestDailyTgl();
            bool mvp = ChestMvpTgl();
            bool achievement = NextAchievement() is not null;
            Log.Info("Chest " + achievement);
            if (dailyTgl is not null)
            {
                MenuWidgets.SetQuietly(dailyTgl, daily);
            }

            if (mvpTgl is not null)
            {
                MenuWidgets.SetQuietly(mvpTgl, mvp);
            }

            if (achieveTgl is not null)
            {
                MenuWidgets.SetQuietly(achieveTgl, achievement);
            }

            foreach (var (anim, on) in new[] { (dailyAnim, daily), (mvpAnim, mvp), (achieveAnim, achievement) })
            {
                if (anim is not null)
                {
                    anim.enabled = on;
                }
            }
            if (progressReward is not null)
            {
                progressReward.value = MvpProgress(DataManager.Ins?.profile.mvpDone ?? 0);
            }
            rewardObj?.SetActive(true);
        }
        MvpNexTask(() =>
        {
            if (sendData == 1)
            {
                backend.DeliverGifts(ReadGifts);
            }
            else
            {
                ReadGifts();
            }
        });
    }

    /// <summary>The host counts the tasks done in the player's order and stores the count.</summary>
    public void MvpNexTask(Action onFinsih) => PlayFabBackend.Ins?.EvaluateMvp(done =>
    {
        if (DataManager.Ins is { } data)
        {
            data.profile.mvpDone = done;
        }
        onFinsih();
    });

    public static float MvpProgress(int mvpDone) => mvpDone switch
    {
        0 => 0f,
        1 => 0.18f,
        2 => 0.3f,
        3 => 0.52f,
        4 => 0.83f,
        _ => 1f,
    };

    /// <summary>A day after the last daily claim the chest opens; an unreadable date counts as long ago.</summary>
    public bool ChestDailyTgl()
    {
        string last = DataManager.Ins?.profile.dateDailyReward ?? "";
        return !TimeText.TryRead(last, out var claimed) || RewardNow() - claimed >= TimeSpan.FromDays(1);
    }

    public bool ChestMvpTgl() => DataManager.Ins?.profile.mvpDone == 5;

    /// <summary>The first unlocked achievement, in the stored order, whose gift the host has not marked claimed.</summary>
    public string? NextAchievement()
    {
        var ids = DataManager.Ins?.profile.achievementIDs ?? [];
        return ids.Select(id => id.Trim('"')).FirstOrDefault(id =>
            MessageMenuItem.Achievement(id) is not null && giftData.TryGetValue(id, out var gift) && !gift.claimed);
    }

    public void ChestDaily()
    {
        UiFactory.Show(titleRewardTxt, "");
        var reward = giftData.Values.FirstOrDefault(g => MessageMenuItem.GiftKind(g.idMessage) == 0 && !g.claimed);
        if (!ChestDailyTgl())
        {
            if (claimRewardBtn is not null)
            {
                claimRewardBtn.interactable = false;
            }

            LoadingRenderer.Ins?.ShowNotificationWindow("There is nothing to claim");
            return;
        }
        if (claimRewardBtn is not null)
        {
            claimRewardBtn.interactable = true;
        }

        ShowAmounts(reward ?? new MessageGift { gems = 2, coin = 150, exp = 140 }, gemsRewardTxt, goldRewardTxt, expRewardTxt);
        UiFactory.Show(congratTxt, "Congratulations");
        indexReward = 0;
        OpenPopUp(popUpRewardObj);
    }

    public void ChestMVP()
    {
        var profile = DataManager.Ins?.profile;
        int done = profile?.mvpDone ?? 0;
        if (done == 5)
        {
            UiFactory.Show(titleRewardTxt, "All task done");
            UiFactory.Show(congratTxt, "Congratulations");
        }
        else
        {
            var order = profile?.chestMvp ?? [];
            if (done >= 0 && done < order.Count && order[done] is >= 0 and <= 4)
            {
                UiFactory.Show(titleRewardTxt, MvpTaskTitles[order[done]]);
            }
            UiFactory.Show(congratTxt, "Task");
        }
        if (claimRewardBtn is not null)
        {
            claimRewardBtn.interactable = done == 5;
        }

        var reward = giftData.Values.FirstOrDefault(g => g.idMessage == "MVP" && !g.claimed);
        ShowAmounts(reward ?? new MessageGift { gems = 3, coin = 800, exp = 1200 }, gemsRewardTxt, goldRewardTxt, expRewardTxt);
        indexReward = 1;
        OpenPopUp(popUpRewardObj);
    }

    public void ChestAchievement()
    {
        indexReward = 2;
        if (NextAchievement() is not { } id || !giftData.TryGetValue(id, out var gift))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("There is nothing to claim");
            return;
        }
        achievementClaim = id;
        Log.Info("Reward:" + id);
        (gemsReward, goldReward, expReward) = (gift.gems, gift.coin, gift.exp);
        var definition = MessageMenuItem.Achievement(id)!;
        ShowAmounts(gift, gemsAchievementTxt, goldAchievementTxt, expAchievementTxt);
        UiFactory.Show(titleachievementTxt, definition.achievementName);
        achievementImg?.ShowAchievement(definition);
        UiFactory.Show(infoachievementTxt, definition.description);
        if (claimachievementBtn is not null)
        {
            claimachievementBtn.interactable = true;
        }

        // The achievement comes up with its own sound; an empty chest only says so.
        AudioManager.Ins?.PlayAchievementMuncul();
        OpenPopUp(popUpachievementObj);
    }

    private static void ShowAmounts(MessageGift gift, Text? gems, Text? gold, Text? exp)
    {
        UiFactory.Show(gems, MenuWidgets.Number(gift.gems) + " gems");
        UiFactory.Show(gold, MenuWidgets.Number(gift.coin) + " gold");
        UiFactory.Show(exp, MenuWidgets.Number(gift.exp) + " exp");
    }

    private void OpenPopUp(GameObject? popUp)
    {
        if (popUp is null || popUp.activeSelf)
        {
            return;
        }
        popUp.SetActive(true);
        BackEventManager.Ins?.AddBackFunction(() => popUp.SetActive(false));
    }

    private void ClosePopUp(GameObject? popUp)
    {
        if (popUp is { activeSelf: true })
        {
            // The popup's own way back goes with it.
            BackEventManager.Ins?.ExecuteBackFunction();
        }
    }

    /// <summary>Claims the chest of the popup opened last; the host pays it once and refuses a second claim.</summary>
    public void Claim()
    {
        if (PlayFabBackend.Ins is not { } backend || indexReward is < 0 or > 2)
        {
            return;
        }
        int kind = indexReward;
        string id = achievementClaim;
        var button = kind == 2 ? claimachievementBtn : claimRewardBtn;
        if (button is not null)
        {
            button.interactable = false;
        }
        void Paid(PlayFabBackend.RewardPaid _)
        {
            MessageMenuItem.AfterClaim(kind, id);
            LoadingRenderer.Ins?.ShowNotificationWindow("Claim Success");
            ShowVirtualCurrency();
            ShowTopBarProfil();
            ShowRewardMenu(0);
            ClosePopUp(kind == 2 ? popUpachievementObj : popUpRewardObj);
        }
        void Refused(Services.Client.Backend.BackendError error)
        {
            backend.OnPlayFabError(error);
            // A chest paid already stays shut; any other refusal leaves the claim to be tried again.
            bool spent = error.Code == (int)Services.Client.Backend.BackendErrorCode.AlreadyClaimed;
            if (button is not null)
            {
                button.interactable = !spent;
            }
            if (spent)
            {
                ClosePopUp(kind == 2 ? popUpachievementObj : popUpRewardObj);
            }
            if (spent && kind == 0)
            {
                // Paid in another window of the account: this one's date is stale, so the chest
                // would offer the same claim again. The host's date shuts it and starts the countdown.
                backend.GetUserDataDateDaily(() => ShowRewardMenu(0));
                return;
            }
            ShowRewardMenu(0);
        }
        switch (kind)
        {
            case 0:
                backend.ClaimDaily(Paid, Refused);
                break;
            case 1:
                backend.ClaimMvp(Paid, Refused);
                break;
            default:
                backend.ClaimAchievement(id, Paid, Refused);
                break;
        }
    }
}
