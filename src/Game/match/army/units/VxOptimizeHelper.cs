using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// Keeps a match-wide count of unit models on screen: past 50, each further model that comes
/// into view is hidden and stacked; below 50, hidden models in view come back one by one.
/// </summary>
public class VxOptimizeHelper : Behaviour
{
    static VxOptimizeHelper() => ClassWide.Forgets(typeof(VxOptimizeHelper), ResetX);

    public const int triggerMeshCount = 50;

    public static int visibleUnitCount;
    public static readonly Stack<VxOptimizeHelper> hidedArmy = new();

    public SetupHeroHelper? setupHeroHelper;
    public float magnitude = 0.1f;
    public bool isShowRenderer = true;
    /// <summary>Whether the model lies in the main camera's view with a margin; the camera side answers it.</summary>
    public Func<VxOptimizeHelper, bool>? inView;

    public bool isVisible { get; private set; }

    private UnitColorUtil? Colors => setupHeroHelper?.unitColorUtil ?? GetComponent<UnitColorUtil>();

    public static void ResetX()
    {
        visibleUnitCount = 0;
        hidedArmy.Clear();
    }

    public void InitMeshRadius(float radius) => magnitude = radius + 3f;

    public void OnBecameVisibleX()
    {
        visibleUnitCount++;
        isVisible = true;
        HideIfNeeded();
    }

    public void OnBecameInvisibleX()
    {
        visibleUnitCount--;
        isVisible = false;
        HideIfNeeded();
    }

    public void OnDestroyX()
    {
        if (isVisible)
        {
            OnBecameInvisibleX();
        }
    }

    public void ShowMesh()
    {
        Colors?.ShowMesh(true);
        isVisible = true;
        visibleUnitCount++;
        HideIfNeeded();
    }

    public void ShowRenderer(bool show)
    {
        if (show == isShowRenderer)
        {
            return;
        }

        isShowRenderer = show;
        if (Colors is { } colors)
        {
            colors.ShowMesh(show);
        }
        else
        {
            Log.Error("[NEED CHECK] UnitColorUtil pada " + (setupHeroHelper?.anim?.ToString() ?? name) + " Tidak ada!");
        }
    }

    private void HideIfNeeded()
    {
        if (visibleUnitCount > triggerMeshCount)
        {
            if (Colors is { } colors && colors.IsVisible())
            {
                hidedArmy.Push(this);
                colors.ShowMesh(false);
                isVisible = false;
                visibleUnitCount--;
            }
        }
        else if (visibleUnitCount < triggerMeshCount && hidedArmy.Count >= 2)
        {
            if (inView?.Invoke(this) ?? false)
            {
                // A model that left the match while stacked is skipped.
                while (hidedArmy.Count > 0)
                {
                    var next = hidedArmy.Pop();
                    if (IsAlive(next))
                    {
                        next.ShowMesh();
                        break;
                    }
                }
            }
        }
    }
}
