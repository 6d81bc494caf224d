using Fivefold.Services.Client.Backend;

namespace Fivefold;

public sealed partial class PlayFabBackend
{
    /// <summary>
    /// Files a report with the backend. The backend counts it for the reported player and writes
    /// both sides' report notices itself (those inbox lists are the server's to write). A failed
    /// report goes to <paramref name="onError"/> and nothing else happens.
    /// </summary>
    public void ReportPlayer(string problematicPlayerId, string reason, Action? onFinish, Action<BackendError> onError)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.ReportPlayer(problematicPlayerId, reason, () => onFinish?.Invoke(), onError);
    }
}
