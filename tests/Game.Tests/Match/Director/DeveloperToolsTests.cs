/*
 * One run of a battle takes a CheatManager from wired to unwired: the callback given to
 * BattleFixture makes the panel and a GoogleBackend that outlive scene loads, and the running
 * battle fills their delegates. The test then works the panel's actions and checks resources,
 * flags and messages, and finally destroys the director and expects the delegates to be null.
 * DevelopmentOverride and GoogleBackend.Ins are static, so the outer finally block clears them
 * even when an assertion fails.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

public sealed class DeveloperToolsTests
{
    [Fact]
    public void The_battle_hands_its_match_actions_to_the_developer_panel_and_takes_them_back_when_it_ends()
    {
        CheatManager.DevelopmentOverride = true;
        CheatManager? panel = null;
        GoogleBackend? keeper = null;
        try
        {
            using var f = new BattleFixture(null, () =>
            {
                var panelObject = new GameObject("cheat");
                GameObject.DontDestroyOnLoad(panelObject);
                panel = panelObject.AddComponent<CheatManager>();
                var dataObject = new GameObject("data");
                // The object is switched off before the component goes on, so the backend joins an
                // inactive object and Ins is assigned by hand below.
                dataObject.SetActive(false);
                GameObject.DontDestroyOnLoad(dataObject);
                keeper = dataObject.AddComponent<GoogleBackend>();
                GoogleBackend.Ins = keeper;
            });
            f.Run(3);
            var director = InGameUtility.Ins!;
            Assert.NotNull(panel!.LeaveMatch);
            Assert.NotNull(panel.SetMap);
            Assert.NotNull(panel.Disconnect);
            Assert.NotNull(panel.DownloadAllGameData);
            Assert.NotNull(keeper!.reapplyLevelsInMatch);
            Assert.NotNull(panel.TerrainRoot);
            Assert.Same(director.terrainSpawnPosT, panel.TerrainRoot);

            // The panel's additions must land on the faction whose amounts are read here; the
            // checks compare against these starting amounts, so the battle's opening balance
            // doesn't matter.
            GameManager.PlayerFactionID = 0;
            int gold = f.Resources.GetResourceAmount(0, "Gold");
            int uranium = f.Resources.GetResourceAmount(0, "Uranium");
            panel.AddGold();
            panel.AddUranium();
            Assert.Equal(gold + 10000, f.Resources.GetResourceAmount(0, "Gold"));
            Assert.Equal(uranium + 1, f.Resources.GetResourceAmount(0, "Uranium"));
            Assert.Equal("1 Uraniumadded!", panel.infoMsgTxt);

            // A reload through the panel marks the battle to take the new numbers, and is reported once in.
            panel.DownloadGsheetData();
            Assert.True(director.implementDownloadedData);
            keeper.ParseData("", [], []);
            Assert.Equal("Gsheet download success & applied!", panel.infoMsgTxt);
            Assert.False(director.implementDownloadedData);

            // Leaving: the room is left as an inactive player and the online lobby goes.
            var lobbyObject = new GameObject("Lobby");
            lobbyObject.AddComponent<NetworkLobbyManager_Photon>();
            f.Run(1);
            // The static leave action is swapped for a counter, so leaving needs no real room, and
            // the inner finally block puts the old one back.
            int left = 0;
            var oldLeave = NetworkLobbyManager_Photon.LeaveRoomAction;
            NetworkLobbyManager_Photon.LeaveRoomAction = () => left++;
            try
            {
                panel.BackToMainMenu();
                f.Run(1);
            }
            finally
            {
                NetworkLobbyManager_Photon.LeaveRoomAction = oldLeave;
            }
            Assert.Equal(1, left);
            Assert.False(EngineObject.IsAlive(lobbyObject));

            // Immediate destruction runs the director's teardown before the next line, so the
            // delegates can be checked without stepping a frame.
            GameObject.DestroyImmediate(director.gameObject);
            Assert.Null(panel.AddResourceInMatch);
            Assert.Null(panel.LeaveMatch);
            Assert.Null(panel.SetMap);
            Assert.Null(panel.DownloadAllGameData);
            Assert.Null(keeper.reapplyLevelsInMatch);
            panel.AddGold();
            Assert.Equal("Only works at gameplay!", panel.infoMsgTxt);
        }
        finally
        {
            CheatManager.DevelopmentOverride = null;
            GoogleBackend.Ins = null;
        }
    }
}
