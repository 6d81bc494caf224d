namespace Varrow;

/// <summary>The framework's in-match HUD: the player message line and the peace-time panel.</summary>
public class UIManager : Behaviour
{
    public PeaceTimeUI peaceTime = new();
    public float messageDuration = 3f;
    public string playerMessage = "";
    public List<Fivefold.MatchHistoryPlayerData> shownResults = new();
    private GameManager? gameMgr;

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public void ShowPlayerMessage(string message, MessageType type)
    {
        playerMessage = message;
        CancelInvoke(nameof(ClearPlayerMessage));
        Invoke(nameof(ClearPlayerMessage), messageDuration);
    }

    public void ClearPlayerMessage() => playerMessage = "";

    public void ShowMatchResult(Fivefold.MatchHistoryPlayerData[] playerMatchResults, Action? onWinTransitionDone)
    {
        shownResults = playerMatchResults.ToList();
        onWinTransitionDone?.Invoke();
    }
}
