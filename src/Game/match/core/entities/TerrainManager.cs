namespace Varrow;

/// <summary>How high the ground, or the lane of air units, is at a point.</summary>
public class TerrainManager : Behaviour
{
    static TerrainManager() => ClassWide.Forgets(typeof(TerrainManager), ForgetClassWide);

    public const float GROUND_Y_POS = -0.29f;
    public const float GROUND_Y_POS_FOR_DRAGGING = 0.21f;

    public int groundTerrainMask = 1;
    public GameObject? airTerrain;
    public float mapSize = 16900f;
    private GameManager? gameMgr;

    /// <summary>Answers the ground under a point; none means nothing was hit. The physics world stands behind it.</summary>
    public static Func<Vector3, int, Vector3?>? GroundRaycast { get; set; }

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public int GetGroundTerrainMask() => groundTerrainMask;

    public float GetMapSize() => mapSize;

    public bool IsTerrainTile(GameObject obj) => (groundTerrainMask | (1 << obj.layer)) == groundTerrainMask;

    public float GetFlyingHeight() => airTerrain?.transform.position.Y ?? 0f;

    public float SampleHeight(Vector3 position, float radius, int navLayerMask)
    {
        int groundMask = gameMgr?.MvtMgr?.groundUnitAreaMask ?? MovementManager.DefaultGroundAreaMask;
        return (navLayerMask & groundMask) != 0 ? GROUND_Y_POS : GetFlyingHeight();
    }

    public Vector3 GetGroundTerrainPosition(Vector3 position) => GroundRaycast?.Invoke(position, groundTerrainMask) ?? position;

    private static void ForgetClassWide()
    {
        GroundRaycast = null;
    }
}
