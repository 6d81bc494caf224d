namespace Fivefold;

/// <summary>
/// The back key (Escape) in the window's battle: each pop-up or panel that opens puts its own
/// closing on the back stack, in the order they opened, so back closes the newest first; with
/// nothing open, back asks whether to leave the battle. The leave question is the stack's
/// bottom entry, put back each time it runs.
/// </summary>
public sealed class BattleBackKey : Behaviour
{
    public BackEventManager? back;
    public GameplayUIManager? hud;
    public CloudConfirmationItem? bubble;
    public SelectedEntities? selection;
    /// <summary>The core's panel: while it shows orders, back closes it by clearing the selection.</summary>
    public BattleTaskPanel? taskPanel;
    /// <summary>The chat's typing row: back puts it away.</summary>
    public WindowChatBox? chat;

    private readonly List<(Func<bool> isOpen, Action close, bool pushed)> panels = new();
    private Action? askToLeave;

    protected override void Start()
    {
        if (hud is not { } h || back is null)
        {
            return;
        }
        askToLeave = AskToLeave;
        Watch(() => h.isLeaveShown, () => h.ShowLeave(false));
        Watch(() => h.isUpgradeHeroShown, () => h.ShowUpgradeHero(false));
        Watch(() => bubble is { isShown: true }, h.CloseGoldMineBubble);
        Watch(() => h.isUnitDetailOpen, h.HideUnitDetail);
        Watch(() => h.isSkillTreeShown, () => h.ShowSkillTree(false));
        Watch(() => chat?.inputRow is { activeSelf: true }, () => chat?.ToggleInput());
        // Back on the pause menu resumes, as its Resume button does.
        Watch(() => GameManager.GameState == GameState.pause, () => h.gameMgr?.UIMgr?.TogglePauseMenu());
        // Only a selection that shows a panel is undone by back: one that shows nothing would swallow the press.
        Watch(() => taskPanel?.back is { enabled: true, gameObject.activeInHierarchy: true }, () => selection?.RemoveAll());
    }

    private void Watch(Func<bool> isOpen, Action close) => panels.Add((isOpen, close, false));

    /// <summary>Once the result shows, its own Leave button is the way out: back asks nothing over it.</summary>
    private void AskToLeave()
    {
        if (hud is { isLeaveShown: false, isMatchOver: false })
        {
            hud.ShowLeave(true);
        }
        // Put back under whatever opens next: the back stack removes the entry that ran once it returns.
        back?.AddBackFunction(askToLeave!);
    }

    protected override void LateUpdate()
    {
        if (back is null || askToLeave is null)
        {
            return;
        }
        if (!back.IsThisActionAlreadyExist(askToLeave))
        {
            back.BackFunction.Insert(0, askToLeave);
        }
        for (int i = 0; i < panels.Count; i++)
        {
            var (isOpen, close, pushed) = panels[i];
            bool open = isOpen();
            if (open && !pushed && !back.IsThisActionAlreadyExist(close))
            {
                back.AddBackFunction(close);
            }
            else if (!open && pushed)
            {
                // Closed by its own button: its closing leaves the stack too.
                back.RemoveBackFunction(close);
            }
            panels[i] = (isOpen, close, open);
        }
    }
}
