using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The reward claims of the chests and the inbox. The host decides what is due from what it
/// holds, pays it and marks the gift claimed in one call; a second claim is refused there. The
/// client only names the claim, then takes the paid amounts into its cached record.
/// </summary>
public sealed partial class PlayFabBackend
{
    /// <summary>The answer of a paid claim: what was added, and the experience and level after it.</summary>
    public sealed record RewardPaid(int gems, int gold, int exp, IReadOnlyList<string> claimed);

    public void ClaimDaily(Action<RewardPaid> onFinish, Action<BackendError>? onError = null) =>
        Claim("ClaimDaily", null, onFinish, onError);

    public void ClaimMvp(Action<RewardPaid> onFinish, Action<BackendError>? onError = null) =>
        Claim("ClaimMvp", null, onFinish, onError);

    public void ClaimAchievement(string id, Action<RewardPaid> onFinish, Action<BackendError>? onError = null) =>
        Claim("ClaimAchievement", new JsonObject { ["id"] = id }, onFinish, onError);

    public void ClaimGift(string key, Action<RewardPaid> onFinish, Action<BackendError>? onError = null) =>
        Claim("ClaimGift", new JsonObject { ["key"] = key }, onFinish, onError);

    public void ClaimAllGifts(IEnumerable<string> keys, Action<RewardPaid> onFinish, Action<BackendError>? onError = null) =>
        Claim("ClaimAllGifts", new JsonObject { ["keys"] = new JsonArray(keys.Select(k => (JsonNode?)k).ToArray()) }, onFinish, onError);

    /// <summary>Asks the host to put every reward that is due into the inbox as a gift.</summary>
    public void DeliverGifts(Action? onFinish)
    {
        if (Require() is { } backend)
        {
            backend.ExecuteFunction("DeliverGifts", null, result =>
            {
                Log.Info("Execute Message Gift: " + (result?["written"] as JsonArray)?.Count);
                onFinish?.Invoke();
            }, error => Log.Error("Deliver gifts: " + error.CodeName));
        }
    }

    /// <summary>Asks the host to count the MVP tasks done in the player's order.</summary>
    public void EvaluateMvp(Action<int> onFinish)
    {
        if (Require() is { } backend)
        {
            backend.ExecuteFunction("EvaluateMvp", null, result => onFinish(result?["mvpDone"]?.GetValue<int>() ?? 0), OnPlayFabError);
        }
    }

    private void Claim(string function, JsonObject? argument, Action<RewardPaid> onFinish, Action<BackendError>? onError)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.ExecuteFunction(function, argument, result =>
        {
            int Read(string name) => result?[name]?.GetValue<int>() ?? 0;
            var claimed = (result?["claimed"] as JsonArray)?.Select(k => k?.GetValue<string>() ?? "").ToList() ?? [];
            var paid = new RewardPaid(Read("gems"), Read("gold"), Read("exp"), claimed);
            if (DataManager.Ins is { } data)
            {
                var profile = data.profile;
                profile.gems += paid.gems;
                profile.gold += paid.gold;
                if (result?["expTotal"] is not null)
                {
                    profile.exp = Read("expTotal");
                    profile.level = Math.Max(profile.level, Read("level"));
                }
                else
                {
                    profile.exp += paid.exp;
                }
                if (result?["dailyGift"] is { } daily)
                {
                    profile.dateDailyReward = daily.GetValue<string>();
                }
                // A tenth level reached through the reward's experience pays skill points.
                profile.skillPoint += Read("skillPoint");
                if (result?["mvpPro"] is JsonArray order)
                {
                    profile.chestMvp = order.Select(task => task?.GetValue<int>() ?? -1).ToList();
                }
            }
            onFinish(paid);
        }, error =>
        {
            if (onError is not null)
            {
                onError(error);
            }
            else
            {
                OnPlayFabError(error);
            }
        });
    }
}
