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

    /// <summary>The master's result (relay event 5): shown once per match, with the outcome the master's records give.</summary>
    public void ShowMatchResult(Fivefold.MatchHistoryPlayerData[] playerMatchResults, Action? onWinTransitionDone)
    {
        if (shownResults.Count > 0)
        {
            return;
        }
        shownResults = playerMatchResults.ToList();
        if (Fivefold.InGameUtility.Ins is { } director)
        {
            director.StartCoroutine(director.ShowMatchResult(playerMatchResults));
        }
        onWinTransitionDone?.Invoke();
    }
}
