using System.Collections;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The spell and faction choice behind the selection panel: it reads the catalogue and the
/// player's inventory before the panel opens, works out the heroes and spells the player owns
/// (spells not owned cannot be pressed), keeps the chosen spells in the player's relay
/// properties ("skill0", "skill1"; the second slot only with the skill-tree item "Skill_7"),
/// shows every player's spells in the team rows, and locks the choice when the player starts.
/// </summary>
public sealed class SelectFactionManager : SingletonBehaviour<SelectFactionManager>, IInRoomCallbacks
{
    public const string SecondSlotItem = "Skill_7";

    /// <summary>The heroes the player owns, built by <see cref="Setup"/>.</summary>
    public List<CharacterData> dataCharacter = new();

    /// <summary>Team rows whose spell slots follow the players' spell choices.</summary>
    public RankBattleItem[] factionPlayer = [];

    /// <summary>One button per spell: button i chooses spell number i.</summary>
    public Button?[] spellBtn = [];

    /// <summary>Makes spell button i on the panel; the buttons are made once the spell list is known.</summary>
    public Func<int, Button>? makeSpellButton;

    /// <summary>The local player's two chosen-spell slots.</summary>
    public Text?[] selectedSpellTxt = new Text?[2];
    public Image?[] selectedSpellImg = new Image?[2];

    /// <summary>The picture a spell button shows for a spell the player does not own.</summary>
    public Sprite? lockedSpr;

    /// <summary>The picture of an empty chosen-spell slot.</summary>
    public Sprite? defaultSpell;

    /// <summary>The name of a spell button's picture, which the panel puts inside the button.</summary>
    public const string SpellIconName = "Icon";

    public bool locked;

    private RelayHook? hook;

    public IReadOnlyList<CharacterData> DataCharacter => dataCharacter;

    /// <summary>The relay client whose room the choice is made in; the run's own unless a test sets one.</summary>
    public RelayClient? Relay { get; set; }

    private RelayClient? Client => Relay ?? AccountServices.Current?.Relay;

    private static IReadOnlyList<SkillTreeInfo> Spells => GoogleBackend.Ins?.skillTreeScriptableObject ?? [];

    /// <summary>A fresh panel has no spells chosen; the two keys go in two writes.</summary>
    protected override void Start()
    {
        WriteSpell(PlayerPropsKeys.skill0, -1);
        WriteSpell(PlayerPropsKeys.skill1, -1);
        StartCoroutine(ResetReportCounter());
    }

    /// <summary>
    /// The counter holds the reports since the player's last match set-up, and this is that set-up.
    /// The menu can start before the database has taken the sign-in; the write waits for it.
    /// </summary>
    private IEnumerator ResetReportCounter()
    {
        float until = Time.time + 30f;
        while (FirebaseBackend.Ins is not { IsSignedIn: true } && Time.time < until)
        {
            yield return null;
        }
        if (FirebaseBackend.Ins is { IsSignedIn: true } database && PlayFabBackend.PlayFabID is { Length: > 0 } own)
        {
            database.PlayerAddReported(own, 0);
        }
    }

    protected override void Update() => (hook ??= new RelayHook(this)).Follow(Client);

    protected override void OnDestroy()
    {
        hook?.Drop();
        LetGoOfIns();
    }

    /// <summary>Whether the player has the second spell slot.</summary>
    public static bool HasSecondSlot => DataManager.Ins?.profile.idInventory.Contains(SecondSlotItem) == true;

    /// <summary>
    /// Reads the catalogue and the inventory (cached reads allowed), marks the owned heroes and
    /// locks the spells not owned, selects the first faction and refreshes the rows, then runs
    /// <paramref name="onFinish"/>.
    /// </summary>
    public void Setup(Action onFinish)
    {
        locked = false;
        foreach (var toggle in MainMenuUIManager.Ins?.factionTypeTgl ?? [])
        {
            toggle.interactable = true;
        }
        // Outside a room the relay keeps no player properties: the empty slots are written again in the room.
        foreach (string key in new[] { PlayerPropsKeys.skill0, PlayerPropsKeys.skill1 })
        {
            if (Client?.LocalPlayer is { } local && !local.CustomProperties.ContainsKey(key))
            {
                WriteSpell(key, -1);
            }
        }
        BattleGameData.EnsureLoaded();
        if (makeSpellButton is { } make && spellBtn.Length < Spells.Count)
        {
            spellBtn = [.. spellBtn, .. Enumerable.Range(spellBtn.Length, Spells.Count - spellBtn.Length).Select(i => (Button?)make(i))];
        }
        // Until the inventory answers (at once from the cache, later from the backend, never after
        // an error) no spell is known to be owned: every button stands locked, and a picture the
        // button's making started loading does not cover its padlock meanwhile.
        ShowSpellButtons([]);
        var backend = PlayFabBackend.Ins;
        if (backend is null)
        {
            Finish([], [], onFinish);
            return;
        }
        backend.GetShopItem(catalogue => backend.GetInventoryPlayer(inventory => Finish(catalogue, inventory, onFinish), allowCache: true));
    }

    private void Finish(IReadOnlyList<ShopItemData> catalogue, IReadOnlyList<ItemData> inventory, Action onFinish)
    {
        var menu = MainMenuUIManager.Ins;
        menu?.ShowVirtualCurrency();
        ShowSpellButtons(inventory);
        // A player without the second slot sees only the first.
        selectedSpellImg.ElementAtOrDefault(1)?.gameObject.SetActive(HasSecondSlot);
        var heroes = AllHeroes().ToList();
        foreach (var hero in heroes)
        {
            hero.isOwned = false;
        }
        dataCharacter.Clear();
        foreach (var item in inventory.Where(i => i.type == ItemClass.Hero))
        {
            var listed = catalogue.FirstOrDefault(c => c.getId == item.getId);
            var record = CharacterOf(listed);
            dataCharacter.Add(record);
            foreach (var hero in heroes.Where(h => listed is not null && h.characterName == listed.displayName))
            {
                hero.isOwned = true;
            }
        }
        menu?.SetFactionID(Math.Min(0, NetworkLobbyFaction_Photon.MyNLF?.factionTypeID ?? 0));
        foreach (var seat in (NetworkLobbyManager_Photon.LobbyFactions ?? []).Where(s => s.factionTypeID > 0))
        {
            menu?.RefreshPlayerBattleItemInfo(seat);
        }
        onFinish();
        SetupChar();
    }

    /// <summary>An owned hero's record from its catalogue item; an item missing from the catalogue gives an empty record.</summary>
    public static CharacterData CharacterOf(ShopItemData? listed) => new()
    {
        id = listed?.getId ?? "",
        fraksi = listed?.customData ?? "",
        skin = SkinLabel(listed?.extraID ?? 0),
        name = listed?.displayName ?? "",
        idSkin = listed?.extraID ?? 0,
    };

    public static string SkinLabel(int extraId) => extraId switch
    {
        1 => "Normal",
        2 => "Rare 1",
        3 => "Rare 2",
        4 => "Lagendary",
        _ => "Default",
    };

    /// <summary>Each faction's heroes owned exactly when a record of that faction and name is held.</summary>
    public void SetupChar()
    {
        for (int faction = 0; faction < GameplaySceneBuilder.FactionNames.Length; faction++)
        {
            string name = GameplaySceneBuilder.FactionNames[faction];
            foreach (var hero in FactionHeroes(faction))
            {
                hero.isOwned = dataCharacter.Any(c => c.fraksi == name && c.name == hero.characterName);
            }
        }
    }

    public void UpdatePlayer()
    {
    }

    public void SetupPlayerChar(List<CharacterData> list)
    {
    }

    /// <summary>
    /// Each match's choice starts again from the inventory: an owned spell's button can be pressed
    /// and shows the spell, one not owned shows the padlock and cannot be pressed. The last match's
    /// start locked every button, and a spell may have been bought since.
    /// </summary>
    private void ShowSpellButtons(IReadOnlyList<ItemData> inventory)
    {
        for (int i = 0; i < spellBtn.Length; i++)
        {
            if (spellBtn[i] is not { } button)
            {
                continue;
            }
            bool owned = inventory.Any(item => item.type == ItemClass.Spell && item.id == i);
            button.interactable = owned;
            if (SpellIcon(button) is not { } icon)
            {
                continue;
            }
            if (owned || lockedSpr is null)
            {
                ShowSpellPicture(icon, i, null);
                continue;
            }
            // The padlock stays: a load of the spell's own picture still under way is dropped.
            wantedSpells.AddOrUpdate(icon, new object());
            icon.sprite = lockedSpr;
            icon.color = Color.white;
            icon.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Spell button <paramref name="index"/>: a spell already in a slot comes out of it; otherwise
    /// it fills the first slot if empty, else the second (with two slots), else replaces the first.
    /// </summary>
    public void OnSelectSpell(int index)
    {
        if (locked || Client?.LocalPlayer is not { } local
            || local.CustomProperties.GetValueOrDefault(PlayerPropsKeys.skill0) is not int first
            || local.CustomProperties.GetValueOrDefault(PlayerPropsKeys.skill1) is not int second)
        {
            return;
        }
        var (key, value) = NextSpell(index, first, second, HasSecondSlot ? 2 : 1);
        WriteSpell(key, value);
    }

    /// <summary>The one key a press of spell <paramref name="index"/> writes, and its value.</summary>
    public static (string Key, int Value) NextSpell(int index, int first, int second, int slots)
    {
        if (index == first)
        {
            return (PlayerPropsKeys.skill0, -1);
        }

        if (index == second && slots == 2)
        {
            return (PlayerPropsKeys.skill1, -1);
        }

        if (first == -1)
        {
            return (PlayerPropsKeys.skill0, index);
        }

        return slots == 2 ? (PlayerPropsKeys.skill1, index) : (PlayerPropsKeys.skill0, index);
    }

    private void WriteSpell(string key, int value) =>
        Client?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [key] = value });

    /// <summary>The player starts: the factions and spells are locked, and every peer hears it through the player's slot.</summary>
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
        LockSpell();
        SetReadyPlayer();
    }

    /// <summary>The picture inside spell button <paramref name="button"/>, if the panel gave it one.</summary>
    public static Image? SpellIcon(Button button) => button.transform.Find(SpellIconName)?.GetComponent<Image>();

    /// <summary>
    /// A spell's own picture in <paramref name="image"/> once it has loaded (hidden until then);
    /// for no spell, <paramref name="empty"/>, or nothing without one.
    /// </summary>
    public static void ShowSpellPicture(Image? image, int spell, Sprite? empty)
    {
        if (image is null)
        {
            return;
        }
        var spells = Spells;
        var shown = spell >= 0 && spell < spells.Count ? spells[spell] : null;
        if (shown is not null)
        {
            // A chosen spell shows its name at once; its picture comes when it has loaded.
            image.gameObject.SetActive(false);
        }
        else if (empty is not null)
        {
            image.sprite = empty;
            image.color = Color.white;
            image.gameObject.SetActive(true);
        }
        else
        {
            image.gameObject.SetActive(false);
        }
        // The load may end after another choice: only the spell still chosen is drawn.
        object want = (object?)shown ?? NoSpellWanted;
        wantedSpells.AddOrUpdate(image, want);
        SkillIcon.Show(image, shown, () => wantedSpells.TryGetValue(image, out var still) && ReferenceEquals(still, want));
    }

    private static readonly object NoSpellWanted = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Image, object> wantedSpells = new();

    public void LockSpell()
    {
        foreach (var button in spellBtn)
        {
            if (button is not null)
            {
                button.interactable = false;
            }
        }
    }

    public void SetReadyPlayer() => NetworkLobbyFaction_Photon.MyNLF?.OnFactionTypeStartClicked();

    // ---- relay callbacks ----

    public void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps)
    {
        // A player is known to the rows by the backend id the relay authenticated.
        string id = targetPlayer.UserId ?? "";
        if (id.Length == 0 || targetPlayer.CustomProperties.GetValueOrDefault(PlayerPropsKeys.playfabID) is null)
        {
            return;
        }
        // The two keys are written apart; a change holding both counts as one of the first slot.
        if (changedProps.GetValueOrDefault(PlayerPropsKeys.skill0) is int spell0)
        {
            ShowSpell(id, targetPlayer.IsLocal, spell0, 0);
        }
        else if (changedProps.GetValueOrDefault(PlayerPropsKeys.skill1) is int spell1)
        {
            ShowSpell(id, targetPlayer.IsLocal, spell1, 1);
        }
    }

    private void ShowSpell(string playerId, bool local, int spell, int slot)
    {
        factionPlayer.FirstOrDefault(r => r.playerId == playerId)?.SetupSpell(spell, slot);
        if (local)
        {
            ShowChosenSpell(slot, spell);
        }
    }

    /// <summary>The local player's chosen-spell slot <paramref name="slot"/> shows <paramref name="spell"/> (-1: none).</summary>
    public void ShowChosenSpell(int slot, int spell)
    {
        if (slot < 0 || slot >= selectedSpellTxt.Length)
        {
            return;
        }
        var spells = Spells;
        UiFactory.Show(selectedSpellTxt[slot], spell >= 0 && spell < spells.Count ? spells[spell].skillName : "");
        var picture = selectedSpellImg.ElementAtOrDefault(slot);
        ShowSpellPicture(picture, spell, defaultSpell);
        // Without the second slot its empty ring stays away, whatever the relay reports for it.
        if (slot > 0 && !HasSecondSlot)
        {
            picture?.gameObject.SetActive(false);
        }
    }

    public void OnPlayerEnteredRoom(Player newPlayer)
    {
    }

    public void OnPlayerLeftRoom(Player otherPlayer)
    {
    }

    public void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged)
    {
    }

    public void OnMasterClientSwitched(Player newMasterClient)
    {
    }

    private static IEnumerable<CharacterItemData> AllHeroes() =>
        Enumerable.Range(0, GameplaySceneBuilder.FactionNames.Length).SelectMany(FactionHeroes);

    public static IReadOnlyList<CharacterItemData> FactionHeroes(int faction)
    {
        var data = GoogleBackend.Ins;
        return faction switch
        {
            0 => data?.humanCharsData,
            1 => data?.robotCharsData,
            2 => data?.angelCharsData,
            3 => data?.demonCharsData,
            4 => data?.orcCharsData,
            _ => null,
        } ?? [];
    }
}
