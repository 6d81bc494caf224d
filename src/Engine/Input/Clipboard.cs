namespace Fivefold.Engine.Inputs;

/// <summary>
/// The text the player copies and pastes. The window connects it to the desktop's clipboard;
/// without a window it holds the text itself, so copying and pasting work the same in tests.
/// </summary>
public static class Clipboard
{
    private static string held = "";

    /// <summary>Reads the desktop's clipboard; null keeps the text in the process.</summary>
    public static Func<string?>? SystemRead { get; set; }

    /// <summary>Writes the desktop's clipboard; null keeps the text in the process.</summary>
    public static Action<string>? SystemWrite { get; set; }

    public static string Text
    {
        get => SystemRead?.Invoke() ?? held;
        set
        {
            held = value ?? "";
            SystemWrite?.Invoke(held);
        }
    }
}
