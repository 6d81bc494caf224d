using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// How the framework's map draws its entities: each kind as a box of its own size, tinted in its
/// faction's colour once it belongs to one; a building being carried shows green or red.
/// </summary>
public sealed class FrameworkMapLooks : Behaviour
{
    public static readonly Color GoldColor = new(0.95f, 0.78f, 0.2f);

    public GameManager? battle;
    private readonly List<Building> placed = new();

    /// <summary>Gives every framework template a drawn box once; templates already drawn are left alone.</summary>
    public static void DressTemplates()
    {
        Dress(FrameworkTemplates.Worker().gameObject, Color.white, new Vector3(1.3f, 1.8f, 1.3f));
        Dress(FrameworkTemplates.Soldier().gameObject, Color.white, new Vector3(1.6f, 2.6f, 1.6f));
        Dress(FrameworkTemplates.Knight().gameObject, Color.white, new Vector3(1.8f, 3f, 1.8f));
        Dress(FrameworkTemplates.Centre().gameObject, Color.white, new Vector3(6f, 4f, 6f));
        Dress(FrameworkTemplates.House().gameObject, Color.white, new Vector3(3f, 2.5f, 3f));
        Dress(FrameworkTemplates.Barracks().gameObject, Color.white, new Vector3(4f, 3f, 4f));
        Dress(FrameworkTemplates.Monk().gameObject, Color.white, new Vector3(1.2f, 2.2f, 1.2f));
        Dress(FrameworkTemplates.Manor().gameObject, Color.white, new Vector3(3.5f, 3.5f, 3.5f));
    }

    public static void Dress(GameObject entity, Color color, Vector3 size)
    {
        if (entity.transform.Find("Model") is not { } model || model.GetComponent<MeshRenderer>() is not null)
        {
            return;
        }
        model.localPosition = new Vector3(0f, size.Y / 2f, 0f);
        model.localScale = size;
        model.gameObject.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { color = color };
    }

    protected override void Awake()
    {
        CustomEvents.UnitCreated += Tint;
        CustomEvents.BuildingPlaced += OnPlaced;
        CustomEvents.BuildingBuilt += Tint;
        CustomEvents.UnitConversionComplete += OnConverted;
    }

    protected override void OnDestroy()
    {
        CustomEvents.UnitCreated -= Tint;
        CustomEvents.BuildingPlaced -= OnPlaced;
        CustomEvents.BuildingBuilt -= Tint;
        CustomEvents.UnitConversionComplete -= OnConverted;
    }

    protected override void Start()
    {
        foreach (var entity in FindObjectsOfType<FactionEntity>())
        {
            Tint(entity);
        }
    }

    // A placed building hides its model until it is built; the map shows it pale meanwhile.
    private void OnPlaced(Building building) => placed.Add(building);

    protected override void LateUpdate()
    {
        foreach (var building in placed)
        {
            Tint(building);
        }
        placed.Clear();
        // The building being carried: green where it can stand, red where it cannot.
        if (GameManager.PlayerFaction is not null && battle?.PlacementMgr?.currentBuilding is { PlacerComp: { } placer } carried)
        {
            Paint(carried, placer.CanPlace ? new Color(0.3f, 0.9f, 0.35f, 0.8f) : new Color(0.95f, 0.25f, 0.2f, 0.8f));
        }
    }

    private void OnConverted(Unit source, Unit target) => Tint(target);

    private static void Tint(FactionEntity entity)
    {
        if (entity.IsDestroyed || entity.GameMgr?.GetFaction(entity.FactionID) is not { } slot)
        {
            return;
        }
        var c = slot.GetColor();
        // A building under construction is drawn paler until it is finished.
        float shade = entity is Building { IsBuilt: false } ? 0.55f : 1f;
        Paint(entity, new Color(c.X * shade + (1f - shade) * 0.8f, c.Y * shade + (1f - shade) * 0.8f, c.Z * shade + (1f - shade) * 0.8f, 1f));
        if (entity is Building { IsBuilt: false } building)
        {
            building.ToggleModel(true);
        }
    }

    private static void Paint(FactionEntity entity, Color color)
    {
        foreach (var renderer in entity.GetComponentsInChildren<MeshRenderer>(true))
        {
            renderer.sharedMaterial = new Material(Shader.Find("Standard")) { color = color };
        }
    }

    private static void Tint(Unit unit) => Tint((FactionEntity)unit);

    private static void Tint(Building building) => Tint((FactionEntity)building);
}
