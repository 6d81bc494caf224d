/*
 * Lends the running battle's actions to the developer panel and the data loader, and takes them
 * back afterwards. Hooking keeps each delegate in a field as well as handing it out, and unhooking
 * compares those references before clearing anything. A download from the panel goes through the
 * same button handler as the director's own, with a one-time listener that reports back to the
 * panel. The loader's callback then has buildings and units take their levels again.
 */
using Fivefold.Engine.Diagnostics;

namespace Fivefold;

public partial class InGameUtility
{
    public const string DownloadDataLabel = "Download Data";

    /// <summary>
    /// The very instances handed out: a lambda written again when unhooking would be a different
    /// object and never match.
    /// </summary>
    private Action<string, int>? panelAddResource;
    private Action? panelLeaveMatch;
    private Action<int>? panelSetMap;
    private Action? panelDisconnect;
    private Action? panelDownload;
    private Action? dataReapply;

    /// <summary>
    /// The developer panel and the game-data loader outlive the battle; while it runs, their
    /// match actions act on this battle, and they forget it when it goes.
    /// </summary>
    private void HookDeveloperTools()
    {
        if (CheatManager.Ins is { } panel)
        {
            panel.AddResourceInMatch = panelAddResource = (resource, amount) =>
                gameManager?.ResourceMgr?.UpdateResource(GameManager.PlayerFactionID, resource, amount);
            panel.LeaveMatch = panelLeaveMatch = LeaveMatchForDeveloper;
            panel.SetMap = panelSetMap = SetMap;
            // Network is read when the action runs, so a connection made after hooking is the one
            // that gets cut.
            panel.Disconnect = panelDisconnect = () => Network?.Disconnect();
            // No copy is kept: the field itself is compared when unhooking, so replacing it in
            // between would leave the old root on the panel.
            panel.TerrainRoot = terrainSpawnPosT;
            panel.DownloadAllGameData = panelDownload = () => DownloadDataForPanel(panel);
        }
        if (GoogleBackend.Ins is { } data)
        {
            data.reapplyLevelsInMatch = dataReapply = ApplyDownloadedData;
        }
    }

    private void UnhookDeveloperTools()
    {
        if (CheatManager.Ins is { } panel)
        {
            // If a later battle has already put in its own delegate, the references differ and
            // that one stays.
            if (ReferenceEquals(panel.AddResourceInMatch, panelAddResource))
            {
                panel.AddResourceInMatch = null;
            }
            if (ReferenceEquals(panel.LeaveMatch, panelLeaveMatch))
            {
                panel.LeaveMatch = null;
            }
            if (ReferenceEquals(panel.SetMap, panelSetMap))
            {
                panel.SetMap = null;
            }
            if (ReferenceEquals(panel.Disconnect, panelDisconnect))
            {
                panel.Disconnect = null;
            }
            if (ReferenceEquals(panel.DownloadAllGameData, panelDownload))
            {
                panel.DownloadAllGameData = null;
            }
            if (ReferenceEquals(panel.TerrainRoot, terrainSpawnPosT))
            {
                panel.TerrainRoot = null;
            }
        }
        if (GoogleBackend.Ins is { } data && ReferenceEquals(data.reapplyLevelsInMatch, dataReapply))
        {
            data.reapplyLevelsInMatch = null;
        }
    }

    // Inactive, so the player may still rejoin the room; the online lobby goes with the match.
    private static void LeaveMatchForDeveloper()
    {
        LogicManager.Ins?.ForgetRoom();
        NetworkLobbyManager_Photon.LeaveRoomAction?.Invoke();
        if (NetworkLobbyManager_Photon.Ins is { } lobby)
        {
            GameObject.Destroy(lobby.gameObject);
        }
    }

    // The panel's download also re-applies the levels of the battle's entities, like the director's own button.
    private void DownloadDataForPanel(CheatManager panel)
    {
        if (GoogleBackend.Ins is not { } data)
        {
            Log.Warning("Developer panel: there is no game data to reload.");
            return;
        }
        Action? heard = null;
        // Declared as null first so that the lambda can name itself and unsubscribe on its first
        // call; otherwise each later load would notify the panel again.
        heard = () =>
        {
            data.OnDataLoaded -= heard;
            // The panel may have been destroyed while the download ran.
            if (EngineObject.IsAlive(panel))
            {
                panel.OnGameDataLoaded();
            }
        };
        // Subscribed before the download starts, so even a load that finishes at once is heard.
        data.OnDataLoaded += heard;
        OnBtnDownloadDataClicked();
    }

    /// <summary>After a download asked for in this battle: every entity takes its level's new numbers at once.</summary>
    public void ApplyDownloadedData()
    {
        // A load with the flag down changes nothing; without a game manager the flag stays up for
        // a later call.
        if (!implementDownloadedData || gameManager is null)
        {
            return;
        }
        foreach (var slot in gameManager.GetFactions())
        {
            // The copy lets a level-up change the faction's list during the loop; a slot without a
            // manager yields an empty array.
            foreach (var building in slot.FactionMgr?.GetBuildings().ToArray() ?? [])
            {
                if (EngineObject.IsAlive(building) && building.ArmyBase is { } army)
                {
                    army.OnLevelUp();
                }
            }
        }
        foreach (var unit in gameManager.UnitMgr?.GetAllUnits().ToArray() ?? [])
        {
            if (EngineObject.IsAlive(unit) && unit.ArmyBase is { } army)
            {
                army.OnLevelUp();
            }
        }
        implementDownloadedData = false;
        if (downloadDataTxt is not null)
        {
            downloadDataTxt.text = DownloadDataLabel;
        }
    }
}
