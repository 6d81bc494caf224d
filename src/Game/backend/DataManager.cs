using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// The signed-in player as menus and the match set-up see it. One data object for the whole
/// run, so it keeps its contents across scene changes; the backend client fills it after
/// sign-in and menus adjust some fields after actions they have also stored on the backend.
/// </summary>
public sealed partial class DataManager
{
    static DataManager() => ClassWide.Forgets(typeof(DataManager), ForgetIns);

    public const int UnitSkinSlots = 75;
    public const int PlatformSkinSlots = 5;

    // Not on SingletonBehaviour: the profile store is no component (no object carries it), so it keeps its own
    // field, forgotten through the class-wide registry.
    public static DataManager? Ins { get; private set; }

    public object? mapMenu;
    public object? defaultProfileTexture;
    public PlayerProfile profile = new();
    public GameplayData gameplayData = new();
    public UniversalAssets universalAssets = UniversalAssets.FromContent();
    public GameplayAssets gameplayAssets = GameplayAssets.FromContent();
    public GameSetting gameSetting = GameSetting.Current;
    /// <summary>Nothing fills it: the balances live in <see cref="profile"/>.</summary>
    public Dictionary<string, int> virtualCurrencyBalance = new();
    public List<FriendData> friends = new();
    public bool hasPreloadLoadAssets;

    public object? MapMenu => mapMenu;

    public object? DefaultProfileTexture => defaultProfileTexture;

    /// <summary>
    /// The engine enables the object each time the game loads it: it becomes the instance and
    /// the equipped skins start from defaults until the profile load refills them.
    /// </summary>
    public void OnEnable()
    {
        Log.Info("Hei data manager awake");
        Ins = this;
        gameplayData.usedUnitSkin = new int[UnitSkinSlots];
        gameplayData.usedPlatformSkin = new int[PlatformSkinSlots];
    }

    /// <summary>Creates the record and enables it, as loading the game does.</summary>
    public static DataManager Load()
    {
        var data = new DataManager();
        data.OnEnable();
        return data;
    }

    /// <summary>Warms the first Human and Robot platforms once; later calls do nothing.</summary>
    public void PreLoadAssets()
    {
        if (hasPreloadLoadAssets)
        {
            return;
        }

        StartLoad(gameplayAssets.platformHumanObjRef);
        StartLoad(gameplayAssets.platformRobotObjRef);
        hasPreloadLoadAssets = true;
    }

    private static void StartLoad(AssetReferenceGameObject[] refs)
    {
        // Only a warm-up: with no content client running (a menu opened without the start scene)
        // there is nothing to warm, and the refusal would end the menu's routine before it notes the warm-up done.
        if (refs.Length > 0 && refs[0].RuntimeKeyIsValid() && GameContent.Client is not null)
        {
            refs[0].LoadAssetAsync();
        }
    }

    /// <summary>The end of a loop forgets the record.</summary>
    internal static void ForgetIns() => Ins = null;
}
