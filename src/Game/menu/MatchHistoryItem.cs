using System.Globalization;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One match in a list of a player's matches: the result, units killed and lost, the hero used most, the MVP mark.</summary>
public sealed class MatchHistoryItem : Behaviour
{
    public static readonly Color WinColor = new(0.45f, 0.85f, 0.4f, 1f), LoseColor = new(0.95f, 0.45f, 0.4f, 1f), AfkColor = new(0.7f, 0.7f, 0.7f, 1f);

    public Text? deadTxt;
    public Text? killTxt;
    public Text? resultTxt;
    public Image? heroImg;
    public GameObject? mvpObj;
    /// <summary>The hero's name where the scene has a label for it.</summary>
    public Text? heroNameTxt;

    public MatchHistoryPlayerData? playerData;
    public MatchHistoryPlayerData? historyData;
    public MatchHistory? newData;

    /// <summary>The profile's rows and its best match: the hero is found by its hero id.</summary>
    public void Setup(MatchHistoryPlayerData entry)
    {
        historyData = entry;
        Show(entry.isAfk ? "AFK" : entry.isWin ? "WIN" : "LOSE", entry.isMVP, entry.unitKilled, entry.unitLost);
        ShowHero(ShopMenuItem.HeroDefinition(entry.mostUseUnitId), card: true, white: false);
    }

    /// <summary>For other lists of matches: the hero is the one at that place of the hero list.</summary>
    public void SetupPlayerData(MatchHistoryPlayerData entry)
    {
        playerData = entry;
        Log.Info("Setup Player: " + entry.mostUseUnitId.ToString(CultureInfo.InvariantCulture));
        Show(entry.isWin ? "WIN" : entry.isAfk ? "AFK" : "LOSE", entry.isMVP && entry.isWin, entry.unitKilled, entry.unitLost);
        ShowHero(GameplayUIManager.HeroDefinition(entry.mostUseUnitId), card: false, white: true);
    }

    public void SetupPlayer(MatchHistory record)
    {
        newData = record;
        Log.Info("Setup Player: " + record.heroId.ToString(CultureInfo.InvariantCulture));
        Show(record.isWin ? "WIN" : record.afk ? "AFK" : "LOSE", record.mvp, record.kill, record.lost);
        ShowHero(GameplayUIManager.HeroDefinition(record.heroId), card: false, white: true);
    }

    public void OnClick()
    {
    }

    private void Show(string result, bool mvp, int killed, int lost)
    {
        UiFactory.Show(resultTxt, result);
        if (resultTxt is not null)
        {
            resultTxt.color = result == "WIN" ? WinColor : result == "AFK" ? AfkColor : LoseColor;
        }
        UiFactory.Show(killTxt, MenuWidgets.Number(killed));
        UiFactory.Show(deadTxt, MenuWidgets.Number(lost));
        mvpObj?.SetActive(mvp);
    }

    /// <summary>A hero id from a stored record may name no hero: the picture and name stay empty then.</summary>
    private void ShowHero(CharacterItemData? hero, bool card, bool white)
    {
        UiFactory.Show(heroNameTxt, hero?.characterName ?? "");
        if (heroImg is null)
        {
            return;
        }
        if (white)
        {
            heroImg.color = Color.white;
        }
        heroImg.sprite = (card ? hero?.thumbSprCard : hero?.thumbSpr) as Sprite;
        // No picture yet, or none for this hero: nothing stands in the hero's place.
        heroImg.enabled = heroImg.sprite is not null;
        if (hero is null || heroImg.sprite is not null)
        {
            return;
        }
        var image = heroImg;
        hero.GetThumbSpr(_ =>
        {
            if (IsAlive(image) && (card ? hero.thumbSprCard : hero.thumbSpr) is Sprite picture)
            {
                image.sprite = picture;
                image.enabled = true;
            }
        });
    }
}
