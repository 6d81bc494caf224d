/*
 * Builds the menu from the scenarios array and the saved progress, then hands the picked scenario
 * to the next scene. RefreshUI runs at Start and again after Reset or UnlockAll has rewritten the
 * save; each entry gets its index, and its button calls Load with it. The object outlives the
 * scene change, so LoadedScenario can still be read in the battle.
 */
namespace Varrow;

/// <summary>
/// The scenario menu: lists the scenarios, unlocks each one when the one before it has been won,
/// and loads the chosen scenario's scene, keeping itself alive so the battle can take the choice.
/// </summary>
public class ScenarioLoader : Behaviour
{
    public ScenarioScene[] scenarios = [];
    public ScenarioMenuUI? entryTemplate;
    public Transform? scenarioUIParent;
    public List<ScenarioMenuUI> scenarioUIList = new();
    public string mainMenuScene = "main_menu";

    public Scenario? LoadedScenario { get; set; }

    public Scenario? LoadedSceneario
    {
        get => LoadedScenario;
        set => LoadedScenario = value;
    }

    protected override void Start() => RefreshUI(true);

    public void RefreshUI(bool redraw)
    {
        if (redraw)
        {
            foreach (var entry in scenarioUIList)
            {
                if (!entry.IsDestroyed)
                {
                    GameObject.Destroy(entry.gameObject);
                }
            }
            scenarioUIList.Clear();
        }
        var progress = MissionSaveLoad.LoadScenarios();
        for (int j = 0; j < scenarios.Length; j++)
        {
            // Without a redraw the entry at the same index is reused; a copy is made only where
            // none exists yet.
            ScenarioMenuUI? entry = j < scenarioUIList.Count ? scenarioUIList[j] : null;
            if (entry is null)
            {
                if (entryTemplate is null)
                {
                    continue;
                }
                var copy = GameObject.Instantiate(entryTemplate.gameObject, scenarioUIParent);
                copy.SetActive(true);
                entry = copy.GetComponent<ScenarioMenuUI>()!;
                scenarioUIList.Add(entry);
            }
            entry.Init(this, j);
            // The save tells which scenarios were won, so an entry looks at the one before it:
            // with only scenario 0 won, 1 is open and 2 stays locked. A code missing from the save
            // counts as not won.
            bool available = j == 0 || progress.GetValueOrDefault(scenarios[j - 1].source?.GetCode() ?? "");
            var source = scenarios[j].source;
            entry.Refresh(source?.GetName() ?? "", source?.GetDescription() ?? "", available);
        }
    }

    public void Load(int index)
    {
        if (index < 0 || index >= scenarios.Length || scenarios[index].source is null)
        {
            return;
        }
        // Must precede LoadScene, which would otherwise destroy this object, and the choice with
        // it.
        GameObject.DontDestroyOnLoad(gameObject);
        LoadedScenario = scenarios[index].source;
        SceneManager.LoadScene(scenarios[index].sceneName);
    }

    public void LoadMainMenu() => SceneManager.LoadScene(mainMenuScene);

    public void Reset()
    {
        MissionSaveLoad.ClearSavedScenarios();
        RefreshUI(false);
    }

    public void UnlockAll()
    {
        foreach (var entry in scenarios)
        {
            if (entry.source is not null)
            {
                MissionSaveLoad.UnlockScenario(entry.source.GetCode());
            }
        }
        RefreshUI(false);
    }

    /// <summary>A scenario and the scene it is played in.</summary>
    [Serializable]
    public struct ScenarioScene
    {
        public Scenario? source;
        public string sceneName;
    }
}
