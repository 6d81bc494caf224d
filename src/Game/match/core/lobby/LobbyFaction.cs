/*
 * Holds the choices of one lobby seat as indexes into lists its LobbyManager owns, and keeps them
 * in step with the widgets of its row. Init must run after the manager has added the seat to its
 * list; from then on the On... handlers copy widget input into the fields, and the getters turn
 * the indexes into types and colours. Every widget is optional, so a seat also works without a
 * screen.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// One seat of the single-player lobby: the local player's or a computer player's, with a name,
/// faction type, colour and computer-player type, and the row of widgets that shows it.
/// </summary>
public class LobbyFaction
{
    public int ID;
    public string factionName = "faction_name";
    public int factionColorID;
    public int npcManagerID;
    /// <summary>The faction type when the seat has no lobby to look it up in (a seat set up by code).</summary>
    public FactionTypeInfo? factionType;
    /// <summary>The computer-player type when the seat has no lobby to look it up in.</summary>
    public NPCTypeInfo? npcType;
    public GameObject? row;
    public Image? factionColorImage;
    public InputField? factionNameInput;
    public Dropdown? factionTypeMenu;
    public Dropdown? npcTypeMenu;
    public Button? removeButton;
    public LobbyManager? manager;
    private int m_factionTypeID;

    public bool PlayerControlled { get; set; }

    /// <summary>
    /// Each assignment is logged, even when the value stays the same.
    /// </summary>
    public int factionTypeID
    {
        get => m_factionTypeID;
        set
        {
            m_factionTypeID = value;
            Log.Info("[LobbyFaction] slot " + ID + " faction type " + value);
        }
    }

    public void Init(LobbyManager owner, bool playerControlled)
    {
        manager = owner;
        // The seat is already in the list here, so its position is the count minus one: the third
        // seat gets ID 2.
        ID = owner.LobbyFactions.Count - 1;
        factionName = playerControlled ? owner.LocalPlayerName() : "Player" + ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        factionNameInput?.SetTextWithoutNotify(factionName);
        ResetFactionType();
        // Takes the colour after the previous seat's, wrapping at the end: with three colours,
        // index 2 is followed by 0. The first seat has no predecessor and starts at 0.
        factionColorID = ID <= 0 ? 0 : owner.factionColor.GetNextIndex(owner.LobbyFactions[ID - 1].factionColorID);
        ShowColor();
        if (npcTypeMenu is not null)
        {
            npcTypeMenu.ClearOptions();
            npcTypeMenu.AddOptions(owner.npcTypes.GetNames());
            npcTypeMenu.SetValueWithoutNotify(0);
        }
        npcManagerID = 0;
        PlayerControlled = playerControlled;
        npcTypeMenu?.gameObject.SetActive(!playerControlled);
        removeButton?.gameObject.SetActive(!playerControlled);
    }

    /// <summary>
    /// Run again for every seat when the map changes, because the type names come from the current
    /// map and an old index could mean another type. The index returns to 0 even without a menu.
    /// </summary>
    public void ResetFactionType()
    {
        if (factionTypeMenu is not null && manager is not null)
        {
            factionTypeMenu.ClearOptions();
            factionTypeMenu.AddOptions(manager.GetMapFactionTypeNames());
            factionTypeMenu.SetValueWithoutNotify(0);
        }
        factionTypeID = 0;
    }

    /// <summary>
    /// Blank input is refused and the last accepted name is put back in the field; otherwise the
    /// name is stored without surrounding spaces.
    /// </summary>
    public void OnFactionNameUpdated()
    {
        string typed = factionNameInput?.text.Trim() ?? "";
        if (typed.Length == 0)
        {
            factionNameInput?.SetTextWithoutNotify(factionName);
            return;
        }
        factionName = typed;
    }

    public void OnFactionColorUpdated()
    {
        if (manager is null)
        {
            return;
        }
        factionColorID = manager.factionColor.GetNextIndex(factionColorID);
        ShowColor();
    }

    public void OnFactionNPCTypeUpdated() => npcManagerID = npcTypeMenu?.value ?? 0;

    public void OnFactionTypeUpdated() => SetFactionType(factionTypeMenu?.value ?? 0);

    /// <summary>
    /// Unlike a plain assignment to factionTypeID, this also refreshes the main menu.
    /// </summary>
    public void SetFactionType(int id)
    {
        factionTypeID = id;
        // The main menu's faction selection shows an offline slot's faction as it changes.
        Fivefold.MainMenuUIManager.Ins?.RefreshPlayerBattleItemInfo(this);
    }

    /// <summary>
    /// The manager decides: at its minimum number of seats it shows a message and keeps this one.
    /// </summary>
    public void Remove() => manager?.RemoveFaction(this);

    /// <summary>
    /// Looks the index up in the current map's types and gives null when it is out of range;
    /// without a manager or maps, the seat's own factionType is the answer.
    /// </summary>
    public FactionTypeInfo? GetFactionType()
    {
        if (manager is null || manager.availableMaps.Length == 0)
        {
            return factionType;
        }
        Log.Info("[LobbyFaction] faction type asked for slot " + ID);
        var types = manager.GetCurrentMap().factionTypes;
        return factionTypeID >= 0 && factionTypeID < types.Length ? types[factionTypeID] : null;
    }

    public NPCTypeInfo? GetNPCType() => manager is null ? npcType : manager.npcTypes.Get(npcManagerID);

    /// <summary>
    /// Black stands in both for a missing manager and for an index outside the allowed colours.
    /// </summary>
    public Vector4 GetFactionColor() => manager?.factionColor.Get(factionColorID) ?? MatchColors.black;

    public string GetFactionName() => factionName;

    public int GetFactionColorID() => factionColorID;

    private void ShowColor()
    {
        if (factionColorImage is not null)
        {
            var c = GetFactionColor();
            factionColorImage.color = new Color(c.X, c.Y, c.Z, c.W);
        }
    }
}
