using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The local player's two gold mines beside the grid in the window's battle, for a match whose
/// record has none: each wears the authored "Gold Mine" definition, and a tap on one opens its
/// upgrade bubble, as the HUD's gold-mine button does for the first.
/// </summary>
public sealed class WindowGoldMines : Behaviour
{
    public const string DefinitionName = "Gold Mine";
    public static readonly Color MineColor = new(0.95f, 0.75f, 0.15f);

    public List<ArmyBase> mines = new();
    private bool placed;

    protected override void Update()
    {
        if (!placed)
        {
            placed = TryPlace();
            return;
        }
        bool pressed = Input.GetMouseButtonDown(0);
        if (!pressed || EventSystem.current?.IsPointerOverGameObject() == true || Camera.main is not { } cam)
        {
            return;
        }
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (Physics.Raycast(ray, out var hit) && mines.FirstOrDefault(m => hit.collider?.gameObject == m.gameObject) is { } mine)
        {
            GameplayUIManager.Ins?.UpgradeGoldMine(mine);
        }
    }

    private bool TryPlace()
    {
        if (InGameUtility.Ins is not { VxFactionData: { } record } || GameManager.PlayerFactionID < 0)
        {
            return false;
        }
        if (record.goldMineUpgrade.Length > 0)
        {
            mines.AddRange(record.goldMineUpgrade);
            return true;
        }
        var definition = GoogleBackend.Ins?.buildingScriptableObject.FirstOrDefault(d => d.armyInfoData.displayName == DefinitionName) ?? ReadDefinition();
        if (definition is null)
        {
            return true;
        }
        var (min, max) = FieldEntityLooks.GridOf(GameManager.PlayerFactionID);
        float z = (min.Y + max.Y) / 2f;
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("GoldMine" + i);
            go.transform.position = new Vector3(min.X - 3f, 1f, z + (i == 0 ? 2f : -2f));
            go.transform.localScale = new Vector3(2.4f, 2f, 2.4f);
            go.AddComponent<BoxCollider>();
            var block = go.AddComponent<MeshRenderer>();
            block.sharedMaterial = new Material(Shader.Find("Standard")) { color = MineColor };
            ContentLook.Dress(go.transform, block, $"models/Building_GoldMine/{Math.Max(0, GameplayOfflineHelper.MapId)}", fit: true);
            var mine = go.AddComponent<ArmyBase>();
            mine.itemData = definition;
            mine.armyData = definition.armyInfoData;
            mine.level = 1;
            mines.Add(mine);
        }
        record.goldMineUpgrade = mines.ToArray();
        return true;
    }

    /// <summary>
    /// The definition from the authored tables, read by a loader that never becomes the match's
    /// own (its object stays inactive), so the battle's other definitions are untouched.
    /// </summary>
    private static CharacterItemData? ReadDefinition()
    {
        string folder = Path.Combine(Application.dataPath, "sheets");
        if (!Directory.Exists(folder))
        {
            return null;
        }
        var holder = new GameObject("GoldMineTables");
        holder.SetActive(false);
        try
        {
            var loader = holder.AddComponent<GoogleBackend>();
            var tables = GameDataAssets.ReadTables(folder);
            GameDataAssets.Build(tables).ApplyTo(loader);
            loader.ParseData("", tables.Keys.ToList(), tables.Values.ToList());
            return loader.buildingScriptableObject.FirstOrDefault(d => d.armyInfoData.displayName == DefinitionName);
        }
        catch (Exception e) when (e is IOException or SheetDataException or InvalidOperationException)
        {
            Log.Error("[WindowGoldMines] the gold mine's definition could not be read: " + e.Message);
            return null;
        }
        finally
        {
            GameObject.Destroy(holder);
        }
    }
}
