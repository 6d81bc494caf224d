/*
 * Fills a list of heroes filtered by faction and unit class. The toggles hold the choice: a change
 * leads to Setup, which reads them into the faction and type fields, refreshes banner and icons,
 * clears the rows and starts the Cor_Setup coroutine. That coroutine adds one row per matching
 * hero at a fixed interval. The handle in filling ties them together, letting a new choice stop a
 * fill still under way.
 */
using System.Collections;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The hero list of the main menu, by faction and unit class: rows are added one after another
/// from the loaded hero definitions, and each row opens its hero in the showcase.
/// </summary>
public sealed class CharacterPreviewMenu : Behaviour
{
    /// <summary>
    /// Seconds between two rows; ten matching heroes take about one second to appear.
    /// </summary>
    public const float RowInterval = 0.1f;

    public PreviewItem? item;
    /// <summary>Makes a row under the holder where no template is set (the window's rows).</summary>
    public Func<Transform, PreviewItem>? itemFactory;
    public Transform? itemTransform;
    public Toggle[] factionTgl = [];
    public Toggle[] typeTgl = [];
    public GameObject?[] effectObj = [];
    public Animator?[] effectFactionAnim = [];
    public Image?[] effectFactionImg = [];
    public Image? bannerImg;
    public Sprite?[] allbannerSpr = [];
    public Race faction = Race.Human;
    public int type = 3;

    /// <summary>
    /// The running fill, or null once one has run through to its end.
    /// </summary>
    private Coroutine? filling;

    /// <summary>
    /// Counts active direct children only, and gives 0 without a holder. During a fill the number
    /// is still growing.
    /// </summary>
    public int ShownRows => itemTransform is null ? 0 : itemTransform.Cast<Transform>().Count(t => t.gameObject.activeSelf);

    /// <summary>Faction toggle → race: Human, Robot, Orc, Angel, Demon.</summary>
    public static int ConvertIndexFaction(int index) => index switch
    {
        0 => (int)Race.Human,
        1 => (int)Race.Robot,
        2 => (int)Race.Orc,
        3 => (int)Race.Angel,
        4 => (int)Race.Demon,
        _ => index,
    };

    /// <summary>Faction toggle → the menu's faction picture index.</summary>
    public static int ConvertIndexFactionMenu(int index) => index switch
    {
        0 => 0,
        1 => 1,
        2 => 4,
        3 => 2,
        4 => 3,
        _ => index,
    };

    /// <summary>Class toggle → unit class (Air 0, Support 1, Ranged 2, Melee 3): Melee, Support, Ranged, Air.</summary>
    public static int ConvertIndexType(int index) => index switch
    {
        0 => 3,
        1 => 1,
        2 => 2,
        3 => 0,
        _ => index,
    };

    protected override void Start()
    {
        faction = Race.Human;
        type = 3;
    }

    /// <summary>
    /// Selects the first faction and first class, Human and Melee, then fills once. Both toggles
    /// must be set before Setup, which takes the choice from them.
    /// </summary>
    public void FirstSetup()
    {
        if (factionTgl.Length > 0)
        {
            MenuWidgets.SetQuietly(factionTgl[0], true);
        }
        if (typeTgl.Length > 0)
        {
            MenuWidgets.SetQuietly(typeTgl[0], true);
        }
        Setup();
    }

    /// <summary>
    /// Switching between toggles can report the one turned off as well as the one turned on; only
    /// the one now on rebuilds the list. An index outside the array is ignored.
    /// </summary>
    public void OnToggleChangeFaction(int index)
    {
        if (index >= 0 && index < factionTgl.Length && factionTgl[index].isOn)
        {
            Setup();
        }
    }

    public void OnToggleChangeType(int index)
    {
        if (index >= 0 && index < typeTgl.Length && typeTgl[index].isOn)
        {
            Setup();
        }
    }

    public void Setup()
    {
        Log.Info("Not First Setup");
        // The old fill has to stop before the rows are cleared, or it would go on adding heroes of
        // the previous choice among the new ones.
        if (filling is not null)
        {
            StopCoroutine(filling);
            filling = null;
        }
        Clear();
        for (int a = 0; a < factionTgl.Length; a++)
        {
            // Pictures are ordered differently from toggles: toggle 2 (Orc) uses picture 4, while
            // toggle 3 (Angel) uses picture 2.
            int picture = ConvertIndexFactionMenu(a);
            var anim = a < effectFactionAnim.Length ? effectFactionAnim[a] : null;
            if (factionTgl[a].isOn)
            {
                // With no toggle on, the previous faction stays; with several on, the last one
                // wins.
                faction = (Race)ConvertIndexFaction(a);
                if (bannerImg is not null && picture < allbannerSpr.Length)
                {
                    bannerImg.sprite = allbannerSpr[picture];
                }
                if (anim is not null)
                {
                    anim.enabled = true;
                }
            }
            else
            {
                if (anim is not null)
                {
                    anim.enabled = false;
                }
                // An icon whose animation is switched off gets its still picture, so it does not
                // stay on a frame from the middle of the animation.
                var still = MainMenuUIManager.Ins?.dataprofil.allFactionAnimSpr ?? [];
                // The unsigned comparison rejects a negative index and one past the end in a
                // single test.
                if (a < effectFactionImg.Length && effectFactionImg[a] is { } icon && (uint)picture < (uint)still.Length)
                {
                    icon.sprite = still[picture];
                }
            }
        }
        for (int t = 0; t < typeTgl.Length; t++)
        {
            if (t < effectObj.Length)
            {
                effectObj[t]?.SetActive(typeTgl[t].isOn);
            }
            if (typeTgl[t].isOn)
            {
                type = ConvertIndexType(t);
            }
        }
        Log.Info("Faction:" + faction);
        Log.Info("Type:" + type);
        filling = StartCoroutine(Cor_Setup());
    }

    /// <summary>The shop opens over the list; its way back shows the list again.</summary>
    public void ShowShop()
    {
        var menu = MainMenuUIManager.Ins;
        menu?.PanelShop?.SetActive(true);
        ShopMenuItem.Ins?.FirstSetup();
        gameObject.SetActive(false);
        BackEventManager.Ins?.AddBackFunction(() =>
        {
            menu?.PanelShop?.SetActive(false);
            gameObject.SetActive(true);
            // Coming back does not restore the earlier choice: the list is filled anew from the
            // first faction and class.
            FirstSetup();
        });
    }

    public void Clear()
    {
        // The children are copied to a list first, so destroying rows cannot disturb the
        // enumeration.
        foreach (var row in itemTransform?.Cast<Transform>().ToList() ?? [])
        {
            Destroy(row.gameObject);
        }
    }

    /// <summary>
    /// Walks all loaded heroes in their stored order and pauses only after a row is added, so
    /// heroes filtered out cost no waiting time.
    /// </summary>
    public IEnumerator Cor_Setup()
    {
        // The choice the fill began with holds to its end; a new choice starts a new fill.
        var chosenFaction = faction;
        int chosenType = type;
        foreach (var hero in GoogleBackend.Ins?.heroesScriptableObject ?? [])
        {
            if (hero.armyInfoData.race != chosenFaction || InGameDataCenter.GetHeroTypeID(hero) != chosenType || itemTransform is null)
            {
                continue;
            }
            // The template takes precedence; the factory is asked only when no template is set.
            // With neither, the first matching hero ends the fill.
            var row = item is not null ? Instantiate(item.gameObject, itemTransform).GetComponent<PreviewItem>()! : itemFactory?.Invoke(itemTransform);
            if (row is null)
            {
                yield break;
            }
            // A copy of an inactive template starts inactive too, so the row is switched on before
            // it is filled.
            row.gameObject.SetActive(true);
            row.SetupShow(hero);
            yield return new WaitForSeconds(RowInterval);
        }
        filling = null;
    }
}
