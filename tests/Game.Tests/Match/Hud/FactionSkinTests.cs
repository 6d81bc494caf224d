using Fivefold.Engine.Content;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Host.Content;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The battle HUD's own elements take the map faction's pictures from the downloaded content.</summary>
public sealed class FactionSkinTests : IDisposable
{
    private readonly string cache = Path.Combine(Path.GetTempPath(), "fivefold-skins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(cache, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The battle's pack is on the device before the battle opens, as it is after the start-up check.
    private void DownloadBattlePack()
    {
        var client = GameContent.Start(new ContentHost(Path.Combine(Application.dataPath, "content")), cache, 1 << 20);
        client.InitializeAsync();
        var download = client.DownloadDependenciesAsync("GameplayUI");
        for (int i = 0; i < 400 && !download.IsDone; i++)
        {
            EngineLoop.Current!.Step(HudBattle.Step);
        }
        Assert.Equal(ContentStatus.Succeeded, download.Status);
    }

    [Theory]
    [InlineData(0, "human")]
    [InlineData(3, "demon")]
    public void The_faction_band_and_the_selected_cards_mark_wear_the_maps_faction(int map, string faction)
    {
        using var b = new HudBattle(waves: 100f, mode: "1v1", map: map, beforeBattle: DownloadBattlePack);
        b.RunSeconds(0.5f);
        string picture = "hud_faction_" + faction;

        var band = GameObject.Find("FactionBand")!;
        Assert.Equal(picture, band.GetComponent<Image>()!.sprite?.name);
        Assert.Null(band.GetComponent<GameplayUISpriteLoader>());

        // The selected card's mark takes the picture, and its loader goes once the mark has been on show.
        var card = b.Hud.unitShopsItem[0];
        card.SetSelected(true);
        b.Run(2);
        Assert.True(card.onSelectedObj!.activeInHierarchy);
        Assert.Equal(picture, card.onSelectedObj.GetComponent<Image>()!.sprite?.name);
        Assert.Empty(b.Hud.unitShopsItem.SelectMany(c => c.GetComponentsInChildren<GameplayUISpriteLoader>(true)).Where(l => l.gameObject.activeInHierarchy));
        Assert.DoesNotContain(b.Lines, l => l.Text.Contains("tidak pakai GameplayUISpriteLoader", StringComparison.Ordinal));
    }
}
