/*
 * Lays out a form for one batch of accounts and drives a FakeAccountGenerator with it. The
 * generator sits on an inactive holder; pressing the button checks the fields, stores the batch
 * and switches the holder off and on, which starts a run. The generator's AccountMade event and
 * the log's warnings both go through the local Show, which keeps the latest lines in the results
 * label. When the tool can't be used, the label says why and the button is disabled.
 */
using System.Globalization;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The developer's screen for the fake-account tool (`--dev --scene FakeAccounts`): one batch
/// to fill in, a button that runs the tool, and the tool's results as they come. The tool signs
/// the game's backend client in and out for every account, so it has a scene of its own.
/// </summary>
public static class FakeAccountScene
{
    public const string SceneName = "FakeAccounts";
    private const int ShownLines = 12;

    public static void Register() => SceneManager.Register(new DelegateSceneBuilder(SceneName, _ => Build()), -1);

    public static FakeAccountGenerator Build()
    {
        var canvas = AccountKitScenes.Screen("FakeAccountCanvas");
        var box = LoginScreen.Panel("Generator", canvas.transform, "Fake accounts", 660);
        var count = Number(box, "Accounts", "5", new Vector2(-110, 230));
        var startExp = Number(box, "First account's experience", "20000", new Vector2(110, 230));
        var decrement = Number(box, "Less for each next one", "150", new Vector2(-110, 168));
        var rankLow = Number(box, "Rank from", "600", new Vector2(110, 168));
        var rankHigh = Number(box, "Rank to", "3000", new Vector2(-110, 106));
        var results = UiFactory.Label("Results", box.transform, "", 18, TextAnchor.UpperLeft, new Vector2(0.05f, 0.14f), new Vector2(0.95f, 0.56f));
        var (run, _) = UiFactory.Button("Make", box.transform, new Vector2(200, 56), new Vector2(-110, -280), "Make accounts");
        var (back, _) = UiFactory.Button("ToGame", box.transform, new Vector2(200, 56), new Vector2(110, -280), "Back to the game");
        back.onClick.AddListener(() => SceneManager.LoadScene(GameScenes.StartScene));

        var holder = new GameObject(nameof(FakeAccountGenerator));
        holder.SetActive(false);
        var generator = holder.AddComponent<FakeAccountGenerator>();
        var lines = new List<string>();
        // Cuts a line to 90 characters and keeps the newest 12: the thirteenth pushes out the
        // first. The label is rebuilt from the list, so text written straight to it lasts only
        // until the next line.
        void Show(string line)
        {
            lines.Add(line.Length > 90 ? line[..90] : line);
            if (lines.Count > ShownLines)
            {
                lines.RemoveAt(0);
            }
            results.text = string.Join("\n", lines);
        }
        generator.AccountMade += Show;
        // The tool's troubles: warnings and errors only (it logs whole pages besides).
        var sink = Log.AddSink((level, line) =>
        {
            if (level >= LogLevel.Warning)
            {
                Show(line);
            }
        });
        holder.AddComponent<SinkOwner>().sink = sink;

        // Checked once, when the scene is built. The first condition that applies gives the
        // message; null means none does, and enables the button.
        string? problem = !CheatManager.DevBuild ? "The account generator works only in development builds."
            : GameServices.Clients is null || AccountServices.Current is null ? "The account generator needs the game's services."
            : GameServices.DeveloperServerKey.Length == 0 ? "The account generator needs the server key (FIVEFOLD_SERVER_KEY)."
            : null;
        results.text = problem ?? "";
        run.interactable = problem is null;
        run.onClick.AddListener(() =>
        {
            // NumberStyles.None takes digits only, so -5, 1,000 and an empty field are refused, as
            // is 3000000000, which overflows an int. The ranks may have a sign or a fraction, with
            // a point as the decimal mark whatever the system's language; equal ranks pass, since
            // the last test refuses only high below low.
            if (!int.TryParse(count.text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > 100
                || !int.TryParse(startExp.text, NumberStyles.None, CultureInfo.InvariantCulture, out int exp)
                || !int.TryParse(decrement.text, NumberStyles.None, CultureInfo.InvariantCulture, out int less)
                || !float.TryParse(rankLow.text, NumberStyles.Float, CultureInfo.InvariantCulture, out float low)
                || !float.TryParse(rankHigh.text, NumberStyles.Float, CultureInfo.InvariantCulture, out float high) || high < low)
            {
                results.text = "Fill in whole numbers: 1 to 100 accounts, and a rank range from low to high.";
                return;
            }
            // The client is static, so it is created once and reused by later runs. Clients is
            // taken as not null here because the button is disabled if it was null when the scene
            // was built.
            FakeAccountGenerator.ServerClient ??= GameServices.Clients!.CreateBackendServer(GameServices.DeveloperServerKey);
            generator.fakeAccData = [new FakeAccountData { count = n, startExp = exp, decrement = less, rankMinMax = new Vector2(low, high) }];
            lines.Clear();
            results.text = "Making " + n + " accounts...";
            // Off first, because after an earlier run the holder can still be active, and
            // switching on an active object changes nothing.
            holder.SetActive(false);
            holder.SetActive(true);
        });
        return generator;
    }

    private static InputField Number(RectTransform box, string caption, string value, Vector2 offset)
    {
        var field = LoginScreen.Field(box, caption, offset, password: false, width: 200);
        field.text = value;
        // Anchors from 1 to 1.45 put the caption above the field, so it stays readable while the
        // field holds text.
        var label = UiFactory.Label("Caption", field.transform, caption, 14, TextAnchor.UpperLeft, new Vector2(0, 1f), new Vector2(1, 1.45f));
        label.color = new Color(0.7f, 0.7f, 0.75f, 1f);
        return field;
    }

    /// <summary>Stops listening to the log with the scene.</summary>
    internal sealed class SinkOwner : Behaviour
    {
        public IDisposable? sink;

        protected override void OnDestroy()
        {
            sink?.Dispose();
            base.OnDestroy();
        }
    }
}
