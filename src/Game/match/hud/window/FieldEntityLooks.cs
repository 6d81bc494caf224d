using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// What the window adds to each entity of the battlefield: its model in its team's colour, and a
/// health bar from the director's pool for an entity without an army component (those take theirs
/// at their own set-up).
/// </summary>
public sealed class FieldEntityLooks : Behaviour
{
    public static readonly Color BlueTeam = new(0.2f, 0.42f, 0.95f);
    public static readonly Color RedTeam = new(0.9f, 0.18f, 0.15f);

    public Material[] teamMaterials = [];

    protected override void Awake() => CustomEvents.UnitCreated += Dress;

    protected override void OnDestroy() => CustomEvents.UnitCreated -= Dress;

    protected override void Start()
    {
        foreach (var building in FindObjectsOfType<Building>())
        {
            Dress(building);
        }
    }

    private void Dress(FactionEntity entity)
    {
        int team = entity.FactionTeamId;
        if (team >= 0 && team < teamMaterials.Length)
        {
            foreach (var renderer in entity.GetComponentsInChildren<MeshRenderer>(true))
            {
                renderer.sharedMaterial = teamMaterials[team];
            }
        }
        // An army component takes its own bar at its set-up; a bare entity gets one here.
        if (entity.GetComponent<ArmyBase>() is null)
        {
            StartCoroutine(InGameUtility.GiveHealthBarNextFrame(entity));
        }
    }

    /// <summary>
    /// A side's grid area on the ground, as x and z corners: the director's spawn place behind the
    /// side's core on the map being played, so the drawn plates lie where the director files units.
    /// </summary>
    public static (Vector2 min, Vector2 max) GridOf(int factionId)
    {
        // The slot's core stands in front of its grid; before the battle exists, the scene's slot layout.
        var core = InGameUtility.Ins?.gameManager?.GetFaction(factionId)?.GetCapitalBuilding();
        int team = core is not null ? InGameUtility.ConvertToTeam(factionId) : factionId / GameplaySceneBuilder.SlotsPerTeam;
        float x = core?.transform.position.X ?? (factionId % GameplaySceneBuilder.SlotsPerTeam - 2) * 12f;
        var layout = GameplayMaps.Get(InGameUtility.Ins?.mapId ?? GameplayOfflineHelper.MapId);
        float z = GameplayMaps.Side(team) * (GameplaySceneBuilder.LaneLength / 2f + layout.GridDepth);
        var half = InGameUtility.SpawnPlaceExtents;
        return (new Vector2(x - half.X, z - half.Z), new Vector2(x + half.X, z + half.Z));
    }
}
