namespace Fivefold;

/// <summary>
/// Sits after the battle manager on the managers' object: whatever must follow the battle's own
/// set-up (the shops' stock, the window's field looks) runs the moment that object wakes, which
/// the scene's staged activation decides.
/// </summary>
public sealed class BattleSetUpHook : Behaviour
{
    public GameManager? battle;
    public Action<GameManager>? onSetUp;

    protected override void Awake()
    {
        var done = onSetUp;
        onSetUp = null;
        if (battle is not null)
        {
            done?.Invoke(battle);
        }
    }
}
