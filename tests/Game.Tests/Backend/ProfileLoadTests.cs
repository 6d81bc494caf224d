/*
 * Checks how a player's stored data becomes the record the game holds in memory. Two tests go
 * through a whole guest sign-in and compare the record with what the backend host stores and what
 * the relay client holds. The others hand made-up data straight to the static FillUserData and
 * RebuildSkins of PlayFabBackend. Both of these write into the object they are given, so the
 * results are read from there.
 */
using Fivefold.Engine.Storage;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Backend;

public sealed class ProfileLoadTests : AccountsTest
{
    /// <summary>
    /// Gives every value the same permission and a fixed time. A key passed twice makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, UserDataRecord> Data(params (string Key, string Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => new UserDataRecord(p.Value, UserDataPermission.Public, DateTime.UnixEpoch));

    [Fact]
    public void A_new_guest_reaches_the_menu_with_its_record_filled_and_its_skins_stored()
    {
        StartGame().OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        var profile = DataManager.Ins!.profile;
        string id = PlayerPrefs.GetString("PlayfabId");
        Assert.Equal(id, profile.playFabID);
        Assert.Equal(1, profile.level);
        Assert.Equal(1, profile.mvpRepeat);
        // Sorted before the comparison, so the five values may be stored in any order but none may
        // be missing or repeated.
        Assert.Equal([0, 1, 2, 3, 4], profile.chestMvp.Order());
        Assert.Equal(0, profile.matchProfile.totalMatch);
        Assert.NotNull(PlayFabBackend.myProfile);
        Assert.Equal(profile.displayName, PlayFabBackend.DisplayName);
        Assert.Equal(new AvatarPicture(profile.idAvatar), profile.profileImg);
        Assert.Equal(DataManager.UnitSkinSlots, DataManager.Ins.gameplayData.usedUnitSkin.Length);
        // Read from the host's store and not from the client, which shows that the zero-filled
        // skins really arrived there.
        var stored = backendHost.Store.Read(() => backendHost.ReadUserData(id, "skin"));
        Assert.Equal(JsonHelper.ToJson(new int[DataManager.UnitSkinSlots]), stored);
        Assert.Contains(logs, l => l.text == "[GetPlayerData, 6]");
        // The default settings were applied and stored under the player's data.
        Assert.NotNull(backendHost.Store.Read(() => backendHost.ReadUserData(id, "setting")));
    }

    [Fact]
    public void Every_profile_load_names_the_player_to_the_relay_again()
    {
        StartGame().OnBtnConnectAsAGuestClick();
        UntilMainMenu();
        string id = PlayerPrefs.GetString("PlayfabId");
        // Clears the id first, so the value found at the end can only have been put back by the
        // profile load.
        services.Relay.SetLocalPlayerProperties(new Dictionary<string, object?> { [PlayerPropsKeys.playfabID] = null });
        PlayFabBackend.Ins!.GetPlayerProfile(null);
        Frames(5);
        Assert.Equal(id, services.Relay.HeldPlayerProperties[PlayerPropsKeys.playfabID]);
    }

    /// <summary>
    /// A done count above five goes back to 0 and adds one to the repeat count, which is 1 when
    /// none is stored. Done 5 stays 5 with repeat 1; done 6 with repeat 3 gives 0 and 4.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0, 1)]
    [InlineData("5", null, 5, 1)]
    [InlineData("6", null, 0, 2)]
    [InlineData("6", "3", 0, 4)]
    public void The_mvp_counters_roll_over_past_five(string? done, string? repeat, int expectedDone, int expectedRepeat)
    {
        // Settings go along with the counters, so the load does not meet the case of a player who
        // has none stored.
        var pairs = new List<(string, string)> { ("setting", GameSetting.Current.ToJson()) };
        if (done is not null)
        {
            pairs.Add(("mvpDone", done));
        }

        if (repeat is not null)
        {
            pairs.Add(("mvpRe", repeat));
        }

        var data = DataManager.Ins!;
        PlayFabBackend.FillUserData(data, Data(pairs.ToArray()));
        Assert.Equal((expectedDone, expectedRepeat), (data.profile.mvpDone, data.profile.mvpRepeat));
    }

    /// <summary>
    /// Null leaves the key out and an empty string stores it without content. Both must replace the
    /// counters planted below.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_match_record_gives_zero_counters_not_the_last_players(string? stored)
    {
        var data = DataManager.Ins!;
        data.profile.matchProfile = new DataManager.MatchProfile { totalWin = 7, totalMVP = 3 };
        var pairs = new List<(string, string)> { ("setting", GameSetting.Current.ToJson()) };
        if (stored is not null)
        {
            pairs.Add(("MatchProfile", stored));
        }

        PlayFabBackend.FillUserData(data, Data(pairs.ToArray()));
        Assert.Equal(0, data.profile.matchProfile.totalWin);
        Assert.Equal(0, data.profile.matchProfile.totalMVP);

        PlayFabBackend.FillUserData(data, Data(("setting", GameSetting.Current.ToJson()), ("MatchProfile", "{\"totalWin\":2}")));
        Assert.Equal(2, data.profile.matchProfile.totalWin);
    }

    [Fact]
    public void The_skins_rebuilt_from_the_inventory_keep_the_best_owned_of_each()
    {
        var heroes = new List<CharacterItemData>
        {
            new() { characterName = "Knight", armyInfoData = new ArmyInfoData { heroID = 4 } },
            new() { characterName = "Archer", armyInfoData = new ArmyInfoData { heroID = 9 } },
        };
        var skins = new DataManager.GameplayData();
        // A leftover skin higher than any owned one. It must fall to 2, so the rebuild cannot
        // simply keep the larger of old and new.
        skins.usedUnitSkin[4] = 5;
        var inventory = new List<ItemData>
        {
            new() { type = ItemClass.Hero, displayName = "Knight", extraID = 2 },
            new() { type = ItemClass.Hero, displayName = "Knight", extraID = 1 },
            new() { type = ItemClass.Hero, displayName = "Nobody", extraID = 3 },
            new() { type = ItemClass.Platform, id = 3, extraID = 1 },
            new() { type = ItemClass.Platform, id = 9, extraID = 4 },
        };
        PlayFabBackend.RebuildSkins(skins, inventory, heroes);
        // The inventory lists skin 2 before skin 1, so taking the last entry would give 1 here.
        Assert.Equal(2, skins.usedUnitSkin[4]);
        Assert.Equal(0, skins.usedUnitSkin[9]);
        // With slot 4 holding 2, a sum of 2 shows that the skin of the unknown hero "Nobody"
        // landed in no slot.
        Assert.Equal(2, skins.usedUnitSkin.Sum());
        // Platforms are placed by their id: id 3 fills the fourth slot, while id 9 lies beyond the
        // five slots and is passed over.
        Assert.Equal([0, 0, 0, 1, 0], skins.usedPlatformSkin);
    }
}
