using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One team row of the select-faction panel: the player, the faction's ultimate and the player's two spells.</summary>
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

    /// <summary>The name as shown, after shortening.</summary>
    public string DisplayName => displayNameTxt?.text ?? "";

    private static IReadOnlyList<SkillTreeInfo> Spells => GoogleBackend.Ins?.skillTreeScriptableObject ?? [];

    public void SetFactionType(int id, string name)
    {
        idFaction = id;
        factionName = name;
    }

    public void SetReady(bool status) => isReady = status;

    /// <summary>Fills the row for the player of slot <paramref name="slot"/>; the hero, skin and colour have no text of their own here.</summary>
    public void Setup(string playerIdValue, string playerName, int idAvatar, int idSkin, int idColor, int slot)
    {
        index = slot;
        playerId = playerIdValue;
        UiFactory.Show(displayNameTxt, MenuText.Cut(playerName, 10));
        UiFactory.Show(factionNameTxt, factionName);
        if (idFaction >= 0 && idFaction < Ultimates.Length)
        {
            UiFactory.Show(ultimateTxt, Ultimates[idFaction].Text);
        }
        gameObject.SetActive(true);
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
