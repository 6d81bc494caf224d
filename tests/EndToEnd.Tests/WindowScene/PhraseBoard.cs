using System.Globalization;
using System.Text;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.WindowScene;

/// <summary>
/// Phrases of the game's phrase table in Russian, Arabic (given in its logical order, as the
/// table holds it) and Chinese, each on a panel of its own, and a line of slanted rich text.
/// </summary>
internal sealed class PhraseBoard
{
    private readonly List<(string language, Text text)> labels = new();

    public void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.09f, 0.1f, 0.13f, 1f);
        UiKit.Backdrop();
        var canvas = UiKit.Canvas("Phrases", 0).transform;
        var table = File.ReadAllLines(Path.Combine(Application.dataPath, "Phrases.tsv")).Select(l => l.Split('\t')).ToList();
        var header = table[0];
        string Phrase(string id, string language) => table.First(r => r[0] == id)[Array.IndexOf(header, language)].Replace("\\n", "\n");
        var rows = new[] { ("Russian", 540f, TextAnchor.MiddleLeft), ("Arabic", 380f, TextAnchor.MiddleRight), ("Chinese", 220f, TextAnchor.MiddleLeft) };
        foreach (var (language, y, alignment) in rows)
        {
            var panel = UiKit.Image(language, canvas, 80, y, 1120, 140, new Color(0.16f, 0.19f, 0.26f, 1f));
            UiKit.Label(UiKit.Box("Language", panel.transform, 16, 100, 300, 34).transform, language, 18, new Color(1f, 0.8f, 0.2f), TextAnchor.MiddleLeft);
            var text = UiKit.Label(UiKit.Box("Phrase", panel.transform, 16, 8, 1088, 96).transform, Phrase("no_internet", language) + "\n" + Phrase("faction_angel_desc", language), 26, Color.white, alignment);
            labels.Add((language, text));
        }
        var slanted = UiKit.Box("Slanted", canvas, 80, 80, 1120, 100);
        var italic = UiKit.Label(slanted.transform, "Upright, then <i>leaning italic</i> and <b><i>bold italic</i></b>", 34, Color.white, TextAnchor.MiddleCenter);
        labels.Add(("Italic", italic));
    }

    /// <summary>Each phrase's rectangle in window pixels (origin top left), so the test can look for its glyphs there.</summary>
    public string Report(int uncovered, int glyphs)
    {
        var text = new StringBuilder();
        text.AppendLine($"uncovered {uncovered}");
        text.AppendLine($"glyphs {glyphs}");
        foreach (var (language, label) in labels)
        {
            var r = label.rectTransform.GetScreenRect();
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "phrase {0} {1:F0} {2:F0} {3:F0} {4:F0}", language, r.x, Screen.height - r.yMax, r.width, r.height));
        }
        return text.ToString();
    }
}
