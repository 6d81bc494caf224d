using System.Globalization;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A spell slot of the local player: a caster slot or the nuke slot. Pressed, it casts its spell
/// through the player's spell-book entity; the cast cost, the cooldown, silence and the nuke's
/// uses are decided here on the casting player's device.
/// </summary>
public class SpellBook : SkillUI, IGameplayUIBtnLoader
{
    public static readonly string[] PriceNames = ["Gold", "Gems", "Uranium"];
    public const string SilencedPrice = "~";
    public const string EmptyPrice = "Locked";
    public const string CooldownLine = "\n\nCooldown: ";
    public static readonly Color DefaultDisabledClr = new(0.7647f, 0.7647f, 0.7647f, 0.9f);

    public Button? btn;
    public GameplayUIBtnLoader? GameplayUIBtnLoader;
    public bool hasPurchased;
    public Text?[] priceTxt = new Text?[3];
    public GameObject?[] priceTypeObj = new GameObject?[3];
    public GameObject? cooldownDoneVfxObj;
    public GameObject? silencedObj;
    /// <summary>The spell's name, for a skin without spell icons.</summary>
    public Text? nameTxt;
    public bool isNuke;
    public bool useUsageRemaining;
    public List<ResourceInput> unlockRequirement = new();
    public List<ResourceInput> castRequirement = new();
    public int usageRemaining = 999999;
    public Color disabledClr = DefaultDisabledClr;
    public bool hasInit;

    /// <summary>The caster slot's place in the player's selected spells; the HUD sets it.</summary>
    public int slotIndex;

    public int skillTreeId { get; private set; } = -1;

    public bool isLocked { get; private set; } = true;

    /// <summary>The player's spell-book skill unit: every spell, the faction's nuke last.</summary>
    public static SkillUnit? BookUnit => InGameUtility.Ins?.VxFactionData?.spellBookEntity?.skillUnit;

    /// <summary>The highest skill index of the spell book.</summary>
    public static int maxSkillId => (BookUnit?.skills.Count ?? 0) - 1;

    protected override void Start() => Init();

    public void Init()
    {
        if (hasInit)
        {
            return;
        }
        hasInit = true;
        if (!isNuke)
        {
            SetupSkillTree(-1);
            return;
        }
        usageRemaining = InGameUtility.Ins?.ultimateCastCountMax ?? usageRemaining;
        if (BookUnit is { skills.Count: > 0 } book)
        {
            SetupSkillTree(book.skills.Count - 1, book.skills[^1].skillID);
        }
        else
        {
            SetupSkillTree(-1);
        }
    }

    public void SetupSkillTree(int id) => SetupSkillTree(id, id);

    public void SetupSkillTree(int id, int treeId) => SetupSkillTree(id, treeId, null);

    /// <summary>Fills the slot with a spell; its cost comes from the spell's definition unless given. -1 empties it.</summary>
    public void SetupSkillTree(int id, int treeId, IEnumerable<ResourceInput>? cost)
    {
        Init();
        Log.Info($"[SpellBook] SetupSkillTree {name}: skill {id}, spell {treeId}");
        if (id < 0)
        {
            Disable();
            return;
        }
        SetInteractable(usageRemaining > 0);
        skillId = id;
        skillTreeId = treeId;
        unlockRequirement = new List<ResourceInput>();
        var spell = SpellAt(id);
        castRequirement = cost?.ToList() ?? CastCostOf(spell);
        Setup(null, spell?.GetCooldown(0) ?? 0f, 1f, true);
        if (nameTxt is not null)
        {
            nameTxt.text = spell?.skillName ?? "";
        }
        ShowSpellIcon(spell, treeId);
        isLocked = false;
        ShowPrice(castRequirement);
    }

    /// <summary>
    /// One cast's cost: the first level's entry of the definition. The definition lists one cost
    /// per level, and a slot always casts at the first level, so the other entries are not summed in.
    /// </summary>
    public static List<ResourceInput> CastCostOf(SkillInfo? spell)
    {
        if (spell is not { castConsume.Length: > 0 })
        {
            return new List<ResourceInput>();
        }
        return CastConsume.ConvertToResourceConsume([spell.castConsume[0]])
            .Where(r => !string.IsNullOrEmpty(r.Name))
            .ToList();
    }

    public void Disable()
    {
        SetInteractable(false);
        skillId = skillTreeId = -1;
        isLocked = true;
        if (iconImg is not null)
        {
            iconImg.sprite = GameplayUIManager.Ins?.emptySpellSprite;
        }
        if (nameTxt is not null)
        {
            nameTxt.text = "";
        }
        SetPrice(0, EmptyPrice);
        UpdateValue(0f, 1f);
        cooldownDoneVfxObj?.SetActive(false);
    }

    /// <summary>The known kinds of the cost go in their own price text, with its icon shown; others are skipped.</summary>
    public void ShowPrice(IReadOnlyList<ResourceInput> requireds)
    {
        foreach (var icon in priceTypeObj)
        {
            icon?.SetActive(false);
        }
        // A kind the cost does not ask for keeps no old figure (the "Locked" of an empty slot).
        for (int i = 0; i < priceTxt.Length; i++)
        {
            SetPrice(i, "");
        }
        foreach (var required in requireds)
        {
            int kind = Array.IndexOf(PriceNames, required.Name);
            if (kind < 0)
            {
                continue;
            }
            SetPrice(kind, (useUsageRemaining ? usageRemaining : required.Amount).ToString(CultureInfo.InvariantCulture));
            priceTypeObj[kind]?.SetActive(true);
        }
    }

    public void Lock()
    {
        SetInteractable(false);
        silencedObj?.SetActive(true);
        isLocked = true;
        Tint(disabledClr);
        foreach (var icon in priceTypeObj)
        {
            icon?.SetActive(false);
        }
    }

    /// <summary>A held, unlocked spell goes dark while silenced and shows its cost again after.</summary>
    public void Silenced(bool status)
    {
        if (skillId < 0 || skillTreeId < 0 || isLocked)
        {
            return;
        }
        SetInteractable(!status);
        silencedObj?.SetActive(status);
        if (status)
        {
            for (int i = 0; i < priceTxt.Length; i++)
            {
                SetPrice(i, SilencedPrice);
            }
        }
        else
        {
            ShowPrice(castRequirement);
        }
        UpdateValue(0f, 1f);
    }

    public void ResetUsage()
    {
        usageRemaining = Math.Max(usageRemaining, 1);
        isLocked = false;
        Silenced(false);
    }

    public void Refresh()
    {
        var resources = InGameUtility.Ins?.gameManager?.ResourceMgr;
        RefreshFast(resources?.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName) ?? 0);
    }

    /// <summary>The button is on while uses remain, the spell is ready and the cost is paid or at hand; the gold argument is not read.</summary>
    public void RefreshFast(int curGold)
    {
        if (isLocked || btn is null)
        {
            return;
        }
        bool was = btn.interactable;
        btn.interactable = usageRemaining > 0 && !lastCdStatus && (hasPurchased || CanPay());
        if (!was && btn.interactable)
        {
            cooldownDoneVfxObj?.SetActive(false);
            Tint(lastCdStatus ? disabledClr : Color.white);
        }
    }

    /// <summary>The slot button's press handler.</summary>
    public void OnClick()
    {
        if (InGameUtility.Ins is not { isPlayerPreparationDone: true })
        {
            return;
        }
        if (lastCdStatus)
        {
            Log.Info("Spell on cooldown!");
            return;
        }
        if (ReferenceEquals(Last, this))
        {
            SetUIToUseMode(false);
            CancelUse();
            return;
        }
        SetUIToUseMode(true);
        Use();
    }

    /// <summary>The press handler that pays first; the advance payment stands for the cast's cost.</summary>
    public void Purchase()
    {
        if (isLocked)
        {
            Pay(unlockRequirement);
            ShowPrice(castRequirement);
            isLocked = false;
            return;
        }
        if (!hasPurchased)
        {
            Pay(castRequirement);
            hasPurchased = true;
        }
        // Use mode first: a spell that casts at once leaves it again when the cast is done.
        ToggleUIToUseMode();
        Use();
    }

    public void Use()
    {
        Log.Info($"[SpellBook] Use {name}: spell {skillTreeId}");
        GameplayUIManager.Ins?.ShowSkillTree(false);
        if (!(hasPurchased || CanPay()) || btn is { interactable: false })
        {
            Log.Info("Uang anda tidak cukup!");
            return;
        }
        if (BookUnit is not { } book)
        {
            return;
        }
        SkillUnit.current = book;
        if (SpellAt(skillId) is { castRule.castType: CastType.AOE } area)
        {
            EnableAreaMark(area);
            ShowAOEMark(true);
        }
        book.CastSkill(skillId, OnUseSuccess, true);
        if (book.isGettingTarget && InGameUtility.Ins is { } director)
        {
            director.curSkillUI = this;
        }
    }

    public void CancelUse()
    {
        ShowAOEMark(false);
        if (InGameUtility.Ins is { } director && ReferenceEquals(director.curSkillUI, this))
        {
            director.curSkillUI = null;
        }
        if (BookUnit is { isGettingTarget: true } book)
        {
            book.OnCastCanceled();
            book.lastCastedSkill = -1;
        }
    }

    /// <summary>The spell's own mark picture replaces the plain one once it has loaded; the mark then follows the pointer.</summary>
    private void EnableAreaMark(SkillInfo area)
    {
        if (InGameUtility.Ins?.aoeMark is not { } mark)
        {
            return;
        }
        var marks = DataManager.Ins?.gameplayAssets.spellBookCustomAOEMark;
        if (mark.Sr is { } sprite && marks is not null && skillTreeId >= 0 && skillTreeId < marks.Length)
        {
            sprite.enabled = false;
            OstraHelper.LoadAssetReferenceSprite(marks[skillTreeId], loaded =>
            {
                if (loaded is not null && IsAlive(sprite))
                {
                    sprite.sprite = loaded;
                }
                if (IsAlive(sprite))
                {
                    sprite.enabled = true;
                }
            });
        }
        mark.Enable(area.castRule.GetAoeRadius(0));
    }

    /// <summary>
    /// The mark starts at the ground in the middle of the view (it keeps its place when the view's
    /// centre meets no ground); while it is shown the view pans at the screen's edges, so the
    /// player can carry it across the field.
    /// </summary>
    public void ShowAOEMark(bool show)
    {
        if (SpellAt(Math.Min(skillTreeId, maxSkillId))?.castRule.castType != CastType.AOE)
        {
            return;
        }
        isAOEMarkShown = show;
        var director = InGameUtility.Ins;
        if (director?.aoeMark is { } mark)
        {
            if (show && Camera.main is { } camera
                && Physics.Raycast(camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f)), out var hit, 100f, AOEMarkHelper.GroundLayerMask))
            {
                mark.transform.position = new Vector3(hit.point.X, 0.1f, hit.point.Z);
            }
            mark.gameObject.SetActive(show);
        }
        director?.gameManager?.CamMgr?.EnablePanningByScreenEdge(show);
    }

    public bool isAOEMarkShown { get; private set; }

    /// <summary>The cast was made: its cost is taken, a nuke's use counted and reported.</summary>
    public void OnUseSuccess(int skillCastedId)
    {
        Log.Info($"[SpellBook] OnUseSuccess {name}: {skillCastedId}");
        SkillUnit.current = null;
        if (skillCastedId != skillTreeId && !(isNuke && skillCastedId == maxSkillId))
        {
            return;
        }
        // Paid in advance, the cast costs nothing more.
        if (!hasPurchased)
        {
            Pay(castRequirement);
        }
        ShowAOEMark(false);
        if (isNuke && InGameUtility.Ins?.VxFactionData is { } record)
        {
            if (record.photonView is { } view)
            {
                view.RPC(nameof(VxFactionData.OnSpellBookCasted), Fivefold.Services.Client.Relay.RpcTarget.MasterClient);
            }
            else
            {
                record.OnSpellBookCasted();
            }
        }
        usageRemaining--;
        if (usageRemaining <= 0)
        {
            Lock();
        }
        GameplayOfflineHelper.tutorialManager?.OnSpellCasted(SpellAt(skillCastedId)?.skillID ?? skillCastedId);
        if (useUsageRemaining)
        {
            for (int i = 0; i < priceTxt.Length; i++)
            {
                SetPrice(i, usageRemaining.ToString(CultureInfo.InvariantCulture));
            }
        }
        SetUIToUseMode(false);
        hasPurchased = false;
        if (InGameUtility.Ins is { } director && ReferenceEquals(director.curSkillUI, this))
        {
            director.curSkillUI = null;
        }
    }

    /// <summary>A tapped ground point for the waiting spell, on the ground's plane.</summary>
    public override void OnTargetGet(Vector3 target)
    {
        BookUnit?.OnTargetGet(new Vector3(target.X, 0.01f, target.Z));
        if (InGameUtility.Ins is { } director)
        {
            director.curSkillUI = null;
        }
    }

    public void OnReconnectDataReceived(int theUsageRemaining) => usageRemaining = theUsageRemaining;

    protected override void Update()
    {
        if (skillId < 0 || BookUnit is not { } book || skillId >= book.skills.Count)
        {
            return;
        }
        float remaining = skillId < book.skillCooldown.Length ? book.skillCooldown[skillId] : 0f;
        int level = skillId < book.skillLevel.Length ? book.skillLevel[skillId] : 0;
        float total = book.skills[skillId].GetCooldown(level);
        UpdateValue(remaining, total > 0f ? (total - remaining) / total : 1f);
        cooldownDoneVfxObj?.SetActive(remaining <= 0f);
    }

    public override void OnMouseDownET()
    {
        // Every spell tells what it does, the first of the list (id 0) too.
        if (skillId < 0 || skillTreeId < 0 || isLocked || SpellAt(skillId) is not { } spell)
        {
            return;
        }
        string text = spell.description + CooldownLine + spell.GetCooldown(0).ToString(CultureInfo.InvariantCulture);
        // On the screen, a slot's place is its rectangle's pivot.
        var at = GetComponent<RectTransform>() is { } rect ? rect.position : transform.position;
        GameplayUIManager.Ins?.ShowDescription(text, at);
    }

    public override void OnMouseUpET() => GameplayUIManager.Ins?.HideDescription();

    public override void OnCooldownStatusUpdated(bool cdStatus)
    {
        Tint(btn is { interactable: false } || cdStatus ? disabledClr : Color.white);
        cooldownEffectImg?.gameObject.SetActive(cdStatus);
    }

    public void OnUIBtnLoaded(Sprite? defaultSpr, SpriteState state)
    {
        activatedSpr = state.pressedSprite;
        normalSpr = defaultSpr;
    }

    /// <summary>The spell's picture, once it loads, unless the slot holds another spell by then.</summary>
    private void ShowSpellIcon(SkillInfo? spell, int treeId) => SkillIcon.Show(iconImg, spell, () => skillTreeId == treeId);

    private static SkillInfo? SpellAt(int id)
    {
        var skills = BookUnit?.skills;
        if (skills is not null && id >= 0 && id < skills.Count)
        {
            return skills[id];
        }
        var spells = GoogleBackend.Ins?.skillTreeScriptableObject;
        return spells is not null && id >= 0 && id < spells.Count ? spells[id] : null;
    }

    private bool CanPay() =>
        InGameUtility.Ins?.gameManager?.ResourceMgr is { } resources && resources.HasRequiredResources(castRequirement, GameManager.PlayerFactionID);

    private static void Pay(IReadOnlyCollection<ResourceInput> cost) =>
        InGameUtility.Ins?.gameManager?.ResourceMgr?.UpdateRequiredResources(cost, false, GameManager.PlayerFactionID);

    private void Tint(Color color)
    {
        if (iconImg is not null)
        {
            iconImg.color = color;
        }
    }

    private void SetInteractable(bool on)
    {
        if (btn is not null)
        {
            btn.interactable = on;
        }
    }

    private void SetPrice(int kind, string text)
    {
        if (kind < priceTxt.Length && priceTxt[kind] is { } label)
        {
            label.text = text;
        }
    }
}
