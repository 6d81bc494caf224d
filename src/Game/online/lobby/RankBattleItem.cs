using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// One team row of the select-faction panel: the player and his hero's portrait, the faction's
/// logo and ultimate, the player's two spells, and a mark on the signed-in player's own row.
/// </summary>
public sealed class RankBattleItem : Behaviour
{
    /// <summary>The ultimate each faction brings: its text and the skill-tree spell it is.</summary>
    public static readonly (string Text, int SkillId)[] Ultimates =
        [("Atomic Bom", 17), ("Bot Swarm", 19), ("Divine barrier", 15), ("Black Hole", 16), ("Tsunami", 18)];

    public int index = -1;
    public int idFaction;
    public string factionName = "";
    public bool isReady;
    public string playerId = "";
    public Text? displayNameTxt;
    public Text? factionNameTxt;
    public Text? ultimateTxt;
    public Text?[] spellTxt = new Text?[2];
    public Image?[] spellImg = new Image?[2];
    public Image? randomChar;
    /// <summary>The icon of the faction's ultimate.</summary>
    public Image? specialImg;
    public Image? logoFactionImg;
    public Sprite? defaultChar;
    /// <summary>The picture of an empty spell slot.</summary>
    public Sprite? defaultSpell;
    public GameObject? highlightObj;
    public GameObject? hightlightSpellObj;

    /// <summary>The name as shown, after shortening.</summary>
    public string DisplayName => displayNameTxt?.text ?? "";

    private static IReadOnlyList<SkillTreeInfo> Spells => GoogleBackend.Ins?.skillTreeScriptableObject ?? [];

    public void SetFactionType(int id, string name)
    {
        idFaction = id;
        factionName = name;
    }

    public void SetReady(bool status) => isReady = status;

    /// <summary>The logo of a framework faction type: its colour, as the faction's emblem stands for it.</summary>
    public void SetFactionType(Varrow.FactionTypeInfo? fti)
    {
        if (fti is not null && logoFactionImg is not null)
        {
            logoFactionImg.color = LogoColor(GameplaySceneBuilder.FactionNames.ToList().FindIndex(n => string.Equals(n, fti._name, StringComparison.OrdinalIgnoreCase)));
        }
    }

    public void SetPlayerFaction(Color factionLogo)
    {
        if (logoFactionImg is not null)
        {
            logoFactionImg.color = factionLogo;
        }
    }

    /// <summary>A faction's logo colour (the cards' emblem colours); grey for no faction.</summary>
    public static Color LogoColor(int faction) =>
        faction >= 0 && faction < PlayerMatchItem.EmblemColors.Length ? PlayerMatchItem.EmblemColors[faction] : new Color(0.4f, 0.42f, 0.48f, 1f);

    /// <summary>Fills the row for the player of slot <paramref name="slot"/>; the hero, skin and colour have no text of their own here.</summary>
    public void Setup(string playerIdValue, string playerName, int idAvatar, int idSkin, int idColor, int slot)
    {
        var own = DataManager.Ins?.profile;
        bool mine = own is not null && playerIdValue == own.playFabID && playerName == own.displayName;
        highlightObj?.SetActive(mine);
        hightlightSpellObj?.SetActive(mine);
        index = slot;
        playerId = playerIdValue;
        UiFactory.ShowTyped(displayNameTxt, MenuText.Cut(playerName, 10));
        UiFactory.Show(factionNameTxt, factionName);
        SetPlayerFaction(LogoColor(idFaction));
        if (idFaction >= 0 && idFaction < Ultimates.Length)
        {
            UiFactory.Show(ultimateTxt, Ultimates[idFaction].Text);
        }
        int ultimate = Spells.ToList().FindIndex(s => s.skillID == UltimateSkillId(idFaction));
        SelectFactionManager.ShowSpellPicture(specialImg, ultimate, null);
        ShowPortrait(idAvatar);
        gameObject.SetActive(true);
    }

    /// <summary>No hero: the default portrait as it is; a hero: its selection picture, mirrored.</summary>
    private void ShowPortrait(int idAvatar)
    {
        if (randomChar is null)
        {
            return;
        }
        // A picture is shown from here on: it keeps its own colours.
        randomChar.color = Color.white;
        if (idAvatar < 0)
        {
            randomChar.sprite = defaultChar ?? MenuPictures.NoHero;
            randomChar.transform.localScale = Vector3.One;
            return;
        }
        var heroes = SelectFactionManager.FactionHeroes(idFaction);
        if (idFaction is < 0 or > 4 || idAvatar >= heroes.Count)
        {
            return;
        }
        randomChar.transform.localScale = new Vector3(-1f, 1f, 1f);
        var hero = heroes[idAvatar];
        if (hero.thumbUnitSelectAvatar is Sprite picture)
        {
            randomChar.sprite = picture;
            return;
        }
        var image = randomChar;
        hero.GetThumbSpr(_ =>
        {
            if (IsAlive(image) && hero.thumbUnitSelectAvatar is Sprite loaded && ReferenceEquals(this.randomChar, image))
            {
                image.sprite = loaded;
            }
        });
    }

    /// <summary>The skill-tree spell of a faction's ultimate: the table's, or the index plus 15 past it.</summary>
    public static int UltimateSkillId(int faction) => faction >= 0 && faction < Ultimates.Length ? Ultimates[faction].SkillId : faction + 15;

    /// <summary>Spell number <paramref name="spell"/> in slot <paramref name="slot"/>; −1 empties it.</summary>
    public void SetupSpell(int spell, int slot)
    {
        if (slot is < 0 or > 1)
        {
            return;
        }
        var spells = Spells;
        UiFactory.Show(spellTxt[slot], spell >= 0 && spell < spells.Count ? spells[spell].skillName : "");
        SelectFactionManager.ShowSpellPicture(spellImg[slot], spell, defaultSpell);
    }

    public static int ConvertUltimate(int id) => id switch
    {
        0 => 2,
        1 => 4,
        2 => 0,
        3 => 1,
        4 => 3,
        _ => id,
    };
}
