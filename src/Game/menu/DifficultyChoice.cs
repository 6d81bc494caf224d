using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// How strong the computer players of an offline battle are: one button per difficulty the
/// computer players' plans are written for, the chosen one lit. It starts on the easiest, or on
/// the last choice of this run, and the offer that opens the battle reads <see cref="Selected"/>.
/// </summary>
public sealed class DifficultyChoice : Behaviour
{
    /// <summary>The difficulties a player can choose, easiest first, as the buttons name them.</summary>
    public static readonly (AIDifficulty Difficulty, string Label)[] Choices =
    [
        (AIDifficulty.Easy, "Easy"), (AIDifficulty.Normal, "Normal"), (AIDifficulty.Hard, "Hard"), (AIDifficulty.Insane, "Insane"),
    ];

    public static readonly Color Chosen = UiFactory.Accent;

    public readonly List<Button> buttons = new();

    public AIDifficulty Selected { get; private set; } = AIDifficulty.Easy;

    /// <summary>A caption and a row of buttons under <paramref name="parent"/>, centred at <paramref name="offset"/>.</summary>
    public static DifficultyChoice Build(Transform parent, Vector2 offset, AIDifficulty initial)
    {
        var row = UiFactory.Box("DifficultyChoice", parent, new Vector2(560, 96), offset);
        var choice = row.gameObject.AddComponent<DifficultyChoice>();
        var caption = UiFactory.Label("Caption", row.transform, "Computer players", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.6f), Vector2.One);
        caption.color = UiFactory.TextColor;
        for (int i = 0; i < Choices.Length; i++)
        {
            var (difficulty, label) = Choices[i];
            var (button, _) = UiFactory.Button("Difficulty" + label, row.transform, new Vector2(130, 46), new Vector2(-210 + i * 140, -20), label);
            button.onClick.AddListener(() => choice.Select(difficulty));
            choice.buttons.Add(button);
        }
        choice.Select(Array.Exists(Choices, c => c.Difficulty == initial) ? initial : AIDifficulty.Easy);
        return choice;
    }

    public void Select(AIDifficulty difficulty)
    {
        Selected = difficulty;
        for (int i = 0; i < buttons.Count && i < Choices.Length; i++)
        {
            if (buttons[i].gameObject.GetComponent<Image>() is { } image)
            {
                image.color = Choices[i].Difficulty == difficulty ? Chosen : UiFactory.ButtonColor;
            }
        }
    }
}
