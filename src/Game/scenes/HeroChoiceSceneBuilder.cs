/*
 * Builds the hero choice screen: the stage with its turntable, two side columns, a top bar and the
 * PilihHeroManager that runs them. Build makes the views first, then hands them to the manager on
 * an inactive object and activates it once the confirm button is wired. The rows of the hero list
 * aren't made here; the manager gets Row as a template to call. The texts start empty and the team
 * pictures blank, for the manager to fill.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The hero choice scene between the versus screen and the battle: the offered heroes on the
/// left, the picked hero's model on a turntable in the middle (drag to turn it), the own team's
/// players with their heroes, the countdown and the confirm button on the right.
/// </summary>
public sealed class HeroChoiceSceneBuilder : SceneBuilder
{
    public override string Name => PilihHeroManager.SceneName;

    public override void Build(Scene scene)
    {
        GameSounds.PlayMusic(GameSounds.MenuMusic);
        if (Component.FindObjectOfType<EventSystem>() is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
        // Loaded before the manager is activated below, so the game data is there when it starts.
        BattleGameData.EnsureLoaded();
        // The menus' way back is gone with them: from here the only way is on, into the battle.
        BackEventManager.Ins?.ClearAllBackEvent();

        // The stage: the turntable stands at the middle of the free space between the two columns.
        var cameraObject = new GameObject("HeroChoiceCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.1f, 0.12f, 0.17f, 1f);
        // The camera stands 0.9 to the left of the pivot, so the model appears right of the
        // screen's centre: the free strip runs from 0.42 to 0.72 of the width and its middle is
        // 0.57.
        cameraObject.transform.position = new Vector3(-0.9f, 1.3f, -7f);
        var sun = new GameObject("HeroChoiceLight");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Geometry.Euler(40f, -30f, 0f);
        var heroes = new GameObject(HeroPreview.HeroesObjectName);
        var pivot = new GameObject("HeroPivot");
        pivot.transform.SetParent(heroes.transform, false);
        var preview = heroes.AddComponent<HeroPreview>();
        preview.heroT = heroes.transform;

        var canvas = UiFactory.Canvas("HeroChoiceCanvas", 10);
        var t = canvas.transform;
        var left = UiFactory.Rect("Offered", t, new Vector2(0, 0), new Vector2(0.42f, 0.88f));
        UiFactory.Image(left, UiFactory.PopUpPanel, raycastTarget: false);
        var right = UiFactory.Rect("Team", t, new Vector2(0.72f, 0), new Vector2(1, 0.88f));
        UiFactory.Image(right, UiFactory.PopUpPanel, raycastTarget: false);
        var top = UiFactory.Rect("TopBar", t, new Vector2(0, 0.88f), Vector2.One);
        UiFactory.Image(top, UiFactory.Panel, raycastTarget: false);
        UiFactory.Label("Title", top.transform, "Choose your hero", 32, TextAnchor.MiddleLeft, new Vector2(0.02f, 0), new Vector2(0.6f, 1)).color = UiFactory.Accent;
        var timer = UiFactory.Label("HeroTimer", top.transform, "", 36, TextAnchor.MiddleRight, new Vector2(0.8f, 0), new Vector2(0.98f, 1));
        var loading = UiFactory.Label("HeroLoading", t, "", 20, TextAnchor.MiddleCenter, new Vector2(0.42f, 0.02f), new Vector2(0.72f, 0.1f));

        // Dragging across the stage turns the model.
        var stage = UiFactory.Rect("Stage", t, new Vector2(0.42f, 0.1f), new Vector2(0.72f, 0.88f));
        // Fully transparent but needed: the pointer has to hit a graphic, so without this image
        // ModelSpin would get no drags.
        UiFactory.Image(stage, new Color(0, 0, 0, 0));
        stage.gameObject.AddComponent<ModelSpin>().target = pivot.transform;

        var rows = MenuWidgets.ScrollGrid("HeroRows", left.transform, new Vector2(0.02f, 0.02f), new Vector2(0.98f, 0.98f), new Vector2(240, 72));

        UiFactory.Label("TeamTitle", right.transform, "Your team", 24, TextAnchor.MiddleLeft, new Vector2(0.06f, 0.88f), new Vector2(1, 0.98f)).color = UiFactory.Accent;
        // One index stands for one team member in both arrays: names[i] and pictures[i] belong to
        // the same entry, so the two must keep the same length.
        var names = new Text[NetworkLobbyFaction_Photon.SeatsPerTeam];
        var pictures = new Image[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Entries are 0.12 high and 0.14 apart: the first spans 0.86 to 0.74, the second 0.72
            // to 0.60. A sixth would end at 0.04, and a seventh would run below the panel.
            float high = 0.86f - i * 0.14f;
            var entry = UiFactory.Rect("HeroTeamEntry" + i, right.transform, new Vector2(0.05f, high - 0.12f), new Vector2(0.95f, high));
            UiFactory.Image(entry, MenuWidgets.RowColor, raycastTarget: false);
            var picture = UiFactory.Rect("HeroTeamHero" + i, entry.transform, new Vector2(0.03f, 0.1f), new Vector2(0.25f, 0.9f));
            pictures[i] = UiFactory.Image(picture, new Color(1f, 1f, 1f, 0.08f), raycastTarget: false);
            names[i] = UiFactory.Label("HeroTeamName" + i, entry.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0.3f, 0), Vector2.One);
        }

        var managerObject = new GameObject(nameof(PilihHeroManager));
        // Kept inactive while the fields are filled, so the manager can't start with missing
        // views.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<PilihHeroManager>();
        manager.heroSelectItemContent = rows;
        // The method itself is passed, not a finished row, so each call builds a new row under the
        // holder it is given.
        manager.heroSelectItemTemplate = Row;
        manager.heroPreviewer = preview;
        manager.heroPivot = pivot.transform;
        manager.playerNameTxt = names;
        manager.playerHeroChoosedImg = pictures;
        manager.timerTxt = timer;
        manager.loadingTxt = loading;
        var (confirm, _) = UiFactory.Button("HeroConfirm", right.transform, new Vector2(240, 60), new Vector2(0, -250), "Confirm");
        confirm.onClick.AddListener(manager.OnHeroSelected);
        managerObject.SetActive(true);

        // A content scene opens the loader's gate once it is set up.
        new GameObject(nameof(SceneLoadOptimizer)).AddComponent<SceneLoadOptimizer>();
    }

    private static HeroSelectItem Row(Transform holder)
    {
        var card = MenuWidgets.Card("HeroRow", holder);
        var row = card.gameObject.AddComponent<HeroSelectItem>();
        var picture = UiFactory.Rect("Picture", card.transform, new Vector2(0.03f, 0.1f), new Vector2(0.28f, 0.9f));
        row.thumbImg = UiFactory.Image(picture, new Color(0.3f, 0.34f, 0.45f, 1f), raycastTarget: false);
        row.nameTxt = UiFactory.Label("Name", card.transform, "", 18, TextAnchor.MiddleLeft, new Vector2(0.32f, 0), Vector2.One);
        // The row relies on Card putting an Image on its object; a card without one would fail on
        // the next line.
        var image = card.GetComponent<Image>()!;
        // The picture ignores the pointer, so a click on it falls through to the card's own image,
        // which has to accept it for the button to work.
        image.raycastTarget = true;
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        row.btn = button;
        return row;
    }
}
