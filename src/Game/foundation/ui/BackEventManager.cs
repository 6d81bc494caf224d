namespace Fivefold;

/// <summary>
/// One meaning for the back button across all screens: undo the most recent screen opening.
/// Screens push the action that closes them; back runs and pops the newest.
/// </summary>
public sealed class BackEventManager : SingletonBehaviour<BackEventManager>
{
    protected override bool BoundToItsLoop => true;

    public List<Action> BackFunction { get; set; } = new();

    public bool IsActive { get; set; } = true;

    protected override void Awake()
    {
        TakeIns();
        BackFunction = new List<Action>();
        IsActive = true;
    }

    protected override void Update()
    {
        if (IsActive && InputHooks.BackReleased())
        {
            ExecuteBackFunction();
        }
    }

    public void AddBackFunction(Action action) => BackFunction.Add(action);

    public void ExecuteBackFunction()
    {
        if (BackFunction.Count == 0)
        {
            Log.Info("Back function empty!");
            return;
        }
        var newest = BackFunction[^1];
        newest();
        // Delegates compare by target and method, so the earliest equal entry goes.
        BackFunction.Remove(newest);
    }

    public void RemoveBackFunction(Action action) => BackFunction.Remove(action);

    public bool IsThisActionAlreadyExist(Action action) => BackFunction.Contains(action);

    public void ClearAllBackEvent() => BackFunction.Clear();
}
