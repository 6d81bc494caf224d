using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A small picture of the social panels drawn from flat shapes: a player's avatar in the border of
/// his rank tier, a guild's logo with its flag, or a medal of the first three places. The content
/// packs hold no artwork for these, so each number gets a colour and a figure of its own instead,
/// and the same number always looks the same wherever it is shown.
/// </summary>
public sealed class SocialPicture : Behaviour
{
    public Image? frameImg;
    public Image? faceImg;
    /// <summary>The head of an avatar's figure or the emblem of a guild logo.</summary>
    public Image? markImg;
    /// <summary>The shoulders of an avatar's figure or the flag band of a guild logo.</summary>
    public Image? bandImg;
    public Text? letterTxt;
    /// <summary>The avatar's own picture from the content, over the drawn figure once it has loaded.</summary>
    public Image? pictureImg;
    private int shownAvatar = -1;

    /// <summary>The border colours of the rank tiers, bronze to grandmaster.</summary>
    public static readonly Color[] TierColors =
    [
        new(0.69f, 0.45f, 0.26f, 1f), new(0.72f, 0.75f, 0.8f, 1f), new(0.93f, 0.76f, 0.24f, 1f), new(0.36f, 0.8f, 0.75f, 1f),
        new(0.45f, 0.68f, 0.98f, 1f), new(0.72f, 0.42f, 0.95f, 1f), new(0.95f, 0.33f, 0.33f, 1f),
    ];

    private static readonly Color[] MedalColors = [new(0.93f, 0.76f, 0.24f, 1f), new(0.76f, 0.79f, 0.84f, 1f), new(0.72f, 0.47f, 0.27f, 1f)];
    private static readonly Color PlainFrame = new(0.24f, 0.27f, 0.35f, 1f);

    /// <summary>The colour of a picture number: hues a golden angle apart, so neighbours differ.</summary>
    public static Color NumberColor(int number, float saturation = 0.55f, float value = 0.72f)
    {
        float hue = (Math.Abs(number) * 0.618034f + 0.08f) % 1f;
        return FromHsv(hue, saturation, value);
    }

    public static Color TierColor(int rank) => TierColors[Math.Clamp(PlayFabBackend.ConvertRank(rank), 0, TierColors.Length - 1)];

    /// <summary>A player's avatar: a figure on the avatar's colour, framed in his rank tier's colour (no rank, a plain frame).</summary>
    public void ShowAvatar(int avatar, int? rank = null)
    {
        Shown(true);
        Paint(frameImg, rank is { } r ? TierColor(r) : PlainFrame);
        Paint(faceImg, NumberColor(avatar));
        Place(markImg, 0.34f, 0.5f, 0.66f, 0.82f, NumberColor(avatar + 7, 0.25f, 0.95f));
        Place(bandImg, 0.18f, 0.08f, 0.82f, 0.42f, NumberColor(avatar + 3, 0.45f, 0.45f));
        UiFactory.Show(letterTxt, "");
        HidePicture();
        shownAvatar = avatar;
        if (pictureImg is not { } image || avatar is < 1 or > ProfilMenuItem.AvatarCount || GameContent.Client is null)
        {
            return;
        }
        // The figure stands in until the avatar's own picture, the one the player chose in the shop and the profile, has loaded.
        OstraHelper.LoadAssetReferenceSprite(new AssetReferenceSprite("avatar_" + avatar.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), picture =>
        {
            if (EngineObject.IsAlive(image) && shownAvatar == avatar && picture?.texture?.encodedData is { Length: > 0 })
            {
                image.sprite = picture;
                image.gameObject.SetActive(true);
            }
        });
    }

    private void HidePicture()
    {
        shownAvatar = -1;
        pictureImg?.gameObject.SetActive(false);
    }

    /// <summary>A guild's logo: an emblem with the guild's initial on the logo's colour, over a band in the flag's colour.</summary>
    public void ShowGuildLogo(int logo, int flag, string? guildName = null)
    {
        Shown(true);
        HidePicture();
        Paint(frameImg, NumberColor(logo, 0.35f, 0.35f));
        Paint(faceImg, NumberColor(logo));
        Place(markImg, 0.2f, 0.34f, 0.8f, 0.92f, NumberColor(logo + 11, 0.3f, 0.9f));
        Place(bandImg, 0.08f, 0.08f, 0.92f, 0.28f, NumberColor(flag + 5, 0.7f, 0.85f));
        string letter = string.IsNullOrWhiteSpace(guildName) ? MenuWidgets.Number(logo + 1) : guildName.Trim()[..1].ToUpperInvariant();
        UiFactory.Show(letterTxt, letter);
        if (letterTxt is not null)
        {
            letterTxt.color = NumberColor(logo, 0.6f, 0.3f);
        }
    }

    /// <summary>The emblem of a rank's tier: the tier's colour with its initials (bronze B to grandmaster GM).</summary>
    public void ShowRankEmblem(int rank)
    {
        Shown(true);
        HidePicture();
        var color = TierColor(rank);
        Paint(frameImg, color * 0.6f + new Color(0, 0, 0, 0.4f));
        Paint(faceImg, color);
        markImg?.gameObject.SetActive(false);
        bandImg?.gameObject.SetActive(false);
        string tier = PlayFabBackend.RankTierNames[Math.Clamp(PlayFabBackend.ConvertRank(rank), 0, PlayFabBackend.RankTierNames.Length - 1)];
        UiFactory.Show(letterTxt, tier == "Grandmaster" ? "GM" : tier[..1]);
        if (letterTxt is not null)
        {
            letterTxt.color = new Color(0.1f, 0.1f, 0.12f, 1f);
        }
    }

    /// <summary>An achievement's badge: its name's initial on the colour of its id, in a gold frame.</summary>
    public void ShowAchievement(AchievementData achievement)
    {
        Shown(true);
        HidePicture();
        int number = achievement.id.Aggregate(0, (sum, c) => unchecked(sum * 31 + c)) & 0xffff;
        Paint(frameImg, MedalColors[0]);
        Paint(faceImg, NumberColor(number));
        markImg?.gameObject.SetActive(false);
        bandImg?.gameObject.SetActive(false);
        string name = achievement.achievementName.Trim();
        UiFactory.Show(letterTxt, name.Length > 0 ? name[..1].ToUpperInvariant() : "?");
        if (letterTxt is not null)
        {
            letterTxt.color = new Color(0.1f, 0.1f, 0.12f, 1f);
        }
    }

    private static readonly (char Letter, Color Color)[] KindLooks =
    [
        ('C', new(0.45f, 0.68f, 0.98f, 1f)), ('S', new(0.4f, 0.6f, 0.85f, 1f)), ('!', new(0.9f, 0.4f, 0.35f, 1f)),
        ('F', new(0.4f, 0.78f, 0.45f, 1f)), ('O', new(0.62f, 0.64f, 0.7f, 1f)), ('G', new(0.93f, 0.76f, 0.24f, 1f)),
    ];

    /// <summary>The icon of an inbox message's kind (0 chat … 5 gift); a chosen row's icon stands out in the accent colour.</summary>
    public void ShowKind(int type, bool selected)
    {
        Shown(true);
        HidePicture();
        var (letter, color) = KindLooks[Math.Clamp(type, 0, KindLooks.Length - 1)];
        Paint(frameImg, selected ? UiFactory.Accent : color * 0.6f + new Color(0, 0, 0, 0.4f));
        Paint(faceImg, color);
        markImg?.gameObject.SetActive(false);
        bandImg?.gameObject.SetActive(false);
        UiFactory.Show(letterTxt, letter.ToString());
        if (letterTxt is not null)
        {
            letterTxt.color = new Color(0.1f, 0.1f, 0.12f, 1f);
        }
    }

    /// <summary>The endless mode's emblem, shown where a rank emblem would be in the endless tab.</summary>
    public void ShowEndlessEmblem()
    {
        Shown(true);
        HidePicture();
        var color = new Color(0.3f, 0.85f, 0.9f, 1f);
        Paint(frameImg, color * 0.6f + new Color(0, 0, 0, 0.4f));
        Paint(faceImg, color);
        markImg?.gameObject.SetActive(false);
        bandImg?.gameObject.SetActive(false);
        UiFactory.Show(letterTxt, "E");
        if (letterTxt is not null)
        {
            letterTxt.color = new Color(0.1f, 0.1f, 0.12f, 1f);
        }
    }

    /// <summary>The medal of place 0, 1 or 2.</summary>
    public void ShowMedal(int place)
    {
        Shown(true);
        HidePicture();
        var color = MedalColors[Math.Clamp(place, 0, MedalColors.Length - 1)];
        Paint(frameImg, color * 0.7f + new Color(0, 0, 0, 0.3f));
        Paint(faceImg, color);
        markImg?.gameObject.SetActive(false);
        bandImg?.gameObject.SetActive(false);
        UiFactory.Show(letterTxt, GuildMemberList.highestRankSprt[Math.Clamp(place, 0, GuildMemberList.highestRankSprt.Length - 1)]);
        if (letterTxt is not null)
        {
            letterTxt.color = new Color(0.12f, 0.1f, 0.08f, 1f);
            letterTxt.fontSize = Math.Max(10, (int)(RectTransform.Of(gameObject).sizeDelta.Y * 0.36f));
        }
    }

    public void Shown(bool shown) => gameObject.SetActive(shown);

    private static void Paint(Image? image, Color color)
    {
        if (image is not null)
        {
            image.color = color;
        }
    }

    private static void Place(Image? image, float x0, float y0, float x1, float y1, Color color)
    {
        if (image is null)
        {
            return;
        }
        image.gameObject.SetActive(true);
        var rect = RectTransform.Of(image.gameObject);
        rect.anchorMin = new Vector2(x0, y0);
        rect.anchorMax = new Vector2(x1, y1);
        image.color = color;
    }

    /// <summary>A square picture of the given side (canvas units) at the left edge of a row (or the right edge), middle high.</summary>
    public static SocialPicture InRow(string name, Transform row, float size, bool right = false)
    {
        var picture = Create(name, row, new Vector2(right ? 1 : 0, 0.5f), size);
        RectTransform.Of(picture.gameObject).anchoredPosition = new Vector2((right ? -1 : 1) * (size / 2 + RowMargin), 0);
        return picture;
    }

    /// <summary>Moves the given texts of a row clear of a picture of that side at the row's left edge.</summary>
    public static void MakeRoom(float size, params Component?[] texts) => MakeRoom(size, false, texts);

    /// <summary>The same for a picture at the row's left or right edge.</summary>
    public static void MakeRoom(float size, bool right, params Component?[] texts)
    {
        float room = size + RowMargin;
        foreach (var text in texts)
        {
            if (text is not null)
            {
                var rect = RectTransform.Of(text.gameObject);
                if (right)
                {
                    rect.offsetMax = new Vector2(rect.offsetMax.X - room, rect.offsetMax.Y);
                }
                else
                {
                    rect.offsetMin = new Vector2(rect.offsetMin.X + room, rect.offsetMin.Y);
                }
            }
        }
    }

    private const float RowMargin = 6f;

    /// <summary>
    /// An avatar picture of the content packs that holds no image yet is a plain tile: the avatar
    /// is drawn over it as the social panels draw it; a picture with an image shows as it is.
    /// </summary>
    public static void Beneath(Image frame, Sprite loaded, int avatar)
    {
        bool plain = loaded.texture?.encodedData is not { Length: > 0 };
        if (plain)
        {
            Over(frame).ShowAvatar(avatar);
        }
        else
        {
            frame.GetComponentInChildren<SocialPicture>(true)?.Shown(false);
            // The frame's tint stood for the missing picture: a picture is shown in its own colours.
            frame.color = Color.white;
        }
    }

    /// <summary>The picture drawn over a plain picture frame of another list (made on first use, then reused).</summary>
    public static SocialPicture Over(Image frame)
    {
        if (frame.GetComponentInChildren<SocialPicture>(true) is { } made)
        {
            return made;
        }
        var picture = Create("Drawn", frame.transform, new Vector2(0.5f, 0.5f), 0);
        var rect = RectTransform.Of(picture.gameObject);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        rect.offsetMin = new Vector2(4, 4);
        rect.offsetMax = new Vector2(-4, -4);
        return picture;
    }

    /// <summary>A square picture of the given side (canvas units) centred on a point of its parent (anchor fractions).</summary>
    public static SocialPicture Create(string name, Transform parent, Vector2 anchor, float size)
    {
        var frame = UiFactory.Rect(name, parent, anchor, anchor);
        frame.sizeDelta = new Vector2(size, size);
        var picture = frame.gameObject.AddComponent<SocialPicture>();
        picture.frameImg = UiFactory.Image(frame, PlainFrame, raycastTarget: false);
        float inset = Math.Max(2f, size / 14f);
        var face = UiFactory.Rect("Face", frame.transform, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));
        picture.faceImg = UiFactory.Image(face, PlainFrame, raycastTarget: false);
        picture.bandImg = UiFactory.Image(UiFactory.Rect("Band", face.transform, Vector2.Zero, Vector2.One), PlainFrame, raycastTarget: false);
        picture.markImg = UiFactory.Image(UiFactory.Rect("Mark", face.transform, Vector2.Zero, Vector2.One), PlainFrame, raycastTarget: false);
        picture.pictureImg = UiFactory.Image(UiFactory.Rect("Picture", face.transform, Vector2.Zero, Vector2.One), Color.white, raycastTarget: false);
        picture.pictureImg.preserveAspect = true;
        picture.pictureImg.gameObject.SetActive(false);
        var letter = UiFactory.Rect("Letter", face.transform, Vector2.Zero, Vector2.One);
        picture.letterTxt = letter.gameObject.AddComponent<Text>();
        picture.letterTxt.fontSize = Math.Max(10, (int)(size * 0.42f));
        picture.letterTxt.alignment = TextAnchor.MiddleCenter;
        picture.letterTxt.raycastTarget = false;
        picture.letterTxt.color = UiFactory.TextColor;
        // Nothing shows before it is told what to draw.
        frame.gameObject.SetActive(false);
        return picture;
    }

    private static Color FromHsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - Math.Abs(h * 6 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, 1f);
    }
}
