namespace Fivefold;

/// <summary>
/// The developer panel's server-side functions. Each carries the developer credential; the
/// host checks it before it grants anything or wipes anything, so a release client cannot.
/// </summary>
public interface IDeveloperBackend
{
    /// <summary>Grants skill points (currency "PO") to the signed-in player; the answer says whether the host accepted.</summary>
    void GrantSkillPoints(string developerCredential, int points, Action<bool> onFinish);

    /// <summary>Wipes the realtime database's "PlayerInfo" and "Clan" trees.</summary>
    void DeleteAllPlayer(string developerCredential, Action<bool> onFinish);
}
