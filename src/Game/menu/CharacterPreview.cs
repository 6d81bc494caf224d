/*
 * Lists heroes from inspector-filled record arrays as rows under a container. A faction setter
 * only stores the choice; the class methods (melee, support, range, air) call Fill, which clears
 * the old rows and builds new ones from the stored faction and the given class. Each time the
 * object is enabled the melee list is shown, and Start resets the faction to Human first.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The oldest hero list: rows from records set up in the scene, by unit class; only the Human and
/// Robot records are ever listed. Its rows enter one after another with the list's animation.
/// </summary>
public sealed class CharacterPreview : SingletonBehaviour<CharacterPreview>
{
    /// <summary>The first instance created.</summary>
    public static CharacterPreview? ins => Ins;

    public GameObject? prehab;
    public Transform? container;
    public Toggle? meleeTgl;
    public PreviewScriptable[] ObjectsDemon = [], ObjectsAngel = [], ObjectsOrc = [], ObjectsRobot = [], ObjectsHuman = [];
    public Toggle[] characterTgl = [];
    public GameObject?[] effectTgl = [];
    public LeaderboardAnimation? LM;
    public PreviewScriptable.Faction faction = PreviewScriptable.Faction.Human;

    /// <summary>
    /// Claims the singleton only while none is held, so a later instance does not replace the
    /// first.
    /// </summary>
    protected override void Awake()
    {
        if (Ins is null)
        {
            TakeIns();
        }
        faction = PreviewScriptable.Faction.Human;
    }

    protected override void Start()
    {
        Log.Info("Start");
        faction = PreviewScriptable.Faction.Human;
        SetMelee();
    }

    protected override void OnEnable()
    {
        SetMelee();
        if (meleeTgl is not null)
        {
            meleeTgl.isOn = true;
        }
    }

    /// <summary>
    /// Leaves the rows on screen as they are; the new faction shows at the next class call.
    /// </summary>
    public void SetHuman() => faction = PreviewScriptable.Faction.Human;

    public void SetRobot() => faction = PreviewScriptable.Faction.Robot;

    public void SetMelee() => Fill(PreviewScriptable.UnitType.Melee);

    public void SetSupport() => Fill(PreviewScriptable.UnitType.Support);

    public void SetRange()
    {
        Log.Info("Ranged");
        Fill(PreviewScriptable.UnitType.Range);
    }

    public void SetAir() => Fill(PreviewScriptable.UnitType.Air_Assault);

    /// <summary>
    /// Rebuilds the rows for one unit class of the current faction.
    /// </summary>
    private void Fill(PreviewScriptable.UnitType type)
    {
        // Passing false skips inactive objects, so a hidden template kept under the container
        // survives. The container's own transform is part of the result and must be filtered out,
        // and ToList fixes the set before anything is destroyed.
        foreach (var active in container?.GetComponentsInChildren<Transform>(false).Where(t => t != container).ToList() ?? [])
        {
            Destroy(active.gameObject);
        }
        // A faction other than these two yields an empty list: the old rows go and none replace
        // them.
        var records = faction switch
        {
            PreviewScriptable.Faction.Human => ObjectsHuman,
            PreviewScriptable.Faction.Robot => ObjectsRobot,
            _ => [],
        };
        foreach (var record in records.Where(r => r.type == type))
        {
            if (prehab is null || container is null)
            {
                break;
            }
            Log.Info("instantiate");
            var row = Instantiate(prehab, container);
            row.SetActive(true);
            Log.Info("Kepanggil " + record.CharName);
            row.GetComponent<PreviewItem>()?.Setup(record.CharName, record.sprite, record.BgForPreview);
        }
        // Runs after the loop so that the new rows already exist when the entrance animation
        // starts.
        LM?.LeaderBoard();
    }

    public void OnToggleChange()
    {
        // Stops at the shorter array, so a toggle without an effect, or the reverse, is ignored.
        for (int i = 0; i < effectTgl.Length && i < characterTgl.Length; i++)
        {
            effectTgl[i]?.SetActive(characterTgl[i].isOn);
        }
    }

    public void SetActivePreview() => MainMenuUIManager.Ins?.ShowCharacterPreview(true);

}
