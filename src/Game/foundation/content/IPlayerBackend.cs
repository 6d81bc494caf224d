namespace Fivefold;

/// <summary>
/// The backend operations the foundation calls (the signed-in player's data, currency,
/// statistics). The backend client implements them when the account layer wires it in.
/// </summary>
public interface IPlayerBackend
{
    /// <summary>Writes the keys into the signed-in player's data; failures go to the client's common error handler.</summary>
    void SetPlayerData(IReadOnlyDictionary<string, string> keyValues);

    /// <summary>Adds skill points (currency "PO"); <paramref name="onFinish"/> runs only after success.</summary>
    void BackSkillPoint(int point, Action onFinish);

    /// <summary>Sets a statistic of the signed-in player.</summary>
    void SetLeaderBoard(string name, int value, Action? onFinish);
}
