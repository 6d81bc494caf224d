using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The spell and faction choice behind the selection panel: it reads the catalogue and the
/// player's inventory before the panel opens, keeps the two chosen spells in the player's
/// relay properties, and locks the choice when the player starts.
/// </summary>
public sealed class SelectFactionManager : Behaviour
{
    public static SelectFactionManager? Ins { get; private set; }

    public Text?[] spellTxt = new Text?[2];
    public Button?[] spellBtn = new Button?[2];
    public int[] chosenSpells = [0, 1];
    public bool locked;

    protected override void Awake() => Ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this))
        {
            Ins = null;
        }
    }

    private static IReadOnlyList<SkillTreeInfo> Spells => GoogleBackend.Ins?.skillTreeScriptableObject ?? [];

    /// <summary>Reads what the choice needs (cached reads allowed), resets it, then runs <paramref name="onFinish"/>.</summary>
    public void Setup(Action onFinish)
    {
        locked = false;
        foreach (var button in spellBtn)
        {
            if (button is not null)
            {
                button.interactable = true;
            }
        }
        foreach (var toggle in MainMenuUIManager.Ins?.factionTypeTgl ?? [])
        {
            toggle.interactable = true;
        }
        BattleGameData.EnsureLoaded();
        // The own report counter is the host's to keep: a player's client never resets it.
        var backend = PlayFabBackend.Ins;
        if (backend is null)
        {
            Finish(onFinish);
            return;
        }
        backend.GetShopItem(_ => backend.GetInventoryPlayer(_ => Finish(onFinish), allowCache: true));
    }

    private void Finish(Action onFinish)
    {
        chosenSpells = [0, Math.Min(1, Math.Max(0, Spells.Count - 1))];
        WriteSpells();
        onFinish();
    }

    /// <summary>Steps spell slot <paramref name="slot"/> to the next spell that the other slot does not hold.</summary>
    public void NextSpell(int slot)
    {
        int count = Spells.Count;
        if (locked || slot is < 0 or > 1 || count < 2)
        {
            return;
        }
        int next = chosenSpells[slot];
        do
        {
            next = (next + 1) % count;
        }
        while (next == chosenSpells[1 - slot]);
        chosenSpells[slot] = next;
        WriteSpells();
    }

    private void WriteSpells()
    {
        var spells = Spells;
        for (int i = 0; i < 2; i++)
        {
            UiFactory.Show(spellTxt[i], chosenSpells[i] < spells.Count ? spells[chosenSpells[i]].skillName : "");
        }
        AccountServices.Current?.Relay.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?>
        {
            [PlayerPropsKeys.skill0] = chosenSpells[0],
            [PlayerPropsKeys.skill1] = chosenSpells[1],
        });
    }

    /// <summary>The player starts: the factions and spells are locked (the menu publishes the start with the choice).</summary>
    public void OnClickStart()
    {
        if (locked)
        {
            return;
        }
        locked = true;
        foreach (var toggle in MainMenuUIManager.Ins?.factionTypeTgl ?? [])
        {
            toggle.interactable = false;
        }
        foreach (var button in spellBtn)
        {
            if (button is not null)
            {
                button.interactable = false;
            }
        }
    }
}
