/*
 * Builds the screen on which a developer adds, changes and deletes hero rows and then starts the
 * game. Build lays out three input fields, a scrolling box for the result text, a status line and
 * the buttons, and hands the fields, both texts and the start button to one GDriveManager. The
 * buttons call straight into that component, which reads and writes through the widgets it was
 * given.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The developer's balancing screen over the "Heroes" table; registered only in development builds.</summary>
public sealed class BalancingSceneBuilder : SceneBuilder
{
    public const string SceneName = "Balancing";

    public override string Name => SceneName;

    public override void Build(Scene scene)
    {
        new GameObject("EventSystem", typeof(EventSystem));
        LoadingRenderer.CreateWithWidgets();
        var canvas = FrameworkWidgets.Screen("BalancingCanvas");
        var title = UiFactory.Label("Title", canvas.transform, "Balancing: Heroes", 32, TextAnchor.MiddleCenter, new Vector2(0f, 0.9f), Vector2.One);
        title.color = UiFactory.Accent;
        var go = new GameObject("Balancing");
        // Awake waits while the object is inactive, so GDriveManager wakes only at the
        // SetActive(true) that ends Build; a widget reference assigned after that would come too
        // late for it.
        go.SetActive(false);
        var screen = go.AddComponent<GDriveManager>();
        FrameworkWidgets.Caption(canvas.transform, "Character id", new Vector2(-480, 230));
        screen.charIdInp = FrameworkWidgets.Field("CharId", canvas.transform, new Vector2(260, 40), new Vector2(-220, 230), "char_ID", 40);
        FrameworkWidgets.Caption(canvas.transform, "Power", new Vector2(-480, 180));
        screen.powerInp = FrameworkWidgets.Field("Power", canvas.transform, new Vector2(260, 40), new Vector2(-220, 180), "power", 9);
        FrameworkWidgets.Caption(canvas.transform, "Role", new Vector2(-480, 130));
        screen.roleInp = FrameworkWidgets.Field("Role", canvas.transform, new Vector2(260, 40), new Vector2(-220, 130), "role", 24);
        // The table has dozens of rows: the text grows with them and the box scrolls over it.
        var result = UiFactory.Box("Rows", canvas.transform, new Vector2(520, 440), new Vector2(330, 0));
        UiFactory.Image(result, UiFactory.Panel);
        result.gameObject.AddComponent<RectMask2D>();
        var rowsText = UiFactory.Label("Result", result.transform, "", 16, TextAnchor.UpperLeft, new Vector2(0, 1), Vector2.One);
        var content = rowsText.rectTransform;
        // With the pivot on the top edge, the height set by the fitter extends downwards and the
        // first row stays at the top.
        content.pivot = new Vector2(0.5f, 1);
        content.offsetMin = new Vector2(12, 0);
        content.offsetMax = new Vector2(-12, -6);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = result.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = result;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        screen.resultTxt = rowsText;
        screen.loadingTxt = UiFactory.Label("Status", canvas.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0.05f, 0.05f), new Vector2(0.6f, 0.12f));
        (string Label, Action Act)[] buttons = [("Add row", screen.Save), ("Change power", screen.UpdateData), ("Delete row", screen.Delete)];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Each step moves 64 down for a button 52 high, so the centres lie at 40, -24 and -88
            // with gaps of 12. The object name is the label without spaces, such as "Addrow".
            var (button, _) = UiFactory.Button(buttons[i].Label.Replace(" ", ""), canvas.transform, new Vector2(220, 52), new Vector2(-350, 40 - i * 64), buttons[i].Label);
            // The copy is needed because the lambda would otherwise share i, which is 3 by the
            // time of a click and beyond the end of the array.
            var act = buttons[i].Act;
            button.onClick.AddListener(() => act());
        }
        var (start, _) = UiFactory.Button("StartGame", canvas.transform, new Vector2(220, 52), new Vector2(-350, -180), "Start game");
        start.onClick.AddListener(() => screen.LoadScene(0));
        screen.startGameBtn = start;
        go.SetActive(true);
    }
}
