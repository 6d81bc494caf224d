/*
 * Checks how a data asset fills its class's shared Instance from the catalogue entry its assetRef
 * names. Each test makes an unloaded asset, starts the load and steps frames until the reference
 * is done. Instance outlives a single test, so it is cleared both before and after each one.
 */
namespace Fivefold.Game.Tests.Foundation;

public sealed class DataAssetCatalogueTests : ContentTest
{
    private sealed class EffectData : SingletonScriptableObject<EffectData>
    {
        public string effect = "";
        public float duration;
    }

    public DataAssetCatalogueTests()
    {
        EffectData.ClearInstance();
    }

    public override void Dispose()
    {
        EffectData.ClearInstance();
        base.Dispose();
    }

    [Fact]
    public void An_enabled_asset_loads_its_instance_from_the_catalogue()
    {
        Prefetch("GameplayUI");
        var stub = new EffectData { assetRef = new AssetReference("vfx_stun") };
        stub.LoadInstanceFromCatalogue();
        StepUntil(() => stub.assetRef.IsDone);
        // The reference can be done before the instance is in place, so one more frame is stepped.
        Frames(1);
        var loaded = EffectData.Instance;
        Assert.NotNull(loaded);
        Assert.NotSame(stub, loaded);
        Assert.Equal(("stun", 1.5f), (loaded!.effect, loaded.duration));

        // With an instance in place a second asset does not load again.
        var other = new EffectData { assetRef = new AssetReference("vfx_ping") };
        other.LoadInstanceFromCatalogue();
        // No handle means that no load was even started.
        Assert.Null(other.assetRef.OperationHandle);
    }

    [Theory]
    [InlineData("no_such_asset")]
    [InlineData("loading_screen_01")]
    public void A_missing_or_non_data_asset_leaves_no_instance_and_says_why(string key)
    {
        // Both labels are downloaded, so a key cannot fail merely because its pack is not there
        // yet.
        Prefetch("GameplayUI", "MainMenu");
        var stub = new EffectData { assetRef = new AssetReference(key) };
        stub.LoadInstanceFromCatalogue();
        StepUntil(() => stub.assetRef.IsDone);
        Frames(1);
        Assert.True(Logged($"the catalogue asset \"{key}\" did not load"));
        Assert.Null(EffectData.Instance);
    }
}
