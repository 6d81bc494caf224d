using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The gold mines in the window's battle: the local player's two open their upgrade bubble when
/// tapped, as the HUD's gold-mine button does for the first.
/// </summary>
public sealed class WindowGoldMines : Behaviour
{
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
        if (Physics.Raycast(ray, out var hit) && hit.collider?.GetComponentInParent<ArmyBase>() is { } tapped && mines.FirstOrDefault(m => ReferenceEquals(m, tapped)) is { } mine)
        {
            GameplayUIManager.Ins?.UpgradeGoldMine(mine);
        }
    }

    /// <summary>
    /// Once the battle has raised the gold mines, the local player's become the tappable ones, and
    /// every mine and coin building wears the map's model.
    /// </summary>
    private bool TryPlace()
    {
        if (InGameUtility.Ins is not { VxFactionData: { goldMineUpgrade.Length: > 0 } record } director || GameManager.PlayerFactionID < 0)
        {
            return false;
        }
        mines.AddRange(record.goldMineUpgrade);
        int map = Math.Max(0, GameplayOfflineHelper.MapId);
        foreach (var mine in director.playerGoldMines.Values.SelectMany(m => m))
        {
            Dress(mine.transform, $"models/Building_GoldMine/{map}");
        }
        foreach (var coin in director.coinBuildings)
        {
            if (coin is not null)
            {
                Dress(coin.transform, $"models/Building_CoinTeam/{map}");
            }
        }
        return true;
    }

    private static void Dress(Transform building, string model)
    {
        if (EngineObject.IsAlive(building.gameObject) && building.Find("Model")?.GetComponent<MeshRenderer>() is { } block)
        {
            ContentLook.Dress(building, block, model, fit: true);
        }
    }
}
