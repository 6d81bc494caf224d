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

    [Fact]
    public void Connections_that_never_say_hello_neither_keep_the_test_out_nor_pile_up()
    {
        using var game = GameControl.Start("--offline");
        game.Expect("control peer refused: every slot is taken");
        game.WaitForScene("Start");
        // A local program opens connections and says nothing: before, three of them took every slot left.
        var idle = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 40; i++)
            {
                idle.Add(new TcpClient("127.0.0.1", game.Port));
            }
            var own = new List<TcpClient>();
            try
            {
                for (int i = 0; i < 3; i++)
                {
                    Assert.Equal("ok hello", game.HelloAgain(out var connection));
                    own.Add(connection);
                }
                // Only peers with the token hold the four slots, and a fifth of them is told so.
                Assert.Equal("error too many peers", game.HelloAgain(out var fifth));
                fifth.Dispose();
            }
            finally
            {
                own.ForEach(c => c.Dispose());
            }
            // The idle ones are closed: the oldest at once, past the waiting bound, the rest at the hello deadline.
            Assert.True(ReadsToEnd(idle[0], 1), "the oldest idle connection is still open");
            Assert.True(ReadsToEnd(idle[^1], 30), "an idle connection outlived the hello deadline");
            Assert.Equal("ok Start", game.Send("scene"));
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    /// <summary>Whether the channel closed the connection within <paramref name="seconds"/>.</summary>
    private static bool ReadsToEnd(TcpClient connection, int seconds)
    {
        var stream = connection.GetStream();
        stream.ReadTimeout = seconds * 1000;
        try
        {
            return stream.Read(new byte[16]) == 0;
        }
        catch (IOException e) when (e.InnerException is not SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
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
