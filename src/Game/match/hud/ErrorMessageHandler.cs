namespace Varrow;

/// <summary>Shows the player text of an error code in the HUD's message line.</summary>
public class ErrorMessageHandler : Behaviour
{
    private static GameManager? gameMgr;

    public static readonly IReadOnlyDictionary<ErrorMessage, string> Texts = new Dictionary<ErrorMessage, string>
    {
        [ErrorMessage.sourceDead] = "The source is dead!",
        [ErrorMessage.sourceLowHealth] = "The source has low health!",
        [ErrorMessage.lowResources] = "Not enough resources",
        [ErrorMessage.sourceMaxCapacityReached] = "The source has reached maximum capacity!",
        [ErrorMessage.buildingNotBuilt] = "The building is not built yet!",
        [ErrorMessage.maxPopulationReached] = "Maximum population reached!",
        [ErrorMessage.factionLimitReached] = "Faction limit has been reached!",
        [ErrorMessage.attackTypeLocked] = "Attack type is locked!",
        [ErrorMessage.attackTypeNotFound] = "Attack type is not found!",
        [ErrorMessage.attackInCooldown] = "Attack is currently in cooldown!",
    };

    public static void Init(GameManager gameMgrIns) => gameMgr = gameMgrIns;

    public static void OnErrorMessage(ErrorMessage message, Entity? source, Entity? target)
    {
        if (Texts.TryGetValue(message, out var text))
        {
            gameMgr?.UIMgr?.ShowPlayerMessage(text, MessageType.error);
        }
    }
}
