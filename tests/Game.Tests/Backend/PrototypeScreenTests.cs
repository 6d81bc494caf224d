/*
 * Runs the prototype screens against the test backend: the currency form, the fixed test sign-in,
 * the trading row, the read-only record and the shop test scene. Most are bare components on new
 * objects, with their text fields supplied by the test, and a few frames are stepped after each
 * request before its result is read. Tests that send player data call SignIn first, because the
 * screens reach the backend through the static PlayFabBackend.Ins. Dispose resets that and the
 * development build flag.
 */
using Fivefold.Engine.Hosting;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Backend;

public sealed class PrototypeScreenTests : AccountsTest
{
    /// <summary>
    /// A new random id gives each test an account of its own. The frame must pass before PlayerId
    /// is read, since the sign-in's answer sets it, and a refused sign-in fails the test.
    /// </summary>
    private void SignIn()
    {
        services.Backend.LoginWithCustomId(Guid.NewGuid().ToString(), true, _ => { }, e => Assert.Fail(e.ToString()));
        Frames(1);
        PlayFabBackend.Ins = new PlayFabBackend(services.Backend, services.Backend.PlayerId!, "Tester");
    }

    public override void Dispose()
    {
        PlayFabBackend.Ins = null;
        Application.isDevelopmentBuild = false;
        base.Dispose();
    }

    private static Text NewText() => new GameObject("t", typeof(RectTransform)).AddComponent<Text>();

    [Fact]
    public void Coins_and_diamonds_saved_under_data_load_back_into_the_screen()
    {
        SignIn();
        var screen = new GameObject("data").AddComponent<PlayFabDataManager>();
        screen.goldTxt = NewText();
        screen.diamondTxt = NewText();
        screen.coinInp = new GameObject("c", typeof(RectTransform)).AddComponent<InputField>();
        screen.diaInp = new GameObject("d", typeof(RectTransform)).AddComponent<InputField>();
        screen.coinInp.text = "5";
        screen.diaInp.text = "x";
        screen.AddData();
        Frames(2);
        // Gold stays 0 although "5" is a valid number: one unreadable field keeps both from being
        // taken.
        Assert.Equal(0, screen.playerCurrency.gold);
        screen.diaInp.text = "7";
        screen.AddData();
        Frames(2);
        // Empties the values in memory, so the texts checked below can only come from what the
        // backend returned.
        screen.playerCurrency = new PlayerCurrency();
        screen.LoadDataPlayer();
        Frames(2);
        Assert.Equal(("Coin: 5", "HighScore: 7"), (screen.goldTxt.text, screen.diamondTxt.text));
    }

    [Fact]
    public void The_fixed_test_sign_in_works_in_development_builds_only()
    {
        var test = new GameObject("test").AddComponent<LoginTest>();
        test.LoginWithPlayfab();
        Frames(2);
        Assert.False(services.Backend.IsLoggedIn);
        // The same component is used again, which shows that the flag is read at each call and not
        // when the component is made.
        Application.isDevelopmentBuild = true;
        test.LoginWithPlayfab();
        Frames(2);
        Assert.True(services.Backend.IsLoggedIn);
    }

    [Fact]
    public void A_trading_row_and_the_read_only_record_show_what_they_hold()
    {
        var row = new GameObject("row").AddComponent<Demo.ItemData>();
        row.Seller = NewText();
        row.Price = NewText();
        row.Level = NewText();
        row.Type = NewText();
        row.Setup(new SelledItems { PlayfabId = "S1", equipment = new Equipment { Level = 3, Type = 2, Price = 150 } });
        Assert.Equal(("S1", "Price : 150", "3", "Type : 2"), (row.Seller.text, row.Price.text, row.Level.text, row.Type.text));

        SignIn();
        var data = new GameObject("ro").AddComponent<ReadOnlyData>();
        data.dataPlayer.coins = 9;
        data.SaveData();
        data.LoadData();
        // No frame passes between saving and loading, so this round trip does not wait for the
        // backend.
        Assert.Equal(data.dataAsJson, data.json);
        data.GetUserReadOnlyData();
        Frames(2);
        // Nothing has been uploaded yet, so the first read must report an empty record before the
        // update below fills it.
        Assert.True(Logged("No Data Player"));

        data.UpdateUserReadOnlyData();
        Frames(2);
        Assert.True(Logged("Set read-only user data successful"));
        data.GetUserReadOnlyData();
        Frames(2);
        Assert.True(Logged("Data Player: " + data.dataAsJson));
        // The host keeps a bounded JSON object only.
        var refused = new List<string>();
        // The first text is valid JSON but an array; the second is an object whose value of 3000
        // digits exceeds the bound. They go to the host function directly, since the screen sends
        // only its own record.
        foreach (string text in new[] { "[1]", "{\"coins\":\"" + new string('9', 3000) + "\"}" })
        {
            PlayFabBackend.Ins!.Client!.ExecuteFunction("UpdateReadOnlyDataPlayer", new System.Text.Json.Nodes.JsonObject { ["data"] = text },
                _ => { }, error => refused.Add(error.CodeName));
        }
        Frames(2);
        Assert.Equal(["InvalidParams", "InvalidParams"], refused);
    }

    [Fact]
    public void The_relay_screens_shop_button_opens_the_shop_test_scene_in_developer_builds_where_the_prototypes_work()
    {
        SignIn();
        var screen = new GameObject("relay").AddComponent<PhotonManager>();
        screen.ShopButton();
        Frames(3);
        Assert.Null(GameObject.Find("ShopTestCanvas"));
        Assert.True(Logged("The shop test scene is not in this build."));

        Application.isDevelopmentBuild = true;
        // The scene has to be registered before the second click; without it the button only logs
        // that the scene is missing.
        ShopTestScene.Register();
        screen.ShopButton();
        Frames(3);
        Assert.NotNull(GameObject.Find("ShopTestCanvas"));
        var data = ShopManager.Ins!.GetComponent<PlayFabDataManager>()!;
        data.coinInp!.text = "12";
        data.diaInp!.text = "4";
        Press("SaveData");
        Frames(3);
        data.playerCurrency = new PlayerCurrency();
        Press("LoadData");
        Frames(3);
        Assert.Equal(("Coin: 12", "HighScore: 4"), (data.goldTxt!.text, data.diamondTxt!.text));
        Press("LoadShop");
        Frames(3);
        // Any number of items passes, so the test does not depend on what the shop holds.
        Assert.Matches("^Shop items: [0-9]+$", GameObject.Find("ShopTestCanvas/ShopTest/Box/Lines")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Invokes the button's click event directly, without a pointer. A wrong name ends in a null
    /// reference and not in a silent miss.
    /// </summary>
    private static void Press(string name) => GameObject.Find("ShopTestCanvas/ShopTest/Box/" + name)!.GetComponent<Button>()!.onClick.Invoke();
}
