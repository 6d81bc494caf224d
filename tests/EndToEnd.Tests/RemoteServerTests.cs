using System.Text.RegularExpressions;

namespace Fivefold.EndToEnd.Tests;

/// <summary>A Server that listens beyond loopback: its TCP services speak TLS, and games reach it with its certificate's pin.</summary>
public sealed class RemoteServerTests
{
    private static string PinOf(ServerProcess server) =>
        Regex.Match(server.Output, @"--pin ([0-9a-f]{64})").Groups[1] is { Success: true } pin
            ? pin.Value
            : throw new InvalidOperationException("the server printed no certificate pin:\n" + server.Output);

    [Fact]
    public void A_server_on_every_address_prints_its_pin_and_a_game_holding_it_signs_in_while_a_wrong_pin_reaches_nothing()
    {
        using var server = ServerProcess.Start("\"address\": \"0.0.0.0\"");
        Assert.Contains("https://127.0.0.1:" + server.Port + "/health", server.Output);
        string pin = PinOf(server);

        using var game = GameControl.Start("--connect", server.Address, "--pin", pin);
        using var near = GameControl.Start("--connect", server.Address, "--pin", pin);
        game.WaitOnline();
        near.WaitOnline();
        Assert.NotEmpty(game.Request("signin device-far Far", "signin"));
        Assert.NotEmpty(near.Request("signin device-near Near", "signin"));
        // The relay beyond loopback takes sealed datagrams only: the games' events still meet.
        Assert.Equal("far", game.Request("relay-join far", "relay"));
        Assert.Equal("far", near.Request("relay-join far", "relay"));
        game.Ok("relay-send 7 sealed hello");
        near.WaitFor("relay-received", reply => reply.Contains("7:sealed hello", StringComparison.Ordinal));
        // The Server's own server clients reach it through the same TLS with its pin: a player claims one of their rooms.
        string room = "";
        var deadline = Patience.Deadline(60);
        while (room.Length == 0)
        {
            game.Ok("server-room-claim 2 5");
            string reply = game.WaitFor("status server-room", r => r != "pending", 20);
            if (reply.StartsWith("ok ", StringComparison.Ordinal))
            {
                room = reply[3..];
            }
            else if (DateTime.UtcNow > deadline)
            {
                Assert.Fail("no free server room was claimed: " + reply + "\n" + server.Output);
            }
            else
            {
                Thread.Sleep(500);
            }
        }
        Assert.Equal(room, near.Request("server-room-join " + room, "server-room"));

        using var stranger = GameControl.Start("--connect", server.Address, "--pin", new string('0', 64));
        // A game holding the wrong pin reaches nothing, and says so.
        stranger.Expect([.. CleanLog.ServerAway, "The SSL connection could not be established"]);
        stranger.WaitForError("Fivefold: services unreachable");
        Assert.NotEqual("ok up", stranger.Send("services"));
    }

    [Theory]
    [InlineData("--connect", "10.1.2.3")]
    [InlineData("--connect", "10.1.2.3:7770")]
    [InlineData("--connect", "127.0.0.1", "--pin", "1234")]
    [InlineData("--pin", "0000000000000000000000000000000000000000000000000000000000000000")]
    public void A_game_refuses_to_reach_another_machine_without_a_valid_pin(params string[] options)
    {
        var result = GameProcess.Run(["--headless", "--frames", "1", .. options]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--pin", result.Errors);
    }
}
