using Fivefold.Engine.Inputs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Puts the X server's raw key edges and the window library's typed characters into one ordered
/// stream. The two come on separate connections, so a key's character may arrive a poll before or
/// after its press: a typing key's press waits for its character, and a character waits for its
/// press, each for a few polls only, so a key or character the other side never reports
/// (a layout's dead key, the number pad) still gets through. The library keeps only a few characters
/// between two frames; a press whose character it dropped types the one its key symbol names.
/// </summary>
internal sealed class KeyEventMerger
{
    /// <summary>How many polls a press waits for its character, or a character for its press.</summary>
    public const int PatiencePolls = 3;

    private readonly Queue<(KeyCode key, bool down, string? fallback, int age)> edges = new();
    private readonly Queue<(string text, int age)> characters = new();
    private readonly HashSet<KeyCode> down = new();

    /// <summary>
    /// Characters presses typed from their key symbols because the library's came later than their
    /// patience: when the late one comes it is that press's, and types nothing more (given to the
    /// next press it would shift every character after it by one).
    /// </summary>
    private readonly Queue<(string text, int age)> owed = new();

    /// <summary>How many polls a late character is still taken for the press that already typed it.</summary>
    public const int OwedPolls = 30;

    /// <param name="fallback">What the key types by its key symbol, used where the library's character never comes.</param>
    public void AddEdge(KeyCode key, bool isDown, string? fallback = null) => edges.Enqueue((key, isDown, fallback, 0));

    public void AddCharacter(string text) => characters.Enqueue((text, 0));

    /// <summary>
    /// Hands over what is ready, in order; presses are dropped while the window has no focus.
    /// <paramref name="charactersDropped"/>: the library's character queue was full this poll, so a
    /// press with no character left types its fallback at once.
    /// </summary>
    public void Flush(InputDeviceState device, bool focused, bool charactersDropped = false)
    {
        while (edges.TryPeek(out var edge))
        {
            DropOwed();
            if (!edge.down)
            {
                edges.Dequeue();
                if (down.Remove(edge.key))
                {
                    device.QueueKey(edge.key, false);
                }
                continue;
            }
            bool repeat = down.Contains(edge.key);
            bool wantsCharacter = Types(edge.key) && !down.Overlaps(Chords);
            if (wantsCharacter && characters.Count == 0 && edge.age < PatiencePolls && !charactersDropped)
            {
                break;
            }
            edges.Dequeue();
            string? text = null;
            if (wantsCharacter && characters.TryDequeue(out var typed))
            {
                text = typed.text;
            }
            else if (wantsCharacter)
            {
                text = edge.fallback;
                // The library's own character may still come (it was only late): it is this press's.
                if (text is not null && !charactersDropped)
                {
                    owed.Enqueue((text, 0));
                }
            }
            if (!focused || repeat)
            {
                // A key's repeat is the window library's to report; its character still counts.
                if (focused && text is not null)
                {
                    device.QueueText(text);
                }
                continue;
            }
            down.Add(edge.key);
            device.QueueKey(edge.key, true);
            text ??= edge.key switch { KeyCode.Backspace => "\b", KeyCode.Return => "\n", _ => null };
            if (text is not null)
            {
                device.QueueText(text);
            }
        }
        DropOwed();
        // Characters no press stands for (or whose press was never seen) go once they have waited.
        while (edges.Count == 0 && characters.TryPeek(out var left) && left.age >= PatiencePolls)
        {
            characters.Dequeue();
            if (focused)
            {
                device.QueueText(left.text);
            }
        }
        Age();
    }

    private void DropOwed()
    {
        while (owed.TryPeek(out var late) && characters.TryPeek(out var next) && next.text == late.text)
        {
            owed.Dequeue();
            characters.Dequeue();
        }
    }

    private void Age()
    {
        for (int i = owed.Count; i > 0; i--)
        {
            var (text, age) = owed.Dequeue();
            if (age + 1 < OwedPolls)
            {
                owed.Enqueue((text, age + 1));
            }
        }
        for (int i = edges.Count; i > 0; i--)
        {
            var (key, isDown, fallback, age) = edges.Dequeue();
            edges.Enqueue((key, isDown, fallback, age + 1));
        }
        for (int i = characters.Count; i > 0; i--)
        {
            var (text, age) = characters.Dequeue();
            characters.Enqueue((text, age + 1));
        }
    }

    private static readonly KeyCode[] Chords = [KeyCode.LeftControl, KeyCode.RightControl, KeyCode.LeftAlt, KeyCode.RightAlt];

    /// <summary>Keys whose press the window library also reports as a character.</summary>
    private static bool Types(KeyCode key) => key is (>= KeyCode.A and <= KeyCode.Z) or (>= KeyCode.Alpha0 and <= KeyCode.Alpha9)
        or KeyCode.Space or KeyCode.Quote or KeyCode.Comma or KeyCode.Minus or KeyCode.Period or KeyCode.Slash
        or KeyCode.Semicolon or KeyCode.Equals or KeyCode.LeftBracket or KeyCode.Backslash or KeyCode.RightBracket or KeyCode.BackQuote;
}
