using System.Globalization;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The unit lists: the local player's cards of war units by kind with the category filter and the
/// selected-card summary, each team's strip of unit cards, and the active-buff badges.
/// </summary>
public partial class GameplayUIManager
{
    public const int CategoryCount = 4;

    public UnitCardItem? unitCardItemPrefab;
    public Transform? unitCardItemContent;
    /// <summary>Builds a unit card for the list; the scene gives its look, a bare card otherwise.</summary>
    public Func<UnitCardItem>? unitCardItemFactory;
    public List<UnitCardItem> spawnedCardItem = new();
    public Toggle?[] unitTypesToggle = [];
    public Text?[] unitTypeCountTxt = new Text?[CategoryCount];
    public int? curUnitTypeIndex;
    public Image? selectedCharThumbImg;
    public Text? selectedCharCountTxt;
    public Sprite? defaultSprite;
    public bool isShowingSelected;
    /// <summary>The category of a unit without a definition; none by default (-1, listed nowhere).</summary>
    public Func<FactionEntity, int>? categoryFallback;

    public RectTransform? unitCardRt;
    public RectTransform? unitTypeListRt;
    public ContentSizeFitter? unitCardCSF;
    public ContentSizeFitter? unitTypeListCSF;

    public Transform?[] teamUnitsCardHUDItemContent = new Transform?[2];
    /// <summary>Builds a team unit card in a team's strip; the scene gives its look, a bare card otherwise.</summary>
    public Func<int, UnitCardHUDItem>? unitCardHUDItemFactory;
    public List<UnitCardHUDItem>[] unitCardHUDItemList = [new(), new()];

    public ActiveBuffInfoItem? activeBuffInfoItemPrefab;
    public Transform? activeBuffInfoItemRt;
    public Func<ActiveBuffInfoItem>? activeBuffInfoItemFactory;
    public List<ActiveBuffInfoItem> spawnedActiveBuffItem = new();

    public SkillUI? skillUIPrefab;
    public Func<Transform?, SkillUI>? skillUIFactory;
    public SkillListItem? skillListPrefab;
    public Transform? skillListT;
    public Func<SkillListItem>? skillListFactory;
    public List<SkillListItem> SpawnedSkillList = new();
    /// <summary>The multi-skill view (several unit kinds) and the single-skill view (one kind).</summary>
    public GameObject? skillListAnim;
    public GameObject? skillSingleAnim;

    public SkillUI? SkillUIPrefab => skillUIPrefab;

    public SkillListItem? SkillListPrefab => skillListPrefab;

    public bool isMultiSkillShown { get; private set; }

    public bool isSingleSkillShown { get; private set; }

    public int selectedCardUnitCount { get; private set; }

    /// <summary>How often the bottom-middle group was laid out again after its last badge went.</summary>
    public int middleBottomLayouts { get; private set; }

    /// <summary>The code a unit's card goes by: its definition's name, its entity code without one.</summary>
    public static string CardCode(FactionEntity unit) =>
        unit.ArmyBase?.itemData is { characterName.Length: > 0 } definition ? definition.characterName : unit.GetCode();

    /// <summary>Air 0, support 1, ranged 2, melee 3; -1 for buildings and units of no category.</summary>
    public int CategoryOf(FactionEntity? unit)
    {
        if (unit is null || unit is Building)
        {
            return -1;
        }
        return unit.ArmyBase?.itemData is { } definition ? InGameDataCenter.GetHeroTypeID(definition) : categoryFallback?.Invoke(unit) ?? -1;
    }

    private int CategoryOfCard(UnitCardItem card) => card.factionEntities.Count > 0 ? CategoryOf(card.factionEntities[0]) : -1;

    public void ShowOrUpdateUnitCard(Unit armyUnit, bool fromSelection = false)
    {
        if (fromSelection || armyUnit.ArmyBase is not { } army || !army.IsNormalUnit())
        {
            return;
        }
        string code = CardCode(armyUnit);
        var card = spawnedCardItem.FirstOrDefault(c => c.isUsed && c.factionCode == code);
        if (card is not null)
        {
            card.factionEntities.RemoveAll(u => u.IsDestroyed || u.EntityHealthComp.IsDead());
            card.factionEntities.Add(armyUnit);
        }
        else
        {
            card = spawnedCardItem.FirstOrDefault(c => !c.isUsed) ?? NewUnitCard();
            card.factionEntities.Clear();
            card.factionEntities.Add(armyUnit);
            card.Setup(army.itemData ?? new CharacterItemData { characterName = armyUnit.GetName() }, code, false);
            if (army.itemData is null)
            {
                SetText(card.unitTypeTxt, armyUnit.GetName());
            }
        }
        RefreshUnitTypeListFastOnAdded(armyUnit, true, card);
        card.RefreshCountTxt();
    }

    private UnitCardItem NewUnitCard()
    {
        var card = MakeItem(unitCardItemFactory, unitCardItemPrefab, unitCardItemContent);
        card.gameObject.SetActive(false);
        spawnedCardItem.Add(card);
        return card;
    }

    /// <summary>A pooled HUD item: the scene's factory makes it, else a copy of the template, else a bare one, under the container.</summary>
    internal static T MakeItem<T>(Func<T>? factory, T? template, Transform? parent) where T : Behaviour, new()
    {
        if (factory is not null)
        {
            return factory();
        }
        if (template is not null)
        {
            return GameObject.Instantiate(template.gameObject, parent).GetComponent<T>()!;
        }
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    /// <summary>The army component is set up after creation, so the check waits a frame for it when needed.</summary>
    public void RefreshUnitTypeListFastOnAdded(FactionEntity fe, bool fromSelection, UnitCardItem? uci)
    {
        if (fe.ArmyBase is null)
        {
            StartCoroutine(RefreshWhenArmyReady(fe, uci));
            return;
        }
        ShowCardIfFiltered(fe, uci);
    }

    private System.Collections.IEnumerator RefreshWhenArmyReady(FactionEntity fe, UnitCardItem? uci)
    {
        yield return new WaitForEndOfFrame();
        ShowCardIfFiltered(fe, uci);
    }

    private void ShowCardIfFiltered(FactionEntity fe, UnitCardItem? uci)
    {
        if (uci is not null && !fe.IsDestroyed && curUnitTypeIndex is { } filter && CategoryOf(fe) == filter)
        {
            uci.gameObject.SetActive(true);
        }
        RefreshCategoryCounts();
    }

    public void HideOrUpdateUnitCard(Unit armyUnit, bool fromSelection = false)
    {
        string code = CardCode(armyUnit);
        foreach (var card in spawnedCardItem.ToList())
        {
            if (card.factionCode != code || fromSelection && !card.isSelectedUnit || !card.factionEntities.Contains(armyUnit))
            {
                continue;
            }
            RefreshUnitTypeListFastOnRemoving(card, false);
            card.factionEntities.Remove(armyUnit);
            if (card.factionEntities.Count == 0)
            {
                card.Disable();
            }
            else
            {
                card.RefreshCountTxt();
            }
        }
        RefreshCategoryCounts();
        RemoveFromSkillList(armyUnit);
        if (spawnedCardItem.All(c => !c.isUsed))
        {
            ShowSelectedUnitDetail();
        }
    }

    /// <summary>The skill panel of the unit's type drops the unit from its code's button.</summary>
    private void RemoveFromSkillList(Unit armyUnit)
    {
        if (armyUnit.ArmyBase is not { itemData: { } definition } army)
        {
            return;
        }
        int type = InGameDataCenter.GetHeroTypeID(definition, out _);
        SpawnedSkillList.FirstOrDefault(l => l.typeId == type)?.Remove(armyUnit.GetCode(), army.skillUnit);
    }

    public SkillListItem SpawnNewSkillList()
    {
        var list = MakeItem(skillListFactory, skillListPrefab, skillListT);
        SpawnedSkillList.Add(list);
        list.gameObject.SetActive(false);
        return list;
    }

    /// <summary>Several unit kinds with skills show the multi-skill view; exactly one shows the single view.</summary>
    public void ShowOrHideSkillItems()
    {
        int kinds = SpawnedSkillList.Where(l => l.gameObject.activeSelf).Sum(l => l.factionEntities.Count);
        isMultiSkillShown = kinds > 1;
        isSingleSkillShown = kinds == 1;
        skillListAnim?.SetActive(isMultiSkillShown);
        skillSingleAnim?.SetActive(isSingleSkillShown);
    }

    /// <summary>A card about to lose its last unit: its category's count shows what other cards still hold.</summary>
    public void RefreshUnitTypeListFastOnRemoving(UnitCardItem? uci, bool force)
    {
        if (uci is null)
        {
            Log.Error("Yah kejadian: RefreshUnitTypeListFastOnRemoving");
            return;
        }
        if (!force && uci.factionEntities.Count > 1)
        {
            return;
        }
        int category = CategoryOfCard(uci);
        if (category < 0 || category >= unitTypeCountTxt.Length)
        {
            return;
        }
        bool present = spawnedCardItem.Any(c => !ReferenceEquals(c, uci) && !c.isSelectedUnit && c.isUsed
            && c.factionEntities.Count > 0 && CategoryOfCard(c) == category);
        SetText(unitTypeCountTxt[category], present ? GetUnitCountForType(category).ToString(CultureInfo.InvariantCulture) : "0");
    }

    /// <summary>The units of all cards in use whose kind is of the category.</summary>
    public int GetUnitCountForType(int typeID) =>
        spawnedCardItem.Where(c => c.isUsed && !c.isSelectedUnit && CategoryOfCard(c) == typeID).Sum(c => c.factionEntities.Count);

    /// <summary>Every category's count text shows the units its cards hold.</summary>
    private void RefreshCategoryCounts()
    {
        for (int c = 0; c < unitTypeCountTxt.Length; c++)
        {
            SetText(unitTypeCountTxt[c], GetUnitCountForType(c).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The filter; with none set yet, the last category toggle's.</summary>
    public int GetCurUnitTypeIndex()
    {
        curUnitTypeIndex ??= Math.Max(unitTypesToggle.Length, CategoryCount) - 1;
        return curUnitTypeIndex.Value;
    }

    public void ShowAllUnitByType(int typeId) => curUnitTypeIndex = typeId;

    public void ShowAllAirUnit(bool show) => ShowIf(show, 0);

    public void ShowAllSupportUnit(bool show) => ShowIf(show, 1);

    public void ShowAllRangedUnit(bool show) => ShowIf(show, 2);

    public void ShowAllMeleeUnit(bool show) => ShowIf(show, 3);

    private void ShowIf(bool show, int category)
    {
        if (show)
        {
            ShowAllUnitByType(category);
        }
    }

    /// <summary>Sets the filter and switches the toggles to match, without their change events.</summary>
    public void SetUnitTypeListEnabled(int index)
    {
        curUnitTypeIndex = index;
        for (int i = 0; i < unitTypesToggle.Length; i++)
        {
            unitTypesToggle[i]?.SetIsOnWithoutNotify(i == index);
        }
    }

    /// <summary>Closes the shop and lists the cards of the filter's category, each picked.</summary>
    public void ShowAllSpawnedUnit()
    {
        if (isShopOn)
        {
            ShowShop(false);
        }
        int filter = GetCurUnitTypeIndex();
        foreach (var card in spawnedCardItem)
        {
            if (card.isSelectedUnit)
            {
                card.Disable();
                continue;
            }
            if (!card.isUsed)
            {
                continue;
            }
            card.gameObject.SetActive(CategoryOfCard(card) == filter);
            card.SetLocked(true, true);
        }
        isShowingSelected = false;
    }

    public void HideUnitGUI(bool hide)
    {
        if (!hide)
        {
            return;
        }
        isShowingSelected = false;
        selectedCardUnitCount = 0;
        SetText(selectedCharCountTxt, "0");
        foreach (var card in spawnedCardItem)
        {
            if (card.isSelectedUnit)
            {
                card.Disable();
            }
            else
            {
                card.SetLocked(false, false);
            }
        }
        foreach (var list in SpawnedSkillList)
        {
            list.Disable();
        }
        isMultiSkillShown = false;
        isSingleSkillShown = false;
        skillListAnim?.SetActive(false);
        skillSingleAnim?.SetActive(false);
    }

    /// <summary>The summary of the picked cards: one card's thumbnail, else the default, and their units.</summary>
    public void ShowSelectedUnitDetail()
    {
        var picked = spawnedCardItem.Where(c => c.isUsed && c.isLocked).ToList();
        ShowSummary(picked, picked.Sum(c => c.factionEntities.Count));
    }

    public void ShowSelectedUnitDetailFast()
    {
        var picked = spawnedCardItem.Where(c => c.isUsed && c.isLocked).ToList();
        ShowSummary(picked, gameMgr?.SelectionMgr?.selected.Count ?? 0);
    }

    private void ShowSummary(List<UnitCardItem> picked, int count)
    {
        selectedCardUnitCount = count;
        if (selectedCharThumbImg is not null)
        {
            selectedCharThumbImg.sprite = picked.Count == 1 ? picked[0].UnitThumbImg?.sprite ?? defaultSprite : defaultSprite;
        }
        SetText(selectedCharCountTxt, count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A tap on a local unit steps the camera through its card's units.</summary>
    public void OnSelectedUnit(Unit armyUnit)
    {
        string code = CardCode(armyUnit);
        var card = spawnedCardItem.FirstOrDefault(c => c.isUsed && c.factionCode == code);
        if (card is null)
        {
            Log.Error("Kok bisa unit gx ada cardnya?");
            return;
        }
        card.OnClicked();
    }

    /// <summary>
    /// The card list and the category list beside it take one height: the longer one fits its
    /// content and the other follows it (the categories count one more for their header).
    /// </summary>
    public void ResfreshUnitListSize()
    {
        int toggles = unitTypesToggle.Count(t => t is not null && t.gameObject.activeSelf);
        int a = toggles >= 1 ? toggles + 1 : toggles;
        int b = spawnedCardItem.Count(c => c.gameObject.activeSelf);
        if (b < a)
        {
            FitTo(unitTypeListCSF, unitTypeListRt, unitCardCSF, unitCardRt);
        }
        else if (b == a)
        {
            SetFitter(unitTypeListCSF, true);
            SetFitter(unitCardCSF, true);
        }
        else
        {
            FitTo(unitCardCSF, unitCardRt, unitTypeListCSF, unitTypeListRt);
        }
    }

    private static void FitTo(ContentSizeFitter? leadFitter, RectTransform? lead, ContentSizeFitter? followFitter, RectTransform? follow)
    {
        SetFitter(leadFitter, true);
        if (lead is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(lead);
        }
        SetFitter(followFitter, false);
        if (follow is not null && lead is not null)
        {
            follow.sizeDelta = new Vector2(follow.sizeDelta.X, lead.sizeDelta.Y);
        }
    }

    private static void SetFitter(ContentSizeFitter? fitter, bool on)
    {
        if (fitter is not null)
        {
            fitter.enabled = on;
        }
    }

    /// <summary>A war unit joins or leaves the HUD: its side's count and its side's strip.</summary>
    public void AddUnitToHUD(ArmyBase unit, bool isDead)
    {
        UpdateUnitsCount(isDead, unit.FactionTeamId, unit.FactionID == GameManager.PlayerFactionID);
        UpdateTeamStrip(unit, isDead);
    }

    public void UpdateUnitsCount(bool isUnitDead, int teamId, bool isOurUnit)
    {
        int change = isUnitDead ? -1 : 1;
        if (teamId is 0 or 1)
        {
            SetTeamUnitCount(teamId, Math.Max(0, teamUnitsCount[teamId] + change));
        }
        if (isOurUnit)
        {
            allOurUnitCount = Math.Max(0, allOurUnitCount + change);
            SetText(allOurUnitsTxt, allOurUnitCount.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The card of the unit's kind in its side's strip; an emptied card is freed for the next kind.</summary>
    public void UpdateTeamStrip(ArmyBase unit, bool isDead)
    {
        int team = unit.FactionTeamId;
        if (team is not (0 or 1) || unit.FactionEntity is not { } entity)
        {
            return;
        }
        var list = unitCardHUDItemList[team];
        // Units of every table kind share one template and so one entity code: the kind is the definition.
        string code = CardCode(entity);
        var card = list.FirstOrDefault(c => c.unitList.Count > 0 && c.unitCode == code);
        if (card is not null)
        {
            if (isDead)
            {
                card.unitList.Remove(unit);
                if (card.unitList.Count == 0)
                {
                    card.Disable();
                    return;
                }
            }
            else if (!card.unitList.Contains(unit))
            {
                card.unitList.Add(unit);
            }
            SetText(card.HeroCountTxt, card.unitList.Count.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (isDead)
        {
            return;
        }
        card = list.FirstOrDefault(c => c.unitList.Count == 0);
        if (card is null)
        {
            card = unitCardHUDItemFactory?.Invoke(team) ?? NewTeamCard(team);
            list.Add(card);
        }
        card.Setup(unit);
    }

    private UnitCardHUDItem NewTeamCard(int team) => MakeItem<UnitCardHUDItem>(null, null, teamUnitsCardHUDItemContent[team]);

    /// <summary>A global spell on the local team: its badge restarts, ends, or a free badge takes it.</summary>
    public void ShowActiveBuffInfo(int spellId, int lvl, bool isSpell, bool isShow)
    {
        if (spawnedActiveBuffItem.Count == 0 && activeBuffInfoItemPrefab is not null)
        {
            spawnedActiveBuffItem.Add(activeBuffInfoItemPrefab);
        }
        var badge = spawnedActiveBuffItem.FirstOrDefault(b => b.isShown && b.spellId == spellId);
        if (badge is not null)
        {
            if (isShow)
            {
                badge.ResetDuration(lvl);
            }
            else
            {
                badge.OnTimedOut();
            }
            return;
        }
        if (!isShow)
        {
            return;
        }
        badge = spawnedActiveBuffItem.FirstOrDefault(b => !b.isShown);
        if (badge is null)
        {
            badge = NewBuffBadge();
            spawnedActiveBuffItem.Add(badge);
        }
        badge.Setup(spellId, isSpell, lvl);
    }

    private ActiveBuffInfoItem NewBuffBadge() => MakeItem(activeBuffInfoItemFactory, activeBuffInfoItemPrefab, activeBuffInfoItemRt);

    /// <summary>With no badge left showing, the bottom-middle group is laid out again.</summary>
    public void RefreshLayoutMiddleBottom()
    {
        if (spawnedActiveBuffItem.Any(b => b.isShown))
        {
            return;
        }
        middleBottomLayouts++;
        if (spawnedActiveBuffItem.FirstOrDefault()?.transform.parent?.parent is { } group)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(group.gameObject));
        }
    }
}
