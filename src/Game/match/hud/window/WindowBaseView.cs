using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A picture of one team's base beside the minimap, for the other team while a scan holds: a
/// camera over that team's core drawing into a corner of the screen, with its caption. Switched on
/// and off as a whole (<see cref="InGameUtility.ShowEnemyBase"/>).
/// </summary>
public sealed class WindowBaseView : Behaviour
{
    /// <summary>Where the picture sits on the 1280 x 720 reference screen (bottom-left corner, y up).</summary>
    public static readonly Rect ScreenRect = new(716, 720 - 40 - 190, 240, 180);

    public GameObject? caption;

    protected override void OnEnable() => caption?.SetActive(true);

    protected override void OnDisable()
    {
        if (caption is not null && EngineObject.IsAlive(caption))
        {
            caption.SetActive(false);
        }
    }

    /// <summary>One view a team, switched off, over each team leader's core; none for a team without a core.</summary>
    public static GameObject?[] Build(Transform canvas, int hiddenLayer)
    {
        var views = new GameObject?[2];
        for (int team = 0; team < views.Length; team++)
        {
            if (InGameUtility.Ins?.GetTeamLeaderFaction(team)?.GetCapitalBuilding() is not { } core)
            {
                continue;
            }

            var go = new GameObject("BaseView" + team);
            go.SetActive(false);
            var camera = go.AddComponent<Camera>();
            camera.rect = new Rect(ScreenRect.x / 1280f, ScreenRect.y / 720f, ScreenRect.width / 1280f, ScreenRect.height / 720f);
            // Under the minimap when the minimap is opened wide over it.
            camera.depth = 0.5f;
            camera.backgroundColor = new Color(0.05f, 0.07f, 0.12f, 1f);
            camera.cullingMask = ~(1 << hiddenLayer);
            var target = core.transform.position;
            // From the field's side of the core, looking down at it.
            float toField = target.Z > 0f ? -1f : 1f;
            go.transform.position = target + new Vector3(0f, 16f, 14f * toField);
            go.transform.rotation = Geometry.LookRotation(target - go.transform.position, Geometry.Up);
            var view = go.AddComponent<WindowBaseView>();
            var label = HudWidgets.TextBox("BaseViewCaption" + team, canvas, ScreenRect.x, ScreenRect.y - 22, ScreenRect.width, 22,
                "Enemy base", 16, new Color(0.95f, 0.95f, 0.8f), TextAnchor.MiddleCenter);
            label.transform.parent!.gameObject.SetActive(false);
            view.caption = label.transform.parent!.gameObject;
            views[team] = go;
        }
        return views;
    }
}
