using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// A hero standing on a menu stage: a figure of blocks in a colour at once, replaced by the
/// hero's own model once the content has loaded it (the blocks stay where there is no content).
/// </summary>
public static class PreviewModel
{
    /// <summary>Puts the block figure under <paramref name="holder"/>.</summary>
    public static void Blocks(Transform holder, Color color)
    {
        Block(holder, "Body", new Vector3(0f, 1.1f, 0f), new Vector3(1f, 1.6f, 0.6f), color);
        Block(holder, "Head", new Vector3(0f, 2.25f, 0f), new Vector3(0.6f, 0.6f, 0.6f), new Color(0.9f, 0.78f, 0.62f, 1f));
        Block(holder, "Weapon", new Vector3(0.75f, 1.2f, 0.2f), new Vector3(0.15f, 1.4f, 0.15f), new Color(0.6f, 0.6f, 0.65f, 1f));
        Block(holder, "Shield", new Vector3(-0.65f, 1.2f, -0.1f), new Vector3(0.12f, 0.9f, 0.7f), new Color(color.r * 0.7f, color.g * 0.7f, color.b * 0.7f, 1f));
        Block(holder, "Legs", new Vector3(0f, 0.15f, 0f), new Vector3(0.8f, 0.3f, 0.5f), new Color(0.25f, 0.22f, 0.2f, 1f));
    }

    /// <summary>
    /// Loads the model <paramref name="key"/> under <paramref name="holder"/>; when it arrives and
    /// <paramref name="stillWanted"/> holds, it takes the place of whatever the holder shows,
    /// turned to face the camera, in the player's side colour.
    /// </summary>
    public static void Load(Transform holder, string key, Func<bool> stillWanted)
    {
        if (GameContent.Client is null || key.Length == 0)
        {
            return;
        }
        new AssetReferenceGameObject(key).InstantiateAsync(holder.position, holder.rotation, holder, model =>
        {
            if (model is null)
            {
                return;
            }
            if (!EngineObject.IsAlive(holder) || !stillWanted())
            {
                GameObject.Destroy(model);
                return;
            }
            foreach (var child in holder.Cast<Transform>().Where(c => c.gameObject != model).ToList())
            {
                GameObject.Destroy(child.gameObject);
            }
            model.transform.localPosition = Vector3.Zero;
            model.transform.localRotation = Geometry.Euler(0f, 180f, 0f);
            if (model.GetComponent<SkinnedMeshRenderer>() is { } look)
            {
                look.sharedMaterial = new Material(Shader.Find("Standard")) { color = FieldEntityLooks.BlueTeam };
            }
        });
    }

    private static void Block(Transform holder, string name, Vector3 position, Vector3 scale, Color color)
    {
        var part = new GameObject(name);
        part.transform.SetParent(holder, false);
        part.transform.localPosition = position;
        part.transform.localScale = scale;
        part.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { color = color };
    }
}
