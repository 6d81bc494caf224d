using System.Globalization;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

public sealed partial class PlayFabBackend
{
    /// <summary>The user-data keys the profile load reads, in the order of its request.</summary>
    public static readonly string[] ProfileKeys =
    [
        "Clan", "ClanId", "datePoint", "dateExp", "setting", "skin", "skinPlatform", "Achievement", "MatchProfile",
        "loadFrame", "mvpPro", "mvpDone", "dailyGift", "claimAchievement", "mvpRe",
    ];

    public static readonly string[] ProfileStatistics = ["Rank", "Point", "Battle", "Exp", "Level"];

    /// <summary>
    /// Fills the player record after sign-in: profile, user data, statistics, inventory with
    /// balances, the free bundle, the equipped skins. Each step starts in the callback of the
    /// one before; the first failed step ends the load without <paramref name="onFinish"/>.
    /// </summary>
    public void GetPlayerProfile(Action? onFinish)
    {
        if (Require() is not { } backend || DataManager.Ins is not { } data)
        {
            return;
        }
        Log.Info("[GetPlayerData, 0]");
        backend.GetPlayerProfile(backend.PlayerId, ProfileShowFlags.All, profile =>
        {
            FillProfile(data.profile, profile);
            backend.GetUserData(ProfileKeys, null, userData =>
            {
                Log.Info("[GetPlayerData, 1]");
                FillUserData(data, userData);
                AddLeaderboard(data.profile.playFabID ?? "", () =>
                {
                    Log.Info("[GetPlayerData, 2]");
                    inventoryPlayer.Clear();
                    GetInventoryPlayer(inventory =>
                    {
                        Log.Info("[GetPlayerData, 3]");
                        GetFreeItem(inventory, bought =>
                        {
                            Log.Info("[GetPlayerData, 4]");
                            if (bought)
                            {
                                inventoryPlayer.Clear();
                            }
                            GetInventoryPlayer(items => EquippedSkins(data, userData, items, onFinish), allowCache: true);
                        });
                    }, allowCache: true);
                });
            }, error => Log.Error("Set Failed! " + error.ErrorMessage));
        }, OnPlayFabError);
    }

    private void FillProfile(DataManager.PlayerProfile record, PlayerProfileModel profile)
    {
        myProfile = profile;
        record.lastLogin = profile.LastLogin ?? DateTime.MinValue;
        record.playFabID = profile.PlayerId;
        record.displayName = profile.DisplayName ?? "";
        playFabID = profile.PlayerId;
        displayName = record.displayName;
        if (AccountServices.Current?.Relay is { } relay)
        {
            relay.NickName = record.displayName;
        }
        record.idAvatar = string.IsNullOrEmpty(profile.AvatarUrl) ? 0 : ItemId.Number(profile.AvatarUrl);
        record.profileImg = new AvatarPicture(record.idAvatar);
        // Every menu load names the player to the relay again, so a room joined from this menu
        // carries the id of the account whose profile it shows.
        AccountServices.Current?.Relay.SetLocalPlayerProperties(new Dictionary<string, object?> { [PlayerPropsKeys.playfabID] = profile.PlayerId });
    }

    /// <summary>The user-data part of the load (its steps in order); absent keys keep the record's values.</summary>
    public static void FillUserData(DataManager data, IReadOnlyDictionary<string, UserDataRecord> userData)
    {
        var profile = data.profile;
        string? Value(string key) => userData.TryGetValue(key, out var record) ? record.Value : null;

        profile.achievementIDs.Clear();
        if (Value("Achievement") is { } achievements)
        {
            profile.achievementIDs.AddRange(ReadArray<string>(achievements, "Achievement"));
        }
        profile.chestMvp.Clear();
        if (Value("mvpPro") is { } order)
        {
            profile.chestMvp.AddRange(ReadArray<int>(order, "mvpPro"));
        }
        // A missing record means zero counters: keeping the last player's would credit this
        // one with them. The host writes the record itself; the client never may.
        if (string.IsNullOrEmpty(Value("MatchProfile")))
        {
            profile.matchProfile = new DataManager.MatchProfile();
        }
        else
        {
            try
            {
                profile.matchProfile = EngineJson.FromJson<DataManager.MatchProfile>(Value("MatchProfile")!) ?? new();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException)
            {
                Log.Error("The stored match counters are unreadable: " + e.Message);
                profile.matchProfile = new DataManager.MatchProfile();
            }
        }
        profile.dateExp = Value("dateExp") ?? profile.dateExp;
        profile.datePoint = Value("datePoint") ?? profile.datePoint;
        profile.guildName = Value("Clan") ?? profile.guildName;
        profile.clanID = Value("ClanId") ?? profile.clanID;
        if (Value("setting") is { } setting)
        {
            data.gameSetting.Load(setting);
        }
        else
        {
            data.gameSetting.SetDefault();
        }
        if (Value("loadFrame") is { } frame)
        {
            profile.loadFrame = ItemId.Number(frame);
        }
        profile.dateDailyReward = Value("dailyGift") ?? profile.dateDailyReward;
        profile.achivementClaimed = Value("claimAchievement") ?? profile.achivementClaimed;
        profile.mvpRepeat = Value("mvpRe") is { } repeat ? ItemId.Number(repeat) : 1;
        if (Value("mvpDone") is { } done)
        {
            profile.mvpDone = ItemId.Number(done);
            if (profile.mvpDone > 5)
            {
                profile.mvpDone = 0;
                profile.mvpRepeat++;
            }
        }
    }

    private static T[] ReadArray<T>(string text, string key)
    {
        try
        {
            return JsonHelper.FromJson<T>(text) ?? [];
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or FormatException)
        {
            Log.Error("The stored \"" + key + "\" is unreadable: " + e.Message);
            return [];
        }
    }

    /// <summary>The last step: the stored skins, or, when either is missing, both rebuilt from the inventory and stored.</summary>
    private void EquippedSkins(DataManager data, IReadOnlyDictionary<string, UserDataRecord> userData, List<ItemData> inventory, Action? onFinish)
    {
        Log.Info("[GetPlayerData, 5]");
        var skins = data.gameplayData;
        if (userData.TryGetValue("skin", out var skin) && skin.Value.Length > 0
            && userData.TryGetValue("skinPlatform", out var platform) && platform.Value.Length > 0)
        {
            Log.Info("[GetPlayerData, 6]");
            skins.usedUnitSkin = ReadArray<int>(skin.Value, "skin");
            skins.usedPlatformSkin = ReadArray<int>(platform.Value, "skinPlatform");
            MainMenuUIManager.Ins?.ShowTopBarProfil();
            onFinish?.Invoke();
            return;
        }
        RebuildSkins(skins, inventory, GoogleBackend.Ins?.heroesScriptableObject);
        var write = new Dictionary<string, string>
        {
            ["skin"] = JsonHelper.ToJson(skins.usedUnitSkin),
            ["skinPlatform"] = JsonHelper.ToJson(skins.usedPlatformSkin),
        };
        client!.UpdateUserData(write, UserDataPermission.Public, null, () =>
        {
            Log.Info("Default Skin Success");
            MainMenuUIManager.Ins?.ShowTopBarProfil();
            onFinish?.Invoke();
        }, error => Log.Error("Default Skin Error:" + error.ErrorMessage));
    }

    /// <summary>
    /// Equips, per hero and per platform, the highest skin owned. An item naming no known hero,
    /// or a hero or platform id outside the arrays, changes nothing.
    /// </summary>
    public static void RebuildSkins(DataManager.GameplayData skins, IEnumerable<ItemData> inventory, IReadOnlyList<CharacterItemData>? heroes)
    {
        if (skins.usedPlatformSkin.Length < DataManager.PlatformSkinSlots)
        {
            skins.usedPlatformSkin = new int[DataManager.PlatformSkinSlots];
        }
        if (skins.usedUnitSkin.Length < DataManager.UnitSkinSlots)
        {
            skins.usedUnitSkin = new int[DataManager.UnitSkinSlots];
        }
        Array.Clear(skins.usedPlatformSkin, 0, DataManager.PlatformSkinSlots);
        Array.Clear(skins.usedUnitSkin, 0, DataManager.UnitSkinSlots);
        foreach (var item in inventory)
        {
            if (item.type == ItemClass.Platform && (uint)item.id < DataManager.PlatformSkinSlots)
            {
                skins.usedPlatformSkin[item.id] = Math.Max(skins.usedPlatformSkin[item.id], item.extraID);
            }
            else if (item.type == ItemClass.Hero && heroes?.FirstOrDefault(h => h.characterName == item.displayName) is { } hero
                && (uint)hero.armyInfoData.heroID < DataManager.UnitSkinSlots)
            {
                int heroId = hero.armyInfoData.heroID;
                skins.usedUnitSkin[heroId] = Math.Max(skins.usedUnitSkin[heroId], item.extraID);
            }
        }
    }

    /// <summary>
    /// Brings the signed-in player's statistics into the record: an account missing one of the
    /// five is set up again by the host, then the rank refresh runs in host functions.
    /// </summary>
    public void AddLeaderboard(string idPlayer, Action onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.GetPlayerStatistics(ProfileStatistics, statistics =>
        {
            foreach (var statistic in statistics)
            {
                Log.Info(statistic.StatisticName + " : " + statistic.Value.ToString(CultureInfo.InvariantCulture));
            }
            if (statistics.Count > 4)
            {
                Log.Info("Update Statistic");
                CopyStatistics(statistics);
                Log.Info("Success Add Statistic");
                RefreshRank(backend, idPlayer, onFinish);
                return;
            }
            // An account missing any of the five is set up again with the starting values; the
            // host checks that itself, so the call can never reset a complete account.
            Log.Info("Statistic Empty, Add Statistic");
            backend.ExecuteFunction("AddStatistic", null, _ =>
            {
                Log.Info("Success Add Statistic");
                RefreshRank(backend, idPlayer, onFinish);
            }, error => Log.Error("Error Add Statistic:" + error.ErrorMessage));
        }, error => Log.Error("Error Get Leaderboard:" + error.ErrorMessage));
    }

    /// <summary>The rank refresh of the sign-in (the match upload's rank functions for this player alone), then the copy into the record.</summary>
    private void RefreshRank(BackendClient backend, string idPlayer, Action onFinish)
    {
        var argument = new JsonObject { ["id"] = new JsonArray(idPlayer) };
        backend.ExecuteFunction("CheckGrandMaster", argument, grand =>
            backend.ExecuteFunction("CheckMaster", RankArgument(grand), master =>
                backend.ExecuteFunction("BaseOnLevel", RankArgument(master), _ =>
                    backend.ExecuteFunction("ChangeRange", RankArgument(master), _ =>
                        backend.GetPlayerStatistics(ProfileStatistics, refreshed =>
                        {
                            CopyStatistics(refreshed);
                            onFinish();
                        }, error => Log.Error("Error Get Leaderboard:" + error.ErrorMessage)),
                    RankFailed), RankFailed), RankFailed), RankFailed);
    }

    private static JsonObject RankArgument(JsonNode? result) => new() { ["rankChanged"] = result?.ToJsonString() ?? "{\"Items\":[]}" };

    private static void RankFailed(BackendError error) => Log.Error("Error Update Rank:" + error.ErrorMessage);

    public static void CopyStatistics(IEnumerable<StatisticValue> statistics)
    {
        if (DataManager.Ins?.profile is not { } profile)
        {
            return;
        }
        foreach (var statistic in statistics)
        {
            switch (statistic.StatisticName)
            {
                case "Rank": profile.idRank = statistic.Value; break;
                case "Point": profile.point = statistic.Value; break;
                case "Level": profile.level = statistic.Value; break;
                case "Battle": profile.matchProfile.totalMatch = statistic.Value; break;
                case "Exp": profile.exp = statistic.Value; break;
            }
        }
    }
}
