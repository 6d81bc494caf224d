using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Varrow;

namespace Fivefold;

/// <summary>
/// A player's card on the party screen, the select-faction ready panel and the versus screen:
/// name, faction and its emblem, the faction's ultimate, the hero's portrait, the player's wins
/// and matches, his loading frame, and how far his battle scene has loaded.
/// </summary>
public sealed class PlayerMatchItem : Behaviour
{
    public const int NameLength = 10;

    public Text? displayName;
    public Text? heroName;
    public Text? winTxt;
    public Text? battleTxt;
    public Text? loadingTxt;
    /// <summary>One emblem per faction index; only the card's own is shown.</summary>
    public GameObject?[] factionObj = [];
    public Image? randomChar;
    /// <summary>Names the portrait's hero; the portrait itself is the hero's picture once it has loaded.</summary>
    public Text? randomCharTxt;
    public GameObject? borderDefaultImg;
    public Text? ultimateImg;
    public Sprite? defaultImg;
    public Transform? frameParent;
    public int idFaction;
    public int index = -1;
    public string playfabId = "";

    private NetworkLobbyFaction_Photon? hookedSeat;

    /// <summary>The loading-frame templates, by frame number − 1: the shop's.</summary>
    private static GameObject?[] Frames => FrameShopList.allLoadingBorderPrehabs;

    protected override void OnDestroy() => Unhook();

    public void Setup(int slot, string id, string name, string faction, int skin, int factionTypeId, int idAvatar, bool isAi)
    {
        playfabId = id;
        idFaction = factionTypeId;
        index = slot;
        UiFactory.Show(heroName, faction);
        UiFactory.Show(ultimateImg, UltimateName(factionTypeId));
        for (int i = 0; i < factionObj.Length; i++)
        {
            factionObj[i]?.SetActive(i == factionTypeId);
        }
        ShowPortrait(idAvatar, isAi ? 0 : skin);
        Unhook();
        UiFactory.Show(loadingTxt, "");
        if (isAi)
        {
            ShowFrame(0);
            UiFactory.Show(winTxt, "");
            UiFactory.Show(battleTxt, "");
            UiFactory.Show(displayName, "AI");
            gameObject.SetActive(true);
            return;
        }
        UiFactory.ShowTyped(displayName, MenuText.Cut(name, NameLength));
        if ((NetworkLobbyManager_Photon.LobbyFactions ?? []).FirstOrDefault(s => s is not null && !s.IsDestroyed && s.index == slot) is { } seat)
        {
            hookedSeat = seat;
            seat.onLoadSceneProgressUpdated += ShowLoading;
        }
        UiFactory.Show(winTxt, "");
        UiFactory.Show(battleTxt, "");
        ShowFrame(0);
        if (id.Length > 0)
        {
            PlayFabBackend.Ins?.GetMatchData(id, (stats, frame) =>
            {
                // The card may show another player by the time the answer comes.
                if (!IsAlive(this) || playfabId != id)
                {
                    return;
                }
                UiFactory.Show(winTxt, "Win " + MenuWidgets.Number(stats.totalWin));
                UiFactory.Show(battleTxt, "Battle " + MenuWidgets.Number(stats.totalMatch));
                ShowFrame(frame);
            });
        }
        gameObject.SetActive(true);
    }

    /// <summary>Emblem colours by faction index (Human, Robot, Angel, Demon, Orc).</summary>
    public static readonly Color[] EmblemColors =
    [
        new(0.3f, 0.55f, 0.95f, 1f), new(0.6f, 0.65f, 0.72f, 1f), new(0.95f, 0.85f, 0.45f, 1f), new(0.8f, 0.25f, 0.3f, 1f), new(0.35f, 0.7f, 0.3f, 1f),
    ];

    /// <summary>
    /// A card of the given size: the hero's portrait on the left, the name, faction and ultimate
    /// beside it, the faction's emblem at the top right, wins and matches at the bottom, and the
    /// loading share at the right; the default frame, or the player's loading frame, around it.
    /// </summary>
    public static PlayerMatchItem Create(string name, Transform parent, Vector2 size, Vector2 offset)
    {
        var rect = UiFactory.Box(name, parent, size, offset);
        UiFactory.Image(rect, MenuWidgets.RowColor, raycastTarget: false);
        var card = rect.gameObject.AddComponent<PlayerMatchItem>();
        float portrait = Math.Min(size.Y - 8f, size.X * 0.3f) / size.X;
        var picture = UiFactory.Rect("Portrait", rect.transform, new Vector2(0.01f, 0.06f), new Vector2(0.01f + portrait, 0.94f));
        card.randomChar = UiFactory.Image(picture, new Color(0.3f, 0.33f, 0.4f, 1f), raycastTarget: false);
        card.randomCharTxt = UiFactory.Label("Hero", picture.transform, "", 10, TextAnchor.LowerCenter);
        // A hero's name stays on one line across the portrait, smaller where it is long.
        card.randomCharTxt.rectTransform.offsetMin = new Vector2(2, 2);
        card.randomCharTxt.rectTransform.offsetMax = new Vector2(-2, -2);
        card.randomCharTxt.horizontalOverflow = Text.WrapMode.Overflow;
        (card.randomCharTxt.resizeTextForBestFit, card.randomCharTxt.resizeTextMinSize, card.randomCharTxt.resizeTextMaxSize) = (true, 6, 10);
        float left = 0.03f + portrait;
        card.displayName = MenuWidgets.Line("Name", rect.transform, new Vector2(left, 0.62f), new Vector2(0.78f, 0.96f), 18);
        card.heroName = MenuWidgets.Line("Faction", rect.transform, new Vector2(left, 0.36f), new Vector2(0.62f, 0.64f), 14);
        card.ultimateImg = MenuWidgets.Line("Ultimate", rect.transform, new Vector2(0.62f, 0.36f), new Vector2(0.99f, 0.64f), 13);
        card.ultimateImg.color = UiFactory.Accent;
        card.winTxt = MenuWidgets.Line("Wins", rect.transform, new Vector2(left, 0.04f), new Vector2(0.55f, 0.36f), 13);
        card.battleTxt = MenuWidgets.Line("Battles", rect.transform, new Vector2(0.55f, 0.04f), new Vector2(0.82f, 0.36f), 13);
        card.loadingTxt = MenuWidgets.Line("Loading", rect.transform, new Vector2(0.82f, 0.04f), new Vector2(0.99f, 0.36f), 15, TextAnchor.MiddleRight);
        card.factionObj = EmblemColors.Select((colour, faction) =>
        {
            var emblem = UiFactory.Rect("Emblem" + faction, rect.transform, new Vector2(0.9f, 0.64f), new Vector2(0.98f, 0.94f));
            UiFactory.Image(emblem, colour, raycastTarget: false);
            UiFactory.Label("Letter", emblem.transform, GameplaySceneBuilder.FactionNames[faction][..1], 14).color = new Color(0.1f, 0.1f, 0.12f, 1f);
            emblem.gameObject.SetActive(false);
            return (GameObject?)emblem.gameObject;
        }).ToArray();
        var frame = UiFactory.Rect("DefaultFrame", rect.transform, Vector2.Zero, Vector2.One);
        void Edge(string edge, Vector2 min, Vector2 max) => UiFactory.Image(UiFactory.Rect(edge, frame.transform, min, max), new Color(0.4f, 0.44f, 0.52f, 1f), raycastTarget: false);
        Edge("Top", new Vector2(0, 0.96f), Vector2.One);
        Edge("Bottom", Vector2.Zero, new Vector2(1, 0.04f));
        Edge("Left", Vector2.Zero, new Vector2(0.006f, 1));
        Edge("Right", new Vector2(0.994f, 0), Vector2.One);
        card.borderDefaultImg = frame.gameObject;
        card.frameParent = UiFactory.Rect("Frame", rect.transform, Vector2.Zero, Vector2.One).transform;
        rect.gameObject.AddComponent<Button>().onClick.AddListener(card.OnClick);
        return card;
    }

    /// <summary>The card's button leads to a feature that is not built: nothing happens.</summary>
    public void OnClick()
    {
    }

    public void SetFactionType(FactionTypeInfo? fti)
    {
    }

    public static int ConvertUltimate(int id) => RankBattleItem.ConvertUltimate(id);

    /// <summary>The skill-tree spell of the faction's ultimate, by name; empty when the spell list does not hold it.</summary>
    public static string UltimateName(int faction)
    {
        int skill = RankBattleItem.UltimateSkillId(faction);
        return GoogleBackend.Ins?.skillTreeScriptableObject.FirstOrDefault(s => s.skillID == skill)?.skillName ?? "";
    }

    /// <summary>Below 1 the share in whole percent; at 1 or more "100%", and the card stops following.</summary>
    public void ShowLoading(float progress)
    {
        if (progress >= 1f)
        {
            UiFactory.Show(loadingTxt, "100%");
            Unhook();
            return;
        }
        UiFactory.Show(loadingTxt, MenuWidgets.Number((int)Math.Round(progress * 100f, MidpointRounding.AwayFromZero)) + "%");
    }

    private void Unhook()
    {
        if (hookedSeat is not null)
        {
            hookedSeat.onLoadSceneProgressUpdated -= ShowLoading;
            hookedSeat = null;
        }
    }

    /// <summary>Hero <paramref name="idAvatar"/> of the card's faction in skin <paramref name="skin"/>; a negative number shows no hero.</summary>
    private void ShowPortrait(int idAvatar, int skin)
    {
        var heroes = SelectFactionManager.FactionHeroes(idFaction);
        var hero = idAvatar >= 0 && idAvatar < heroes.Count ? heroes[idAvatar] : null;
        UiFactory.Show(randomCharTxt, hero?.characterName ?? "");
        if (randomChar is null)
        {
            return;
        }
        // Every case below shows a picture: it keeps its own colours.
        randomChar.color = Color.white;
        if (idAvatar < 0 || hero is null)
        {
            randomChar.sprite = defaultImg ?? MenuPictures.NoHero;
            return;
        }
        if (hero.thumbsSprAvatar.Length == 0)
        {
            hero.GetThumbsSpr();
        }
        randomChar.sprite = Portrait(hero, skin) ?? defaultImg ?? MenuPictures.NoHero;
        if (Portrait(hero, skin) is null)
        {
            StartCoroutine(PortraitWhenLoaded(hero, skin));
        }
    }

    private static Sprite? Portrait(CharacterItemData hero, int skin) =>
        skin >= 0 && skin < hero.thumbsSprAvatar.Length ? hero.thumbsSprAvatar[skin] as Sprite : null;

    private System.Collections.IEnumerator PortraitWhenLoaded(CharacterItemData hero, int skin)
    {
        string shown = playfabId;
        for (float waited = 0f; waited < 10f; waited += Time.unscaledDeltaTime)
        {
            if (playfabId != shown)
            {
                yield break;
            }
            if (Portrait(hero, skin) is { } loaded)
            {
                randomChar!.sprite = loaded;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Frame <paramref name="frame"/> from 1 on takes the default frame's place; 0 (or a frame not made) shows the default.</summary>
    private void ShowFrame(int frame)
    {
        MenuWidgets.ClearChildren(frameParent);
        var template = frame >= 1 && frame - 1 < Frames.Length ? Frames[frame - 1] : null;
        if (template is not null && IsAlive(template) && frameParent is not null)
        {
            Instantiate(template, frameParent).SetActive(true);
            borderDefaultImg?.SetActive(false);
            return;
        }
        borderDefaultImg?.SetActive(true);
    }
}
