using System.Text.Json.Nodes;

namespace Fivefold;

public sealed partial class PlayFabBackend
{
    /// <summary>
    /// Sets the player's own guild keys from the stored guild record (or clears them for an empty
    /// id): the host writes "Clan" and "ClanId", since the clan functions decide by them.
    /// </summary>
    public void UpdateClanData(string clanId, Action? onFinish)
    {
        if (Require() is { } backend)
        {
            backend.ExecuteFunction("UpdateClanData", new JsonObject { ["clanId"] = clanId ?? "" }, _ => onFinish?.Invoke(), OnPlayFabError);
        }
    }
}
