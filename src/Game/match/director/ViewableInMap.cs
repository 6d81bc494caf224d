using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// What the fog of war could hide of an object (its model, its minimap icon). The fog is off in
/// play, so the objects are shown whenever they are added or refreshed, and the hiding, camera and
/// model hooks have no effect; the component gets no per-frame call.
/// </summary>
public class ViewableInMap : Behaviour
{
    public List<GameObject>? hideAbleObj = new();
    public bool allowHide;
    public bool isStatic;
    public bool showed;
    public List<Color> oriClr = new();
    public Renderer[] rdr = [];
    public List<Material> matPropBlock = new();
    public bool showDebug;
    public int isCharResearchEmpat = -1;

    public Renderer[]? Rdr => null;

    protected override void Awake() => enabled = false;

    public void ShowHideAble(bool show)
    {
        showed = show;
        if (hideAbleObj is null)
        {
            return;
        }
        foreach (var obj in hideAbleObj)
        {
            if (EngineObject.IsAlive(obj))
            {
                obj.SetActive(show);
            }
        }
    }

    public void AddHideAbleObj(GameObject obj, bool refreshHide)
    {
        (hideAbleObj ??= new()).Add(obj);
        if (refreshHide)
        {
            ShowHideAble(true);
        }
        else
        {
            obj.SetActive(true);
        }
    }

    public void RefreshHide() => ShowHideAble(true);

    /// <summary>Asks the fog about the object's place; with the fog off the answer changes nothing.</summary>
    public void RefreshVisible()
    {
        if (isStatic && showed)
        {
            return;
        }
        _ = InGameUtility.Ins?.m_fog?.IsVisible(transform.position, showDebug);
    }

    public bool IsHidden() => false;

    public void Show(bool show)
    {
    }

    public void HideFromCamera(bool hide)
    {
    }

    /// <summary>The selection hands its minimap icon here; with the fog off nothing is hidden, so it is not kept.</summary>
    public void AddHideAbleObj(GameObject[] objs)
    {
    }

    public void OnModelChanged()
    {
    }

    public void RefreshRdr()
    {
    }

    public void OnAOEMarkTrigger(bool triggered)
    {
    }
}
