using Fivefold.Engine.Desktop;
using Fivefold.Engine.Inputs;

namespace Fivefold.Engine.Tests.Input;

public class KeyEventMergerTests
{
    /// <summary>
    /// Polls split by '|': "a+" / "a-" a raw edge, "'a'" a character from the window library,
    /// "!" a poll without focus, "#" a poll whose character queue was full; "a+~" is a press whose
    /// key symbol types "a". The result is the device's queue after the last poll.
    /// </summary>
    [Theory]
    // Both sides in one poll: the character goes right after its key's press.
    [InlineData("shift+ a+ 'A' a- shift-", "LeftShift+ A+ 'A' A- LeftShift-")]
    // The character comes a poll late: the press waits for it, and so does everything after it.
    [InlineData("a+ a- tab+ tab- | 'a'", "A+ 'a' A- Tab+ Tab-")]
    // The character comes first: it waits for its press.
    [InlineData("'a' | a+ a-", "A+ 'a' A-")]
    // A press the window library never types for (a chord) does not wait; nor do Backspace and Return, which type themselves.
    [InlineData("ctrl+ v+ v- ctrl- backspace+ backspace- return+ return-", "LeftControl+ V+ V- LeftControl- Backspace+ '\b' Backspace- Return+ '\n' Return-")]
    // A press whose character never comes, and a character no press stands for (the number pad), go after a few polls.
    [InlineData("a+ | | | | 'a' 'b' | | | |", "A+ 'a' 'b'")]
    // Without focus a press is dropped with its release; a key already down is still let go.
    [InlineData("tab+ | ! f1+ f1- tab- | f1+ f1-", "Tab+ Tab- F1+ F1-")]
    // The library dropped characters: a press left without one types its own symbol at once.
    [InlineData("# 'x' a+~ a- b+~ b-", "A+ 'x' A- B+ 'b' B-")]
    // A press whose character never comes types its symbol once it has waited.
    [InlineData("a+~ | | | | a-", "A+ 'a' A-")]
    // A character later than its press's patience: the press typed its symbol, and the late one is that press's, not the next one's.
    [InlineData("r+~ r- | | | | 'r' tab+ tab- h+~ 'h' h-", "R+ 'r' R- Tab+ Tab- H+ 'h' H-")]
    // A repeat of a held key types again but is no second press.
    [InlineData("a+ 'a' a+ 'a' a-", "A+ 'a' 'a' A-")]
    public void Raw_key_edges_and_typed_characters_come_out_in_one_order(string polls, string expected)
    {
        var merger = new KeyEventMerger();
        var device = new InputDeviceState();
        foreach (string poll in polls.Split('|'))
        {
            bool focused = !poll.Contains('!'), dropped = poll.Contains('#');
            foreach (string token in poll.Replace("!", "").Replace("#", "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token.StartsWith('\''))
                {
                    merger.AddCharacter(token.Trim('\''));
                }
                else
                {
                    string edge = token.TrimEnd('~');
                    string name = edge[..^1] switch { "shift" => "LeftShift", "ctrl" => "LeftControl", var n => n };
                    merger.AddEdge(Enum.Parse<KeyCode>(name, ignoreCase: true), edge[^1] == '+', token.EndsWith('~') ? name : null);
                }
            }
            merger.Flush(device, focused, dropped);
        }
        var seen = device.KeyEvents.Select(e => e.Text is { } text ? $"'{text}'" : e.Key + (e.Down ? "+" : "-"));
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Theory]
    [InlineData(0x61, KeyCode.A)]
    [InlineData(0x41, KeyCode.A)]
    [InlineData(0x37, KeyCode.Alpha7)]
    [InlineData(0x2c, KeyCode.Comma)]
    [InlineData(0xff09, KeyCode.Tab)]
    [InlineData(0xff8d, KeyCode.Return)]
    [InlineData(0xffc9, KeyCode.F12)]
    [InlineData(0xffe1, KeyCode.LeftShift)]
    [InlineData(0xffe4, KeyCode.RightControl)]
    [InlineData(0xffff, KeyCode.Delete)]
    [InlineData(0x09, null)]
    [InlineData(0xffb7, null)]
    public void X_key_symbols_name_the_engine_keys(long symbol, KeyCode? expected) =>
        Assert.Equal(expected, DesktopInput.FromSymbol(symbol));

    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0x21, "!")]
    [InlineData(0xe9, "é")]
    [InlineData(0x1000436, "ж")]
    [InlineData(0xff09, null)]
    [InlineData(0x6c1, null)]
    public void X_key_symbols_type_their_characters(long symbol, string? expected) =>
        Assert.Equal(expected, DesktopInput.TextOf(symbol));
}
