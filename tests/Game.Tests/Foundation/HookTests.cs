/*
 * Checks the seams that connect game code to other services: the relay client's hooks, the reload
 * of hero pictures after a failed load, and the cheat panel's game data download. Each test
 * installs something in static state and removes it in a finally block, so a failing assertion
 * does not leak into later tests. Results are read from recorders, flags and log lines.
 */
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Game.Tests.Foundation;

public sealed class HookTests : FoundationTest
{
    private sealed class Recorder : IThumbnailSource
    {
        public readonly List<string> Loaded = new();

        /// <summary>
        /// Only notes the request and never calls completed, so a picture stays pending.
        /// </summary>
        public void Load(string reference, Action<object?> completed) => Loaded.Add(reference);
    }

    [Fact]
    public void The_relay_hooks_pause_the_clients_queue_and_send_skill_events_only_in_a_room()
    {
        // Client work waits in this queue until Drain runs it, which puts the test in control of
        // when room changes happen.
        var dispatcher = new QueuedDispatcher();
        var client = new RelayClient(dispatcher);
        var governor = new GameObject("governor").AddComponent<VxOptimization>();
        // Attach installs the hooks in two places, the static SceneLoader.RelayQueue and the
        // governor; Detach must clear both.
        var hooks = new RelayClientHooks(client).Attach(governor);
        try
        {
            Assert.Same(hooks, SceneLoader.RelayQueue);
            Assert.Same(hooks, governor.Relay);
            SceneLoader.RelayQueue!.IsMessageQueueRunning = false;
            Assert.False(client.IsMessageQueueRunning);
            SceneLoader.RelayQueue.IsMessageQueueRunning = true;
            Assert.True(client.IsMessageQueueRunning);

            // Out of a room the event has nobody to reach and nothing is reported.
            governor.AddSkillEvent(7, 2, new object[] { 1 });
            Assert.DoesNotContain(logs, l => l.text.Contains("was not sent"));

            // Offline mode gives a room without a server. The first Drain lets the mode take
            // effect before CreateRoom, the second completes the join.
            client.OfflineMode = true;
            dispatcher.Drain();
            Assert.True(client.CreateRoom("solo"));
            dispatcher.Drain();
            Assert.True(client.InRoom);
            governor.AddSkillEvent(7, 2, new object[] { 1, 2.5f });
            Assert.DoesNotContain(logs, l => l.text.Contains("was not sent"));
            // A Version object cannot be sent as event data. The failure is logged, not thrown, so
            // gameplay code calling this is not interrupted.
            governor.AddSkillEvent(7, 2, new object[] { new Version(1, 0) });
            Assert.True(Logged("Relay event 1 was not sent"));
        }
        finally
        {
            hooks.Detach(governor);
        }
        Assert.Null(SceneLoader.RelayQueue);
        Assert.Null(governor.Relay);
    }

    [Fact]
    public void A_download_after_a_failed_picture_load_prepares_every_heros_pictures_again()
    {
        var recorder = new Recorder();
        var previous = CharacterItemData.thumbnailSource;
        CharacterItemData.thumbnailSource = recorder;
        var data = new GameObject("data").AddComponent<GoogleBackend>();
        try
        {
            // The null in the middle must be skipped without ending the loop, or hero_b would not
            // be asked for.
            data.heroesScriptableObject = [new CharacterItemData { name = "a", thumbSprRef = "hero_a" }, null!, new CharacterItemData { name = "b", thumbSprRef = "hero_b" }];
            CharacterItemData.IsDownloadFail = false;
            AddressableUpdateChecker.RefreshHeroThumbnails();
            // Without a recorded failure nothing is requested.
            Assert.Empty(recorder.Loaded);

            CharacterItemData.IsDownloadFail = true;
            AddressableUpdateChecker.RefreshHeroThumbnails();
            Assert.Equal(["hero_a", "hero_b"], recorder.Loaded.Where(r => r.StartsWith("hero_")));
            // The flag is cleared once the pictures are requested, so the next refresh does not
            // repeat the work.
            Assert.False(CharacterItemData.IsDownloadFail);
        }
        finally
        {
            CharacterItemData.thumbnailSource = previous;
            CharacterItemData.IsDownloadFail = false;
            GameObject.DestroyImmediate(data.gameObject);
        }
    }

    [Fact]
    public void The_panel_reloads_the_game_data_and_hears_when_it_is_applied()
    {
        CheatManager.DevelopmentOverride = true;
        var data = new GameObject("data").AddComponent<GoogleBackend>();
        int ownCallback = 0;
        // Set before the panel asks for data, to show that the panel adds its listener without
        // replacing this one.
        data.OnDataLoaded = () => ownCallback++;
        var panel = new GameObject("panel").AddComponent<CheatManager>();
        try
        {
            Frames(1);
            // With no connector each request logs one such line, so the count stands for requests
            // made. It is compared with an earlier count because start-up may already have asked.
            int asked() => logs.Count(l => l.text.Contains("no spreadsheet connector"));
            int before = asked();
            panel.DownloadGsheetData();
            Frames(1);
            Assert.Equal(before + 1, asked());
            Assert.Equal("Downloading....", panel.infoMsgTxt);
            // Applying the data is what reports success, even with empty lists.
            data.ParseData("all", [], []);
            Assert.True(panel.isDownloadGsheetSuccess);
            Assert.Equal("Gsheet download success & applied!", panel.infoMsgTxt);
            Assert.Equal(1, ownCallback);

            // The panel listened once: a later load leaves its state alone and keeps the data's own callback.
            panel.isDownloadGsheetSuccess = false;
            data.ParseData("all", [], []);
            Assert.False(panel.isDownloadGsheetSuccess);
            Assert.Equal(2, ownCallback);
        }
        finally
        {
            CheatManager.DevelopmentOverride = null;
            GameObject.DestroyImmediate(panel.gameObject);
            GameObject.DestroyImmediate(data.gameObject);
        }
    }
}
