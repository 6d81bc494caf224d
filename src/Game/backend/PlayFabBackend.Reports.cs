using Fivefold.Services.Client.Backend;

namespace Fivefold;

public sealed partial class PlayFabBackend
{
    /// <summary>Reports needed before the reported player's notice turns into a warning.</summary>
    public const int ReportWarningCount = 3;

    /// <summary>
    /// Files a report with the backend, counts it for the reported player and tells both
    /// sides. A failed report goes to <paramref name="onError"/> and nothing else happens.
    /// </summary>
    public void ReportPlayer(string problematicPlayerId, string reason, Action? onFinish, Action<BackendError> onError)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.ReportPlayer(problematicPlayerId, reason, () =>
        {
            if (FirebaseBackend.Ins is not { } database)
            {
                onFinish?.Invoke();
                return;
            }
            database.PlayerReported(problematicPlayerId, count =>
            {
                // The backend counted this report when it filed it; the count read includes it.
                int n = Math.Max(1, count);
                database.CreateMessageReport(problematicPlayerId, ReportNotice(n, DataManager.Ins?.profile.playFabID ?? playFabID));
                SearchPlayer(problematicPlayerId, reported =>
                {
                    database.CreateMessageReport(DataManager.Ins?.profile.playFabID ?? playFabID, new MessageFriend
                    {
                        type = 2,
                        date = TimeText.Now(),
                        title = "Reporting",
                        message = "You Reported " + reported.displayName,
                        idMessage = problematicPlayerId,
                    });
                    onFinish?.Invoke();
                });
            });
        }, onError);
    }

    /// <summary>The notice the reported player gets on their <paramref name="n"/>th report.</summary>
    public static MessageFriend ReportNotice(int n, string reporterId) => new()
    {
        type = 2,
        date = TimeText.Now(),
        title = n < ReportWarningCount ? "Reported" : "Warning",
        message = n < ReportWarningCount
            ? "You has been reported"
            : "Your playing behaviour are bad " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " persons reported you",
        idMessage = reporterId,
    };
}
