/*
 * Assign spawns an icon from the effect pool above an entity, sizes it from the selection, parents
 * it to the entity and hands it to the selection for colouring. Init supplies the game manager
 * whose pool is preferred over one on this object.
 */
namespace Varrow;

/// <summary>Gives every unit, placed building and resource its icon, floating above it for the top-down camera.</summary>
public class MinimapIconManager : Behaviour
{
    public EffectObj? iconTemplate;
    public float height = 20f;
    public GameManager? gameMgr;

    public void Init(GameManager manager) => gameMgr = manager;

    public void Assign(SelectionEntity selection)
    {
        // Set before the checks, so the flag holds even when no icon is spawned.
        selection.HasMinimapIcon = true;
        var entity = selection.Source;
        if (iconTemplate is null || entity is null || (gameMgr?.EffectPool ?? GetComponent<EffectObjPool>()) is not { } pool)
        {
            return;
        }
        var at = entity.transform.position;
        // The height is an absolute y, not an offset from the entity's own.
        var spawned = pool.SpawnEffectObj(iconTemplate, new Vector3(at.X, height, at.Z), iconTemplate.transform.rotation, null, false);
        if (spawned is null)
        {
            return;
        }
        spawned.transform.localScale = new Vector3(selection.GetMinimapIconSize());
        spawned.transform.SetParent(entity.transform, true);
        selection.UpdateMinimapIcon(spawned.GetComponent<MinimapIcon>());
        selection.UpdateMinimapIconColor();
    }
}
