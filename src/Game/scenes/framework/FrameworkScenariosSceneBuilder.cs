/*
 * Defines the campaign as data and builds the menu scene that offers it. Campaign creates the
 * scenarios with their missions; Build pairs each with the map's scene name and gives the array, a
 * list container and the hidden row made by Entry to a ScenarioLoader. The reset, unlock and menu
 * buttons and the back key all call that loader. FrameworkMapSceneBuilder.BuildMatch later looks
 * for a loader with a loaded scenario, and so learns what to play.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The framework's scenario menu: the campaign's scenarios in order, each open once the one
/// before it has been won, with reset and unlock-all. A chosen scenario is played on the
/// framework's map against one computer player.
/// </summary>
public sealed class FrameworkScenariosSceneBuilder : SceneBuilder
{
    /// <summary>
    /// BuildMatch makes this the scene a match returns to when it finds a loaded scenario;
    /// otherwise the match returns to the lobby.
    /// </summary>
    public const string SceneName = "FrameworkScenarios";

    public override string Name => SceneName;

    /// <summary>The campaign: three scenarios of the framework's map.</summary>
    public static Scenario[] Campaign()
    {
        // This is not the instance the match uses: BuildMatch creates its own gold type, and the
        // name is what the two have in common, so both must take it from GoldName.
        var gold = new ResourceTypeInfo { _name = FrameworkTemplates.GoldName };
        // Wraps one or more entity codes as a mission target. Passing the FrameworkTemplates
        // constants keeps the targets equal to the codes the templates are known by.
        CodeCategoryField Codes(params string[] codes) => new() { code = codes.ToList() };
        // The order here is the order of the campaign and passes unchanged through Build to the
        // loader, so inserting a scenario in the middle changes what must be won before the later
        // ones.
        return
        [
            new Scenario
            {
                // By the command bar's prices, barracks at 150 and three footmen at 50 each come
                // to 300, which equals the map's StartingGold. The barracks mission sets no
                // targetAmount and relies on Mission's default.
                code = "foothold", _name = "Foothold", description = "Gather gold, raise barracks and train a first squad.",
                missions =
                [
                    new Mission { code = "gather", name = "Gather", description = "Collect gold", type = Mission.Type.collectResource, targetResource = gold, targetAmount = 100 },
                    new Mission { code = "barracks", name = "Barracks", description = "Build barracks", type = Mission.Type.produce, targetCode = [Codes(FrameworkTemplates.BarracksCode)] },
                    new Mission { code = "squad", name = "Squad", description = "Train footmen", type = Mission.Type.produce, targetCode = [Codes(FrameworkTemplates.SoldierCode)], targetAmount = 3 },
                ],
            },
            new Scenario
            {
                code = "hold_the_line", _name = "Hold the line", description = "Keep your centre standing, then strike back.",
                missions =
                [
                    new Mission
                    {
                        // A custom mission with no target: it rests on the survival time and on
                        // the defended centre. Times are in seconds, so 90 is a minute and a half.
                        code = "hold", name = "Hold", description = "Survive", type = Mission.Type.custom,
                        timeCondition = new Mission.TimeCondition { survivalTimeEnabled = true, survivalTime = 90f },
                        defendFactionEntities = [Codes(FrameworkTemplates.CentreCode)],
                    },
                    new Mission { code = "strike", name = "Strike back", description = "Destroy the enemy centre", type = Mission.Type.eliminate, targetCode = [Codes(FrameworkTemplates.CentreCode)] },
                ],
            },
            new Scenario
            {
                code = "conquest", _name = "Conquest", description = "Take the enemy centre within ten minutes.",
                missions =
                [
                    new Mission
                    {
                        // The limit of 600 seconds is the ten minutes promised in the scenario's
                        // description; change both together.
                        code = "conquer", name = "Conquer", description = "Destroy the enemy centre", type = Mission.Type.eliminate,
                        targetCode = [Codes(FrameworkTemplates.CentreCode)],
                        timeCondition = new Mission.TimeCondition { timeLimitEnabled = true, timeLimit = 600f },
                    },
                ],
            },
        ];
    }

    public override void Build(Scene scene)
    {
        new GameObject("EventSystem", typeof(EventSystem));
        var canvas = FrameworkWidgets.Screen("ScenarioCanvas");
        var title = UiFactory.Label("Title", canvas.transform, "Campaign", 36, TextAnchor.MiddleCenter, new Vector2(0f, 0.9f), Vector2.One);
        title.color = UiFactory.Accent;
        var list = UiFactory.Box("Scenarios", canvas.transform, new Vector2(900, 400), new Vector2(0, 40));
        // Rows keep their own height because the layout neither controls nor expands it. Three
        // rows of 110 with two gaps of 10 take 350 of the list's 400; a fourth would need 470 and
        // run over.
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        layout.childForceExpandHeight = false;
        layout.childControlHeight = false;

        var loaderObject = new GameObject("ScenarioLoader");
        // Inactive until the scenarios, the list parent and the row template are set, so the
        // loader does not wake up without them.
        loaderObject.SetActive(false);
        var loader = loaderObject.AddComponent<ScenarioLoader>();
        // Every scenario plays in the same map scene, so the scene name does not tell them apart;
        // the loader's LoadedScenario does.
        loader.scenarios = Campaign().Select(s => new ScenarioLoader.ScenarioScene { source = s, sceneName = FrameworkMapSceneBuilder.SceneName }).ToArray();
        loader.mainMenuScene = GameScenes.StartScene;
        loader.scenarioUIParent = list.transform;
        // The template hangs on the canvas rather than in the list, which keeps it out of the
        // vertical layout.
        loader.entryTemplate = Entry(canvas.transform);
        loaderObject.SetActive(true);

        var (reset, _) = UiFactory.Button("Reset", canvas.transform, new Vector2(220, 56), new Vector2(-250, -250), "Reset progress");
        reset.onClick.AddListener(loader.Reset);
        var (unlock, _) = UiFactory.Button("UnlockAll", canvas.transform, new Vector2(220, 56), new Vector2(0, -250), "Unlock all");
        unlock.onClick.AddListener(loader.UnlockAll);
        var (back, _) = UiFactory.Button("MainMenu", canvas.transform, new Vector2(220, 56), new Vector2(250, -250), "Main menu");
        back.onClick.AddListener(loader.LoadMainMenu);
        canvas.gameObject.AddComponent<FrameworkBackKey>().back = loader.LoadMainMenu;
    }

    // The template of one entry, kept hidden; the loader copies it per scenario.
    private static ScenarioMenuUI Entry(Transform parent)
    {
        var row = UiFactory.Box("ScenarioEntry", parent, new Vector2(880, 110));
        UiFactory.Image(row, UiFactory.Panel, raycastTarget: false);
        var entry = row.gameObject.AddComponent<ScenarioMenuUI>();
        // The texts take the left three quarters of the row, 660 of 880, ending at x 220 from the
        // centre; the Play button spans 240 to 420 and stays clear of them.
        entry.nameText = UiFactory.Label("Name", row.transform, "", 26, TextAnchor.UpperLeft, new Vector2(0f, 0.5f), new Vector2(0.75f, 1f));
        entry.nameText.color = UiFactory.Accent;
        entry.descriptionText = UiFactory.Label("Description", row.transform, "", 18, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(0.75f, 0.55f));
        var (load, _) = UiFactory.Button("Play", row.transform, new Vector2(180, 56), new Vector2(330, 0), "Play");
        // No click handler is added here, as the template stands for no scenario; the button is
        // reached through this field.
        entry.loadButton = load;
        row.gameObject.SetActive(false);
        return entry;
    }
}
