/*
 * Checks the player record that DataManager.Load returns before any profile has been fetched, and
 * what OnEnable resets on it. Load also sets DataManager.Ins to the same object.
 */
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.Match.Army;

public sealed class DataManagerTests : FoundationTest
{
    [Fact]
    public void Before_the_profile_load_the_record_is_empty_with_default_skins()
    {
        var data = DataManager.Load();
        Assert.Same(data, DataManager.Ins);
        Assert.Null(data.profile.playFabID);
        Assert.Equal(0, data.profile.gold);
        Assert.Equal(0, data.profile.gems);
        Assert.Empty(data.profile.idInventory);
        Assert.Equal(new int[75], data.gameplayData.usedUnitSkin);
        Assert.Equal(new int[5], data.gameplayData.usedPlatformSkin);
        Assert.True(Logged("Hei data manager awake"));
    }

    [Fact]
    public void Enabling_the_record_again_puts_the_skins_back_to_defaults()
    {
        var data = DataManager.Load();
        data.gameplayData.usedUnitSkin[3] = 2;
        data.gameplayData.usedPlatformSkin[1] = 1;
        data.profile.displayName = "kept";
        // OnEnable is called by hand on a record with changed skins: the skin choices return to 0
        // while the profile, here the display name, survives.
        data.OnEnable();
        Assert.Equal(0, data.gameplayData.usedUnitSkin[3]);
        Assert.Equal(0, data.gameplayData.usedPlatformSkin[1]);
        Assert.Equal("kept", data.profile.displayName);
    }
}
