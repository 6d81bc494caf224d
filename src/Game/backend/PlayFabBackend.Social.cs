using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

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

    /// <summary>Registers the device's push token with the backend, which sends a confirmation push.</summary>
    public void RegisterPushToken(string deviceToken, string confirmationMessage, Action onSuccess, Action<BackendError> onError)
    {
        if (Require() is { } backend)
        {
            backend.RegisterPushToken(deviceToken, true, confirmationMessage, onSuccess, onError);
        }
    }
}
