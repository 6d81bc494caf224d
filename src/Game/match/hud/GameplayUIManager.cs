namespace Fivefold;

/// <summary>
/// The match HUD as the match director drives it: phases, shop, grid counter, surrender panel,
/// counters and the result screen. It keeps what it was told so the window and tests can read it.
/// </summary>
public class GameplayUIManager : Behaviour
{
    public static GameplayUIManager? Ins { get; private set; }

    public bool isInitialized;
    public bool isPreparation;
    public bool isShopShown;
    public bool chargeBtnShown;
    public bool surrenderUIShown;
    public bool isDisconnected;
    public string spellBookTimerTxt = "";
    public string surrenderTimerTxt = "";
    public string goldTxt = "";
    public int unitOnGridCount;
    public int unitKilledCount;
    public int unitDeadCount;
    /// <summary>Per vote slot: null not voted, else the vote.</summary>
    public bool?[] surrenderImg = new bool?[5];
    /// <summary>Units of each team on the battlefield.</summary>
    public int[] teamUnitsCount = new int[2];
    /// <summary>The spell book's caster slots: a skill-tree id per slot, -1 when empty.</summary>
    public int[] spellSlots = [-1, -1];
    public List<SpellBookItem> spellItems = new();

    public bool? resultIsWin;
    public int resultTeamId = -1;
    public MatchHistoryPlayerData[] resultRecords = [];

    protected override void Awake() => Ins = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this))
        {
            Ins = null;
        }
    }

    public void Init()
    {
        isInitialized = true;
        if (spellItems.Count == 0)
        {
            for (int id = 0; id < 15; id++)
            {
                spellItems.Add(new SpellBookItem { id = id });
            }
        }
    }

    public void UpdateX()
    {
    }

    public void OnPlayerPreparationStarted() => isPreparation = true;

    public void OnPlayerPreparationEnded() => isPreparation = false;

    public void ShowShop(bool show) => isShopShown = show;

    public void ShowChargeBtn(bool show) => chargeBtnShown = show;

    public void SetUnitOnGridCount(int count) => unitOnGridCount = count;

    public void ShowSurrenderUI(bool show)
    {
        surrenderUIShown = show;
        if (!show)
        {
            Array.Fill(surrenderImg, null);
        }
    }

    public void UpdateSurrenderImg(int index, bool yes)
    {
        if (index >= 0 && index < surrenderImg.Length)
        {
            surrenderImg[index] = yes;
        }
    }

    public void RefreshUnitKilledCount(int count) => unitKilledCount = count;

    public void RefreshUnitDeadCount(int count) => unitDeadCount = count;

    public void RefreshVxTaskUIPurchaseable(int gold)
    {
    }

    public void DisconnectMatch() => isDisconnected = true;

    /// <summary>Puts a spell into the first empty caster slot.</summary>
    public bool PurchaseSpell(SpellBookItem item)
    {
        int slot = Array.IndexOf(spellSlots, -1);
        if (slot < 0 || item.isUsed)
        {
            return false;
        }
        spellSlots[slot] = item.id;
        item.isUsed = true;
        return true;
    }

    public void ShowMatchResult(bool isWin, int teamId, MatchHistoryPlayerData[] records)
    {
        resultIsWin = isWin;
        resultTeamId = teamId;
        resultRecords = records;
    }
}
