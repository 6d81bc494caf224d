using System.Collections;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// The framework's in-match HUD: the timed player message line, the tooltip, the population
/// counter, the single-selection panel, the peace-time indicator and the pause toggle. Widgets
/// are optional: the HUD keeps its state either way, so a scene without a widget still works.
/// </summary>
public class UIManager : Behaviour
{
    /// <summary>The end-of-match menus; the result screen is filled before the win menu shows.</summary>
    public GameObject? winMenu;
    public GameObject? loseMenu;
    public GameObject? pauseMenu;
    /// <summary>Shown while the match is frozen (waiting on the other peers).</summary>
    public GameObject? freezeMenu;
    public GameObject? tooltipPanel;
    public Text? tooltipText;
    public Text? populationText;
    public Text? populationText1;
    public Text? playerMessageText;
    public float playerMessageDuration = 3f;
    public PeaceTimeUI peaceTime = new();
    public SingleSelectionPanelUI singleSelection = new();
    public TaskPanelUI taskPanel = new();
    public Transform? multipleSelectionPanel;
    public List<Fivefold.MatchHistoryPlayerData> shownResults = new();

    private Coroutine? disablePlayerMessage;
    private GameManager? gameMgr;
    private bool subscribed;

    /// <summary>The text on the message line right now (empty when hidden).</summary>
    public string playerMessage { get; private set; } = "";

    public MessageType playerMessageType { get; private set; }

    public string tooltip { get; private set; } = "";

    public string populationLabel { get; private set; } = "";

    public PeaceTimeUI PeaceTime => peaceTime;

    /// <summary>Raised when a match result reaches the HUD; the game's result panel listens.</summary>
    public event Action<Fivefold.MatchHistoryPlayerData[]>? MatchResultShown;

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        singleSelection.Init(gameMgr);
        singleSelection.Hide();
        taskPanel.Init(gameMgr, multipleSelectionPanel);
        Subscribe(true);
    }

    public Transform? GetMultipleSelectionPanel() => multipleSelectionPanel;

    /// <summary>Past this many selected entities the panel shows one button per kind, not per entity.</summary>
    public int maxMultipleSelectionTasks = 10;

    /// <summary>One button per selected entity, or per kind when many are selected; a tap on one deselects it.</summary>
    public void UpdateMultipleSelectionPanel()
    {
        taskPanel.Hide(true);
        singleSelection.Hide();
        multipleSelectionPanel?.gameObject.SetActive(true);
        if (gameMgr?.SelectionMgr?.selected is not { } selected)
        {
            return;
        }
        if (selected.Count > maxMultipleSelectionTasks)
        {
            foreach (var (_, list) in selected.GetEntitiesDictionary(EntityTypes.none, false, false))
            {
                taskPanel.Add(new TaskUIAttributes { type = TaskTypes.deselectMul, sourceList = list.ToList(), icon = list[0].GetIcon() },
                    0, TaskUITypes.multipleSelectionMul);
            }
            return;
        }
        foreach (var entity in selected.GetEntitiesList(EntityTypes.none, false, false))
        {
            taskPanel.Add(new TaskUIAttributes { type = TaskTypes.deselectIndiv, source = entity, icon = entity.GetIcon() },
                0, TaskUITypes.multipleSelectionIndiv);
        }
    }

    public void HideMultipleSelectionPanel()
    {
        taskPanel.Hide(true);
        multipleSelectionPanel?.gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        Subscribe(false);
        taskPanel.Disable();
        singleSelection.Disable();
    }

    protected override void OnDestroy()
    {
        Subscribe(false);
        taskPanel.Disable();
        singleSelection.Disable();
        // A battle left from its pause menu leaves no stopped clock to the next scene.
        if (GameManager.GameState == GameState.pause)
        {
            GameManager.GameState = GameState.running;
            Time.timeScale = 1f;
        }
    }

    private void Subscribe(bool on)
    {
        if (on == subscribed)
        {
            return;
        }
        subscribed = on;
        if (on)
        {
            CustomEvents.GameStateUpdated += UpdateMenu;
            CustomEvents.CurrentPopulationUpdated += UpdatePopulationUI;
            CustomEvents.MaxPopulationUpdated += UpdatePopulationUI;
            CustomEvents.EntitySelected += OnEntitySelected;
            CustomEvents.EntityDeselected += OnEntityDeselected;
            CustomEvents.FactionEntityHealthUpdated += OnFactionEntityHealthUpdated;
        }
        else
        {
            CustomEvents.GameStateUpdated -= UpdateMenu;
            CustomEvents.CurrentPopulationUpdated -= UpdatePopulationUI;
            CustomEvents.MaxPopulationUpdated -= UpdatePopulationUI;
            CustomEvents.EntitySelected -= OnEntitySelected;
            CustomEvents.EntityDeselected -= OnEntityDeselected;
            CustomEvents.FactionEntityHealthUpdated -= OnFactionEntityHealthUpdated;
        }
    }

    /// <summary>Only the last message is shown, and it always gets the full duration.</summary>
    public void ShowPlayerMessage(string message, MessageType type)
    {
        playerMessage = message;
        playerMessageType = type;
        if (playerMessageText is not null)
        {
            playerMessageText.gameObject.SetActive(true);
            playerMessageText.text = message;
        }
        if (disablePlayerMessage is not null)
        {
            StopCoroutine(disablePlayerMessage);
        }
        disablePlayerMessage = StartCoroutine(HidePlayerMessage());
    }

    private IEnumerator HidePlayerMessage()
    {
        yield return new WaitForSeconds(playerMessageDuration);
        ClearPlayerMessage();
        disablePlayerMessage = null;
    }

    public void ClearPlayerMessage()
    {
        playerMessage = "";
        if (playerMessageText is not null)
        {
            playerMessageText.text = "";
            playerMessageText.gameObject.SetActive(false);
        }
    }

    public void ShowTooltip(string text)
    {
        tooltip = text;
        tooltipPanel?.SetActive(true);
        if (tooltipText is not null)
        {
            tooltipText.text = text;
        }
    }

    public void HideTooltip()
    {
        tooltip = "";
        tooltipPanel?.SetActive(false);
        if (tooltipText is not null)
        {
            tooltipText.text = "";
        }
    }

    public void UpdatePopulationUI(FactionSlot slot, int value)
    {
        if (!slot.PlayerControlled)
        {
            return;
        }
        populationLabel = slot.GetCurrentPopulation() + "/" + slot.GetMaxPopulation();
        if (populationText is not null)
        {
            populationText.text = populationLabel;
        }
        if (populationText1 is not null)
        {
            populationText1.text = populationLabel;
        }
    }

    /// <summary>Pause and running swap; the end states and the frozen state stay as they are.</summary>
    public void TogglePauseMenu()
    {
        if (GameManager.GameState == GameState.pause)
        {
            gameMgr?.SetGameState(GameState.running);
        }
        else if (GameManager.GameState == GameState.running)
        {
            gameMgr?.SetGameState(GameState.pause);
        }
        pauseMenu?.SetActive(GameManager.GameState == GameState.pause);
    }

    /// <summary>
    /// The menus follow the game state; a won or lost match starts the match end (scoring,
    /// result and closing sequence).
    /// </summary>
    public void UpdateMenu()
    {
        pauseMenu?.SetActive(GameManager.GameState == GameState.pause);
        freezeMenu?.SetActive(GameManager.GameState == GameState.frozen);
        if (GameManager.GameState is not (GameState.won or GameState.lost))
        {
            return;
        }
        // A match that ends from the pause menu (a surrender) must not keep the battle's clock stopped:
        // the closing sequence and every scene after it run on it.
        if (!GameManager.MultiplayerGame && Time.timeScale == 0f)
        {
            Time.timeScale = 1f;
        }
        Fivefold.InGameUtility.Ins?.BeginMatchEnd();
    }

    public void Hide()
    {
        singleSelection.Hide();
        HideMultipleSelectionPanel();
        HideTooltip();
    }

    public void OnEntitySelected(Entity entity)
    {
        taskPanel.Update();
        if (gameMgr?.SelectionMgr is { } selection && selection.selected.Count > 1)
        {
            UpdateMultipleSelectionPanel();
            return;
        }
        HideMultipleSelectionPanel();
        singleSelection.Show(entity);
    }

    public void OnEntityDeselected(Entity entity)
    {
        taskPanel.Update();
        var selected = gameMgr?.SelectionMgr?.selected;
        if (selected is null || selected.Count == 0)
        {
            Hide();
        }
        else if (selected.Count == 1 && selected.GetSingleEntity() is { } single)
        {
            OnEntitySelected(single);
        }
        else
        {
            UpdateMultipleSelectionPanel();
        }
    }

    public void OnFactionEntityHealthUpdated(FactionEntity entity, int value, FactionEntity? source)
    {
        if (gameMgr?.SelectionMgr?.selected is { Count: 1 } selected && ReferenceEquals(selected.GetSingleEntity(), entity))
        {
            singleSelection.UpdateFactionEntityHealthUI(entity);
        }
    }

    /// <summary>The master's result (relay event 5): shown once per match, with the outcome the master's records give.</summary>
    public void ShowMatchResult(Fivefold.MatchHistoryPlayerData[] playerMatchResults, Action? onWinTransitionDone)
    {
        if (shownResults.Count > 0)
        {
            return;
        }
        shownResults = playerMatchResults.ToList();
        MatchResultShown?.Invoke(playerMatchResults);
        if (Fivefold.InGameUtility.Ins is { } director)
        {
            director.StartCoroutine(director.ShowMatchResult(playerMatchResults, onWinTransitionDone));
        }
        else
        {
            onWinTransitionDone?.Invoke();
        }
    }
}
