using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// Another player's profile, loaded once and then served from memory. Callers that ask while
/// the load is on its way wait for it; a failed load caches nothing, so the next call tries again.
/// </summary>
public sealed class MemberData
{
    private readonly List<(Action<DataManager.PlayerProfile> OnSuccess, Action<BackendError> OnError)> waiting = new();

    public string playfabID = "";
    public DataManager.PlayerProfile profile = new();
    public bool hasCacheProfile;

    /// <summary>The backend the profile is read from; the run's when not set.</summary>
    public BackendClient? Backend { get; set; }

    /// <summary>True when the profile was answered or a load was started or joined.</summary>
    public bool Profile(Action<DataManager.PlayerProfile> onSuccess, Action<BackendError> onError)
    {
        if (hasCacheProfile)
        {
            onSuccess(Copy());
            return true;
        }
        waiting.Add((onSuccess, onError));
        if (waiting.Count > 1)
        {
            return true;
        }
        var backend = Backend ?? PlayFabBackend.Ins?.Client;
        if (backend is null)
        {
            Fail(new BackendError(BackendErrorCode.ServiceUnavailable, "No backend in this run."));
            return true;
        }
        backend.GetPlayerProfile(playfabID, new ProfileShowFlags(ShowStatistics: false, ShowLastLogin: false), model =>
        {
            profile.playFabID = model.PlayerId;
            profile.displayName = model.DisplayName ?? "";
            hasCacheProfile = true;
            var answered = waiting.ToList();
            waiting.Clear();
            foreach (var (success, _) in answered)
            {
                success(Copy());
            }
        }, error =>
        {
            Log.Error(error.ErrorMessage);
            Fail(error);
        });
        return true;
    }

    private void Fail(BackendError error)
    {
        var answered = waiting.ToList();
        waiting.Clear();
        foreach (var (_, failed) in answered)
        {
            failed(error);
        }
    }

    private DataManager.PlayerProfile Copy() => new()
    {
        playFabID = profile.playFabID,
        displayName = profile.displayName,
        level = profile.level,
        idAvatar = profile.idAvatar,
        idRank = profile.idRank,
    };
}
