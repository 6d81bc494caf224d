using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The window's models draw nothing themselves, so a bought unit's model shows a body of its own
/// while it waits on the grid for its unit; once a unit wears it, the unit's content model is the
/// one seen (or, without content, the unit's own block).
/// </summary>
public sealed class PlaceholderLook : Behaviour
{
    public GameObject? body;

    protected override void LateUpdate()
    {
        var wearer = transform.parent?.GetComponent<ArmyBase>();
        bool worn = wearer is not null;
        if (body is not null && body.activeSelf == worn)
        {
            body.SetActive(!worn);
        }
        // Worn, the model dresses in its unit's content model, as a plain army model does when it is loaded.
        if (wearer is not null && GetComponent<SetupHeroHelper>() is { } helper)
        {
            UnitLooks.Wear(wearer, helper);
        }
    }

    /// <summary>A plain army model with the body shown while it waits.</summary>
    public static GameObject Build(Material bodyMaterial)
    {
        var model = ArmyModelLoader.Build(-1);
        model.name = "Placeholder";
        var body = new GameObject("Body");
        body.transform.SetParent(model.transform, false);
        // The same block the unit itself is drawn as, so the swap does not show.
        body.transform.localPosition = new Vector3(0f, 1f, 0f);
        body.transform.localScale = new Vector3(1.2f, 2f, 1.2f);
        body.AddComponent<MeshRenderer>().sharedMaterial = bodyMaterial;
        model.AddComponent<PlaceholderLook>().body = body;
        return model;
    }
}
