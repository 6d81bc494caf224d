using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The shop test scene the relay test screen opens (developer builds): the prototype shop
/// loads the catalogue and counts it, and the prototype data panel saves and loads the two test
/// numbers under the user-data key "data". The count and what goes wrong are shown under them.
/// </summary>
public static class ShopTestScene
{
    public const string SceneName = "ShopScene";
    private const int ShownLines = 6;

    public static void Register() => SceneManager.Register(new DelegateSceneBuilder(SceneName, _ => Build()), -1);

    public static PlayFabDataManager Build()
    {
        var canvas = AccountKitScenes.Screen("ShopTestCanvas");
        var box = LoginScreen.Panel("ShopTest", canvas.transform, "Shop test", 560);
        var shop = canvas.gameObject.AddComponent<ShopManager>();
        var data = canvas.gameObject.AddComponent<PlayFabDataManager>();
        data.coinInp = LoginScreen.Field(box, "Coins", new Vector2(-110, 170), password: false, width: 200);
        data.diaInp = LoginScreen.Field(box, "Diamonds", new Vector2(110, 170), password: false, width: 200);
        Button(box, "SaveData", "Save", new Vector2(-110, 105), data.AddData);
        Button(box, "LoadData", "Load", new Vector2(110, 105), data.LoadDataPlayer);
        data.goldTxt = UiFactory.Label("Coin", box.transform, "", 20, TextAnchor.MiddleCenter, new Vector2(0.05f, 0.58f), new Vector2(0.5f, 0.66f));
        data.diamondTxt = UiFactory.Label("HighScore", box.transform, "", 20, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.58f), new Vector2(0.95f, 0.66f));
        Button(box, "LoadShop", "Load the shop", new Vector2(0, -10), shop.LoadShop);
        var lines = UiFactory.Label("Lines", box.transform, "", 16, TextAnchor.UpperLeft, new Vector2(0.05f, 0.16f), new Vector2(0.95f, 0.4f));
        Button(box, "ShopTestBack", "Back to the menu", new Vector2(0, -235), BackToMenu);

        var shown = new List<string>();
        void Show(string line)
        {
            shown.Add(line.Length > 80 ? line[..80] : line);
            if (shown.Count > ShownLines)
            {
                shown.RemoveAt(0);
            }
            lines.text = string.Join("\n", shown);
        }
        shop.onCounted = count => Show(ShopManager.CountLine + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // What went wrong in the prototypes (a missing sign-in, no saved numbers, a backend error).
        var sink = Log.AddSink((level, line) =>
        {
            if (level >= LogLevel.Warning)
            {
                Show(line);
            }
        });
        canvas.gameObject.AddComponent<FakeAccountScene.SinkOwner>().sink = sink;
        return data;
    }

    /// <summary>A signed-in tester goes back to the menu he came from; anyone else to the first scene.</summary>
    private static void BackToMenu()
    {
        if (PlayFabBackend.IsOnline && SceneLoader.Ins is { } loader)
        {
            loader.LoadMainMenuScene();
        }
        else
        {
            SceneManager.LoadScene(GameScenes.StartScene);
        }
    }

    private static void Button(RectTransform box, string name, string text, Vector2 offset, Action onClick)
    {
        var (button, _) = UiFactory.Button(name, box.transform, new Vector2(200, 52), offset, text);
        button.onClick.AddListener(onClick);
    }
}
