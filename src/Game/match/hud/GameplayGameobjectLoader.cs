using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Replaces a placeholder of the HUD by the faction's own object, made from its template.</summary>
public class GameplayGameobjectLoader : Behaviour, IUISpriteLoader
{
    public RectTransform? thisRt;
    public AssetReferenceGameObject? humanObjRaw, robotObjRaw, angleObjRaw, demonObjRaw, orcObjRaw;
    public RectTransform? humanRt, robotRt, angleRt, demonRt, orcRt;

    public void LoadHuman() => Load(humanObjRaw, humanRt);
    public void LoadRobot() => Load(robotObjRaw, robotRt);
    public void LoadAngel() => Load(angleObjRaw, angleRt);
    public void LoadDemon() => Load(demonObjRaw, demonRt);
    public void LoadOrc() => Load(orcObjRaw, orcRt);

    /// <summary>Drops the object standing in the element's first child.</summary>
    public void Disable()
    {
        if (transform.childCount > 0)
        {
            Destroy(transform.GetChild(0).gameObject);
        }
    }

    /// <summary>Without an object in the element, the human one is made again beside the placeholder.</summary>
    public void Enable()
    {
        if (transform.childCount > 0 || humanObjRaw is null)
        {
            return;
        }
        OstraHelper.LoadAssetReferenceGameObject(humanObjRaw, template =>
        {
            if (template is not null && IsAlive(this))
            {
                Instantiate(template, thisRt?.transform.parent ?? transform.parent);
                FactionLook.Apply(thisRt, humanRt);
            }
        });
    }

    private void Load(AssetReferenceGameObject? reference, RectTransform? rect)
    {
        if (reference is null)
        {
            return;
        }
        OstraHelper.LoadAssetReferenceGameObject(reference, template =>
        {
            if (template is not null && IsAlive(this))
            {
                Implement(Instantiate(template, thisRt?.transform.parent ?? transform.parent), rect);
            }
        });
    }

    /// <summary>The instance takes the placeholder's place among its siblings; the placeholder goes.</summary>
    public void Implement(GameObject instance, RectTransform? rect)
    {
        FactionLook.Apply(thisRt, rect);
        var placeholder = thisRt?.gameObject ?? gameObject;
        instance.transform.SetSiblingIndex(placeholder.transform.GetSiblingIndex());
        if (thisRt is not null && instance.GetComponent<RectTransform>() is { } made)
        {
            made.anchoredPosition = thisRt.anchoredPosition;
            made.sizeDelta = thisRt.sizeDelta;
        }
        Destroy(this);
        Destroy(placeholder);
    }
}
