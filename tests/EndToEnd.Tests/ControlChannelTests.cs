using System.Net.Sockets;
using System.Text;

namespace Fivefold.EndToEnd.Tests;

public sealed class ControlChannelTests
{
    [Fact]
    public void A_test_reads_and_presses_what_the_first_scene_shows_and_strangers_are_refused()
    {
        using var game = GameControl.Start("--offline");
        game.Expect("control peer refused: no valid hello");
        game.WaitForScene("Start");
        Assert.Equal("FIVEFOLD", game.Read("GameTitle"));
        game.WaitForText("FIVEFOLD");
        Assert.Equal("error no such object", game.Send("press NoSuchButton"));
        Assert.Equal("error not a pressable button", game.Send("press GameTitle"));
        Assert.Equal("error unknown command", game.Send("format c:"));

        // Without the token a peer gets nothing; a line past the bound ends the connection.
        Assert.Equal("error not allowed", Exchange(game.Port, "hello wrong-token-wrong-token"));
        Assert.Null(Exchange(game.Port, new string('x', 10_000)));
        game.WaitForError("control peer refused");
        // The channel still serves its own test.
        Assert.Equal("ok Start", game.Send("scene"));
    }

    private static string? Exchange(int port, string line)
    {
        using var client = new TcpClient("127.0.0.1", port);
        var stream = client.GetStream();
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            stream.Write(bytes);
            return new StreamReader(stream).ReadLine();
        }
        catch (IOException)
        {
            return null;
        }
    }
}
