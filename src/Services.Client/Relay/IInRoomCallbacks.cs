namespace Fivefold.Services.Client.Relay;

/// <summary>
/// Changes in the current room. Property callbacks carry only the changed keys, and the writer
/// hears its own change too; <see cref="RelayClient.PropertiesWriter"/> names who wrote it.
/// </summary>
public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(Player newPlayer);

    void OnPlayerLeftRoom(Player otherPlayer);

    void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged);

    void OnPlayerPropertiesUpdate(Player targetPlayer, Dictionary<string, object?> changedProps);

    void OnMasterClientSwitched(Player newMasterClient);

    /// <summary>A room operation the relay refused (property write, option change, master change, kick).</summary>
    void OnOperationFailed(string operation, short returnCode, string message) { }
}
