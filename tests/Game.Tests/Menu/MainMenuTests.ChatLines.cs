/*
 * Measures chat rows with text at its longest and compares the laid-out size with the rectangles
 * on screen. Rows come from the same factory delegates the menu and the channel window expose, are
 * filled through Setup, and are measured after a frame or two so layout can settle. Comparisons
 * allow half a unit of slack for rounding.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Menu;

/// <summary>Chat lines as long as a player may type them, in the main screen's chat.</summary>
public sealed partial class MainMenuTests
{
    /// <summary>
    /// Runs for both row variants, the player's own line and another's, as the flag is handed to
    /// the row factory.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chat_line_as_long_as_the_limit_stays_inside_its_row_under_the_name(bool own)
    {
        SignIn();
        var manager = MainMenuUIManager.Ins!;
        var line = manager.chatLine!(manager.chatTransform!, own);
        // The phrase is 17 characters, so ten give 170 before the cut; a limit above that would
        // make the range throw, and the phrase would need more repeats.
        string text = string.Concat(Enumerable.Repeat("a long chat line ", 10))[..MainMenuUIManager.MenuChatLimit];
        line.Setup(3, "ann", text, 0);
        Frames(2);

        var chat = RectTransform.Of(line.chatTxt!.gameObject).GetScreenRect();
        var name = RectTransform.Of(line.nameTxt!.gameObject).GetScreenRect();
        var row = RectTransform.Of(line.gameObject).GetScreenRect();
        var laidOut = line.chatTxt.Layout();
        // Every line of the text is drawn inside its own part of the row: none runs over the name or is cut off.
        Assert.True(laidOut.Height <= chat.height + 0.5f, $"{laidOut.Lines.Count} lines of {laidOut.Height} in {chat.height}");
        Assert.True(laidOut.Width <= chat.width + 0.5f);
        // Screen y grows upward, so the text's top edge must not pass the name's bottom edge.
        Assert.True(chat.yMax <= name.yMin + 0.5f, $"text {chat} under name {name}");
        Assert.True(chat.yMin >= row.yMin - 0.5f && name.yMax <= row.yMax + 0.5f);
        // A short line keeps the full size.
        line.Setup(3, "ann", "hi", 0);
        Frames(1);
        // The same row is filled again, so a size shrunk for the long text must not stick.
        Assert.Equal(18, line.chatTxt.cachedFontSize);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guests_sixteen_digit_name_stays_whole_on_one_line_of_its_chat_row(bool own)
    {
        SignIn();
        var manager = MainMenuUIManager.Ins!;
        var line = manager.chatLine!(manager.chatTransform!, own);
        // A generated guest name covers the usual case, sixteen capital W the widest one of that
        // length.
        foreach (string name in new[] { PlayFabLogin.NewGuestName(), new string('W', 16) })
        {
            line.Setup(3, name, "hi", 0);
            Frames(1);
            var laid = line.nameTxt!.Layout();
            var box = RectTransform.Of(line.nameTxt.gameObject).GetScreenRect();
            // Both parts matter: a wrapped name could fit the width, and a single line could still
            // run past the box.
            Assert.True(laid.Lines.Count == 1 && laid.Width <= box.width + 0.5f, $"'{name}': {laid.Lines.Count} lines, {laid.Width} of {box.width}");
        }
    }

    [Fact]
    public void A_long_line_in_the_chat_channels_window_stays_inside_its_row()
    {
        SignIn();
        var window = ChatUIManager.Ins!;
        window.OnClickChatBtn();
        var row = window.chatItem!(window.chatContainer!);
        // Eight times 20 characters is 160, cut to 120.
        string text = string.Concat(Enumerable.Repeat("a long channel line ", 8))[..120];
        // Sent under the player's own id, so this measures an own message.
        row.Setup(new ChatData { senderID = DataManager.Ins!.profile.playFabID, message = text });
        Frames(2);

        var box = RectTransform.Of(row.chatTxt!.gameObject).GetScreenRect();
        var laidOut = row.chatTxt.Layout();
        Assert.True(laidOut.Height <= box.height + 0.5f, $"{laidOut.Lines.Count} lines of {laidOut.Height} in {box.height}");
        Assert.True(laidOut.Width <= box.width + 0.5f);
    }
}
