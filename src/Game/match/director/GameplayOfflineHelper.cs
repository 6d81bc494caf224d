namespace Fivefold;

/// <summary>
/// Turns a battle without a relay room into an offline match and publishes what the rest of
/// the match reads of it: the tutorial manager, the map to load offline and the editor flag.
/// </summary>
public class GameplayOfflineHelper : Behaviour
{
    public int mapId;
    public bool debugTutorial;

    /// <summary>The running tutorial manager, or none; users test that it still exists.</summary>
    public static TutorialManager? tutorialManager
    {
        // A tutorial gone with its scene is no tutorial of the next battle.
        get => EngineObject.IsAlive(tutorial) ? tutorial : null;
        set => tutorial = value;
    }

    private static TutorialManager? tutorial;

    public static int MapId { get; set; }

    /// <summary>The match type of the next battle opened without a room; a tutorial match gets its tutorial.</summary>
    public static MatchType OfflineMatchType { get; set; } = MatchType.AI;

    /// <summary>True when the battle was started on its own, without the relay lobby.</summary>
    public static bool isEditorMode { get; set; }

    protected override void Awake()
    {
        isEditorMode = NetworkLobbyManager_Photon.Ins is null && MatchNetwork.Client is null;
        if (isEditorMode)
        {
            MapId = mapId;
        }
    }

    /// <summary>The room's properties, or one against one against computer opponents without a room.</summary>
    public static Dictionary<string, object?> GetRoomHash()
    {
        if (MatchNetwork.Client is { } room)
        {
            var table = new Dictionary<string, object?>();
            foreach (var key in new[] { "map", "mode", "typ", "wvc", "wvt" })
            {
                if (room.GetRoomProperty(key) is { } value)
                {
                    table[key] = value;
                }
            }
            return table;
        }
        return new Dictionary<string, object?> { ["mode"] = (int)GameMode.OneVsOne, ["typ"] = (int)MatchType.AI };
    }
}
