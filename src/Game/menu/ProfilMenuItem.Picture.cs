using System.Globalization;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The profile picture in its rank border, and the rank badge beside the rank's name.</summary>
public sealed partial class ProfilMenuItem
{
    public const int AvatarCount = 30;

    /// <summary>The rank borders by rank tier 0 to 6 (the avatar border table's stand-in colours).</summary>
    public static readonly Color[] RankColors =
    [
        new(0.72f, 0.45f, 0.2f, 1f), new(0.75f, 0.78f, 0.82f, 1f), new(0.95f, 0.75f, 0.2f, 1f), new(0.45f, 0.85f, 0.85f, 1f),
        new(0.55f, 0.7f, 1f, 1f), new(0.75f, 0.4f, 0.95f, 1f), new(0.95f, 0.3f, 0.3f, 1f),
    ];

    public Image? profilPictureImg;
    public Image? borderPictureImg;
    public Transform? rankParent;
    /// <summary>Makes one rank badge of a tier under the holder.</summary>
    public Func<Transform, int, GameObject>? rankBadge;

    /// <summary>The avatar picture of an id; ids from remote data outside the table show none.</summary>
    public static void ShowAvatar(Image? image, int avatarId)
    {
        if (image is null)
        {
            return;
        }
        // No picture until one has loaded: the border's back shows instead of a blank.
        image.enabled = image.sprite is not null;
        if (avatarId is < 1 or > AvatarCount)
        {
            image.sprite = null;
            image.enabled = false;
            return;
        }
        OstraHelper.LoadAssetReferenceSprite(new AssetReferenceSprite("avatar_" + avatarId.ToString("00", CultureInfo.InvariantCulture)), picture =>
        {
            if (IsAlive(image) && picture is not null)
            {
                image.sprite = picture;
                image.enabled = true;
            }
        });
    }

    /// <summary>The border's colour of a rank; a rank outside the table takes the first tier's.</summary>
    public static Color RankColor(int rank)
    {
        int tier = ConvertRank(rank);
        return (uint)tier < (uint)RankColors.Length ? RankColors[tier] : RankColors[0];
    }

    /// <summary>
    /// The avatar every player starts with (number 0) has no picture in the content: it is drawn
    /// as the social panels draw an avatar, so a border never frames an empty square.
    /// </summary>
    public static void ShowPlainAvatar(Image? image, int avatarId, bool shown = true)
    {
        if (image is null)
        {
            return;
        }
        if (shown && avatarId is not (>= 1 and <= AvatarCount))
        {
            SocialPicture.Over(image).ShowAvatar(avatarId);
        }
        else
        {
            image.GetComponentInChildren<SocialPicture>(true)?.Shown(false);
        }
    }

    private void ShowPictureAndRank(DataManager.PlayerProfile profile)
    {
        ShowAvatar(profilPictureImg, profile.idAvatar);
        ShowPlainAvatar(profilPictureImg, profile.idAvatar);
        if (borderPictureImg is not null)
        {
            borderPictureImg.color = RankColor(profile.idRank);
        }
        if (rankParent is null)
        {
            return;
        }
        foreach (var badge in rankParent.Cast<Transform>().ToList())
        {
            badge.SetParent(null, false);
            Destroy(badge.gameObject);
        }
        rankBadge?.Invoke(rankParent, ConvertRank(profile.idRank));
    }
}
