using System.Globalization;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A compact row of the result screen: the player's losses and kills and the badges the match earned.</summary>
public sealed class PreMatchResultItem : Behaviour
{
    public const int BadgeCount = 7;

    public Image? avatarImg;
    public Image? avatarBorderImg;
    public Text? playerNameTxt;
    public Text? lvTxt;
    public Text? killTxt;
    public GameObject? MvpFrame;
    public GameObject? normalFrame;
    /// <summary>Champion killer, destroyer, spell caster, initiator, damage taker, damage dealer, gold digger.</summary>
    public GameObject?[] Achievement = new GameObject?[BadgeCount];
    public GameObject? mvpBanner;

    public MatchHistoryPlayerData? record { get; private set; }

    /// <summary>The pictures are applied only when given (the result screen passes none).</summary>
    public void Setup(Sprite? avatarTexture, Sprite? avatarBorder, MatchHistoryPlayerData matchData)
    {
        record = matchData;
        ApplyPictures(avatarTexture, avatarBorder);
        GameplayUIManager.SetText(lvTxt, matchData.unitLost.ToString(CultureInfo.InvariantCulture));
        GameplayUIManager.SetText(killTxt, matchData.unitKilled.ToString(CultureInfo.InvariantCulture));
        bool[] badges =
        [
            matchData.isChampionKiller, matchData.isDestroyer, matchData.isSpellCaster, matchData.isInisiator,
            matchData.isDmgTaker, matchData.isDmgDealer, matchData.isGoldDigger,
        ];
        for (int i = 0; i < Achievement.Length && i < badges.Length; i++)
        {
            Achievement[i]?.SetActive(badges[i]);
        }
    }

    /// <summary>The badges by their numbers and the MVP frame.</summary>
    public void Setup(Sprite? avatarTexture, Sprite? avatarBorder, int[] achievementID, bool isMvp)
    {
        ApplyPictures(avatarTexture, avatarBorder);
        for (int i = 0; i < Achievement.Length; i++)
        {
            Achievement[i]?.SetActive(achievementID.Contains(i));
        }
        MvpFrame?.SetActive(isMvp);
        normalFrame?.SetActive(!isMvp);
        mvpBanner?.SetActive(isMvp);
    }

    private void ApplyPictures(Sprite? avatarTexture, Sprite? avatarBorder)
    {
        if (avatarTexture is not null && avatarImg is not null)
        {
            avatarImg.sprite = avatarTexture;
        }
        if (avatarBorder is not null && avatarBorderImg is not null)
        {
            avatarBorderImg.sprite = avatarBorder;
        }
    }
}
