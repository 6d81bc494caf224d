/*
 * Maps error codes to a text and a severity and passes them to the current battle's UI manager.
 * Everything is static: Init stores the battle's game manager, OnErrorMessage looks the code up
 * and shows the result through it, and ForgetBattle clears it again. The table is the single
 * source for both GetText and OnErrorMessage, so a code without an entry yields null from the one
 * and no message from the other.
 */
namespace Varrow;

/// <summary>Turns the framework's error codes into the player message line.</summary>
public class ErrorMessageHandler : Behaviour
{
    /// <summary>
    /// A static constructor runs before the first use of a static member, so ForgetBattle is
    /// registered before Init can store a manager.
    /// </summary>
    static ErrorMessageHandler() => ClassWide.Forgets(typeof(ErrorMessageHandler), ForgetBattle);

    /// <summary>
    /// Null until Init runs and again after ForgetBattle; in that state OnErrorMessage shows
    /// nothing, while GetText still works because it reads only the table.
    /// </summary>
    private static GameManager? gameMgr;

    /// <summary>The player text of every code that shows one; blocked and under-attack stay silent.</summary>
    public static readonly IReadOnlyDictionary<ErrorMessage, (string Text, MessageType Type)> Texts = new Dictionary<ErrorMessage, (string, MessageType)>
    {
        // Entries are set through the indexer, so a code listed twice would silently keep its last
        // text instead of throwing. A new code stays silent until it gets an entry here. The type
        // travels with the text to the message line: info for neutral feedback such as an assigned
        // group, error for a refused order.
        [ErrorMessage.invalid] = ("Invalid target.", MessageType.info),
        [ErrorMessage.unitGroupSet] = ("Unit group assigned.", MessageType.info),
        [ErrorMessage.unitGroupEmpty] = ("Unit group empty.", MessageType.error),
        [ErrorMessage.unitGroupSelected] = ("Unit group selected.", MessageType.info),
        [ErrorMessage.targetDifferentFaction] = ("The target doesn't belong to your faction!", MessageType.error),
        [ErrorMessage.targetSameFaction] = ("The target belongs to your faction!", MessageType.error),
        [ErrorMessage.noFactionAccess] = ("Your faction doesn't have access!", MessageType.error),
        [ErrorMessage.targetNoConversion] = ("The target can't be converted!", MessageType.error),
        [ErrorMessage.targetNoAttack] = ("The target can't be attacked!", MessageType.error),
        [ErrorMessage.sourceDead] = ("The source is dead!", MessageType.error),
        [ErrorMessage.targetDead] = ("The target is dead!", MessageType.error),
        [ErrorMessage.targetMaxHealth] = ("Your target has reached maximum health!", MessageType.error),
        [ErrorMessage.sourceLowHealth] = ("The source has low health!", MessageType.error),
        [ErrorMessage.lowResources] = ("Not enough resources", MessageType.error),
        [ErrorMessage.targetMaxWorkers] = ("The target has maximum workers!", MessageType.error),
        [ErrorMessage.targetMaxCapacityReached] = ("The target has reached maximum capacity!", MessageType.error),
        [ErrorMessage.sourceMaxCapacityReached] = ("The source has reached maximum capacity!", MessageType.error),
        [ErrorMessage.targetEmpty] = ("The target is empty!", MessageType.error),
        [ErrorMessage.targetOutsideTerritory] = ("The target is outside your faction's territory!", MessageType.error),
        [ErrorMessage.targetPortalMissing] = ("The target portal is missing!", MessageType.error),
        [ErrorMessage.entityNotAllowed] = ("This entity is not allowed!", MessageType.error),
        [ErrorMessage.buildingNotBuilt] = ("The building is not built yet!", MessageType.error),
        [ErrorMessage.buildingNotPlaced] = ("This building is not placed!", MessageType.error),
        [ErrorMessage.peaceTime] = ("Can't attack in peace time!", MessageType.error),
        [ErrorMessage.attackTypeLocked] = ("Attack type is locked!", MessageType.error),
        [ErrorMessage.attackTypeNotFound] = ("Attack type is not found!", MessageType.error),
        [ErrorMessage.attackInCooldown] = ("Attack is currently in cooldown!", MessageType.error),
        [ErrorMessage.attackTargetNoChange] = ("Attack target can't be changed!", MessageType.error),
        // A missing target is its own fault, not a locked one: it gets its own text.
        [ErrorMessage.attackTargetRequired] = ("Attack target is required!", MessageType.error),
        [ErrorMessage.attackTargetOutOfRange] = ("Attack target out of range!", MessageType.error),
        [ErrorMessage.canNotAttack] = ("Source can not launch an attack!", MessageType.error),
        [ErrorMessage.dropoffBuildingMissing] = ("The dropoff building is missing!", MessageType.error),
        [ErrorMessage.notMovable] = ("The unit is not movable!", MessageType.error),
        [ErrorMessage.targetPositionNotFound] = ("The target position is not found!", MessageType.error),
        [ErrorMessage.componentDisabled] = ("The component is disabled!", MessageType.error),
        [ErrorMessage.sourceUpgrading] = ("The source is upgrading!", MessageType.error),
        [ErrorMessage.maxPopulationReached] = ("Maximum population reached!", MessageType.error),
        [ErrorMessage.factionLimitReached] = ("Faction limit has been reached!", MessageType.error),
        [ErrorMessage.Stuned] = ("Stuned!", MessageType.error),
        [ErrorMessage.Silenced] = ("Silenced!", MessageType.error),
    };

    /// <summary>
    /// Only the reference is kept, and a second call replaces it. The UI manager is not read here
    /// but at each message, so it may be assigned after this call.
    /// </summary>
    public static void Init(GameManager gameMgrIns) => gameMgr = gameMgrIns;

    /// <summary>The text a code shows, or null for the codes that show nothing.</summary>
    public static string? GetText(ErrorMessage message) => Texts.TryGetValue(message, out var entry) ? entry.Text : null;

    /// <summary>Source and target are part of the callers' contract but do not change the text.</summary>
    public static void OnErrorMessage(ErrorMessage message, Entity? source, Entity? target)
    {
        // TryGetValue makes a missing code a normal, silent case, where the indexer would throw.
        // For example, lowResources finds "Not enough resources" with type error, and
        // attackTypeLocked finds its own text the same way.
        if (Texts.TryGetValue(message, out var entry))
        {
            // With no battle or no UI manager the message is dropped, not queued for later.
            gameMgr?.UIMgr?.ShowPlayerMessage(entry.Text, entry.Type);
        }
    }

    /// <summary>
    /// Clears only the battle's reference, because a static field would otherwise keep the finished
    /// battle's manager reachable and messages going to it. The table holds no battle state and
    /// stays.
    /// </summary>
    internal static void ForgetBattle() => gameMgr = null;
}
