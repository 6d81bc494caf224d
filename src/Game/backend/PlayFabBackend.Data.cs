using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

public sealed partial class PlayFabBackend : IPlayerBackend
{
    /// <summary>Writes the pairs into the signed-in player's data, readable by other players.</summary>
    public void SetPlayerData(IReadOnlyDictionary<string, string> keyValues) =>
        SetPlayerDataShop(keyValues, () => Log.Info("Success set player data!"));

    /// <param name="onError">In place of the common error notice, for a caller that answers a failure itself.</param>
    public void SetPlayerDataShop(IReadOnlyDictionary<string, string> keyValues, Action onFinish, Action<BackendError>? onError = null)
    {
        if (Require() is { } backend)
        {
            backend.UpdateUserData(keyValues, UserDataPermission.Public, null, onFinish, onError ?? OnPlayFabError);
        }
    }

    /// <summary>
    /// Writing another player's data is the clan kick alone: the host clears that player's
    /// "Clan" and "ClanId" when both stand in the caller's clan, and nothing else.
    /// </summary>
    public void ChangePlayerData(string id, Action onFinish)
    {
        if (Require() is { } backend)
        {
            backend.ExecuteFunction("KickClanMember", new JsonObject { ["id"] = id }, _ => onFinish(), OnPlayFabError);
        }
    }

    /// <summary>Another player's public keys among <paramref name="key"/>; keys not held are missing from the map.</summary>
    public void GetPlayerData(string playFabID, List<string> key, Action<Dictionary<string, UserDataRecord>> action)
    {
        if (Require() is { } backend)
        {
            backend.GetUserData(key, playFabID, action, OnPlayFabError);
        }
    }

    /// <summary>Another player's value under one of the match-data keys, "" when absent.</summary>
    public void GetPlayerData(string playFabID, string key, Action<string> action) =>
        GetPlayerData(playFabID, Enum.GetNames<PlayerDataKey>().ToList(),
            data => action(data.TryGetValue(key, out var record) ? record.Value : ""));

    /// <summary>A player's lifetime counters and loading frame; zeros when the keys are missing.</summary>
    public void GetMatchData(string playfabId, Action<DataManager.MatchProfile, int> onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.GetUserData(["MatchProfile", "loadFrame"], playfabId, data =>
        {
            var profile = new DataManager.MatchProfile();
            if (data.TryGetValue("MatchProfile", out var stored) && stored.Value.Length > 0)
            {
                try
                {
                    profile = EngineJson.FromJson<DataManager.MatchProfile>(stored.Value) ?? profile;
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException)
                {
                    Log.Error("Error Get Match Data:" + e.Message);
                }
            }
            int frame = data.TryGetValue("loadFrame", out var loadFrame) ? ItemId.Number(loadFrame.Value) : 0;
            onFinish(profile, frame);
        }, error => Log.Error("Error Get Match Data:" + error.ErrorMessage));
    }

    public void GetUserDataDateExp(List<string> key, Action? onFinish) =>
        ReadOwnText(key, "dateExp", value => DataManager.Ins!.profile.dateExp = value, onFinish);

    public void GetUserDataDatePoint(List<string> key, Action? onFinish) =>
        ReadOwnText(key, "datePoint", value => DataManager.Ins!.profile.datePoint = value, onFinish);

    /// <summary>The time of the last daily claim as the host holds it.</summary>
    public void GetUserDataDateDaily(Action? onFinish) =>
        ReadOwnText(["dailyGift"], "dailyGift", value => DataManager.Ins!.profile.dateDailyReward = value, onFinish);

    /// <summary>
    /// Stores a booster's end. The end a purchase gives is written by the purchase itself on the
    /// host, so the one write a client may make is the empty end of a booster that has run out.
    /// </summary>
    public void SetInventoryExp(string date) =>
        SetBoosterEnd("Exp", date, () => DataManager.Ins!.profile.dateExp = "");

    public void SetInventoryPoint(string date) =>
        SetBoosterEnd("Point", date, () => DataManager.Ins!.profile.datePoint = "");

    private void SetBoosterEnd(string booster, string date, Action clear)
    {
        if (date.Length > 0)
        {
            Log.Error("Error: a booster's end is set by its purchase");
            return;
        }
        if (Require() is not { } backend)
        {
            return;
        }
        backend.ExecuteFunction("ExpireBooster", new JsonObject { ["booster"] = booster }, _ =>
        {
            if (DataManager.Ins is not null)
            {
                clear();
            }
            Log.Info("Success");
        }, error => Log.Error("Error: " + error.ErrorMessage));
    }

    private void ReadOwnText(List<string> keys, string key, Action<string> store, Action? onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.GetUserData(keys, null, data =>
        {
            if (DataManager.Ins is not null && data.TryGetValue(key, out var record))
            {
                store(record.Value);
            }
            onFinish?.Invoke();
        }, error => Log.Error("Error: " + error.ErrorMessage));
    }

    public void EditPlayerName(string displayName, Action onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.UpdateDisplayName(displayName, name =>
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Edit Player Name Success");
            if (DataManager.Ins is { } data)
            {
                // A guest goes by his display name where others have a user name (the clan service).
                if (data.profile.displayName.Length > 0 && PlayerPrefs.GetString("Username", "") == data.profile.displayName)
                {
                    PlayerPrefs.SetString("Username", name);
                }
                data.profile.displayName = name;
            }
            onFinish();
        }, error => LoadingRenderer.Ins?.ShowNotificationWindow("Edit Player Name Failes: " + error.ErrorMessage));
    }

    public void ChangeAvatar(string displayAvatar, Action onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.UpdateAvatarUrl(displayAvatar, () =>
        {
            if (DataManager.Ins is { } data)
            {
                data.profile.idAvatar = string.IsNullOrEmpty(displayAvatar) ? 0 : ItemId.Number(displayAvatar);
                data.profile.profileImg = new AvatarPicture(data.profile.idAvatar);
            }
            onFinish();
        }, error => LoadingRenderer.Ins?.ShowNotificationWindow(error.ErrorMessage));
    }

    /// <summary>
    /// Adds to the signed-in player's balance. Amounts are the host's to give: every flow of the
    /// game that pays (the chests, the inbox, the offers, a level's skill points) is a host
    /// function that decides the amount itself, so a player's session sends nothing here; only
    /// the developer tools' client of a development build pays one.
    /// </summary>
    public void CashBack(int currency, string type, Action onFinish) => ServerBalance(currency, type, onFinish, add: true);

    /// <summary>Takes from the signed-in player's balance; the developer tools' client only, as <see cref="CashBack"/>.</summary>
    public void CutMoney(int currency, string type, Action onFinish) => ServerBalance(currency, type, onFinish, add: false);

    /// <summary>Skill points are granted only by host functions or the developer tools' client; the client never names an amount.</summary>
    public void BackSkillPoint(int point, Action onFinish) => ServerBalance(point, "PO", onFinish, add: true);

    private void ServerBalance(int amount, string code, Action onFinish, bool add)
    {
        if (amount <= 0)
        {
            onFinish();
            return;
        }
        if (client?.PlayerId is not { } id || DeveloperToolClient() is not { } server)
        {
            Log.Error("[PlayFabBackend] balances change only through the host's own functions");
            return;
        }
        Action<CurrencyBalance> done = _ => onFinish();
        if (add)
        {
            server.AddUserVirtualCurrency(id, code, amount, done, OnPlayFabError);
        }
        else
        {
            server.SubtractUserVirtualCurrency(id, code, amount, done, OnPlayFabError);
        }
    }

    /// <summary>
    /// Writes one statistic of the signed-in player; "Exp" first goes through the level check.
    /// The host admits the write only where it agrees with what it holds (its grants and rank
    /// steps move the statistics), so a client cannot set its own rank, level or experience.
    /// The record is not changed here.
    /// </summary>
    public void SetLeaderBoard(string name, int value, Action? onFinish)
    {
        if (name == "Exp")
        {
            value = CheckLevel(value);
        }
        WriteOwnStatistics(new Dictionary<string, int> { [name] = value }, () =>
        {
            Log.Info("Set Statistic success!");
            onFinish?.Invoke();
        }, error => Log.Warning("Set Statistic fail! " + error.ErrorMessage));
    }

    /// <summary>The signed-in player's own write of several statistics, checked by the host as <see cref="SetLeaderBoard"/>.</summary>
    public void SetPlayerStatistic(IReadOnlyDictionary<string, int> statistics) =>
        WriteOwnStatistics(statistics, () => Log.Info("Statistics written: " + statistics.Count), OnPlayFabError);

    public void SetPlayerStatistic() => SetPlayerStatistic(new Dictionary<string, int> { ["Rank"] = 100 });

    private void WriteOwnStatistics(IReadOnlyDictionary<string, int> statistics, Action onFinish, Action<BackendError> onError)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        var written = new JsonObject();
        foreach (var (name, value) in statistics)
        {
            written[name] = value;
        }
        backend.ExecuteFunction("SetPlayerStatistics", new JsonObject { ["statistics"] = written }, _ => onFinish(), onError);
    }
}
