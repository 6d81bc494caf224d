namespace Varrow;

public class SelectionManager : Behaviour
{
    public Vector4 freeSelectionColor = MatchColors.black;
    public float flashTime = 1f;
    public float flashRepeatTime = 0.2f;
    public Vector4 friendlyFlashColor = MatchColors.green;
    public Vector4 enemyFlashColor = MatchColors.red;
    public readonly SelectedEntities selected = new();
    private GameManager? gameMgr;

    public bool MultipleSelectionKeyDown { get; set; }

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public void SelectFactionEntitiesInRange(FactionEntity entity)
    {
    }

    public void FlashSelection(Entity entity, bool isFriendly) =>
        entity.EnableSelectionFlash(flashTime, flashRepeatTime, isFriendly ? friendlyFlashColor : enemyFlashColor);
}
