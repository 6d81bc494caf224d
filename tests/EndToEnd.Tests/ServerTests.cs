/*
 * Runs the Server as a real process and checks what shows from outside: its health page, exit
 * codes and console text. The test of a good run goes through ServerProcess, which picks ports and
 * waits until the server is ready. The tests of refused starts and of the help text use
 * GameProcess.RunAssembly instead, because ServerProcess.Start throws when the process ends before
 * it is ready. Tests that need a data folder make a new one, so they share no state.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Fivefold.EndToEnd.Tests;

public sealed class ServerTests
{
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task Health_lists_every_service_up_and_a_stop_signal_ends_the_server_cleanly_in_time(string signal)
    {
        using var server = ServerProcess.Start();
        using var http = new HttpClient();
        var health = JsonNode.Parse(await http.GetStringAsync($"http://{server.Address}/health"))!;
        Assert.Equal("up", (string?)health["status"]);
        foreach (string service in new[] { "relay", "chat", "backend", "database", "sheets", "content" })
        {
            Assert.Equal("up", (string?)health["services"]![service]!["state"]);
        }
        // An exact count, taken before the signal: one more non-empty line on standard output at
        // start-up fails here.
        Assert.Equal(8, server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        var (code, took) = server.Interrupt(signal);
        Assert.Equal(0, code);
        // Interrupt itself waits up to 30 seconds, so a stop of 12 seconds, say, fails here and
        // not with its TimeoutException.
        Assert.True(took < TimeSpan.FromSeconds(5), $"stopping took {took}");
        // Interrupt returns only after the redirected output is read to its end, so the last lines
        // are in.
        Assert.Contains("stopped", server.Output);
        string keys = File.ReadAllText(Path.Combine(server.DataDirectory, "keys.json"));
        var secret = JsonNode.Parse(keys)!["adminKey"]!.GetValue<string>();
        Assert.DoesNotContain(secret, server.Output + server.Errors);
    }

    /// <summary>
    /// Each row holds the text of server.json (empty: no file is written), the extra options, and
    /// what the first error line must contain.
    /// </summary>
    public static TheoryData<string, string[], string> BadInputs => new()
    {
        { """{ "ports": { "relay": "x" } }""", [], "ports.relay" },
        { """{ "ports": { "relay": 1 """, [], "server.json: not valid JSON" },
        { """{ "ports": { "relay": 9001, "relay": 9002 } }""", [], "\"ports.relay\" is given more than once" },
        { "", ["--frobnicate"], "unknown option '--frobnicate'" },
        { "", ["--relay-port", "70000"], "--relay-port" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_settings_and_options_give_one_line_and_exit_2(string settings, string[] options, string named)
    {
        string folder = GameProcess.NewDataDirectory();
        if (settings.Length > 0)
        {
            File.WriteAllText(Path.Combine(folder, "server.json"), settings);
        }

        var result = GameProcess.RunAssembly(ServerProcess.ServerAssembly, new[] { "--data-dir", folder }.Concat(options), timeoutSeconds: 60);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(named, result.Errors.Split('\n')[0]);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var result = GameProcess.RunAssembly(ServerProcess.ServerAssembly, ["--help"], timeoutSeconds: 60);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--data-dir DIR", result.Output);
        Assert.Contains("--relay-port N", result.Output);
    }

    [Fact]
    public void A_port_in_use_is_named_and_the_server_exits_2()
    {
        // The listener stays open until the test ends, which keeps the port taken while the server
        // starts.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        int port = ((IPEndPoint)busy.LocalEndpoint).Port;
        string folder = GameProcess.NewDataDirectory();
        // Six free ports for seven services: the backend gets the busy one.
        var free = ServerProcess.FreePorts(6);
        File.WriteAllText(Path.Combine(folder, "server.json"),
            $$"""{ "ports": { "server": {{free[0]}}, "relay": {{free[1]}}, "chat": {{free[2]}}, "backend": {{port}}, "database": {{free[3]}}, "sheets": {{free[4]}}, "content": {{free[5]}} } }""");
        var result = GameProcess.RunAssembly(ServerProcess.ServerAssembly, ["--data-dir", folder], timeoutSeconds: 60);
        Assert.Equal(2, result.ExitCode);
        // Without Trim, the final line break would count as a second, empty line.
        Assert.Single(result.Errors.Trim().Split('\n'));
        Assert.Contains($"backend service cannot listen on port {port}: the port is in use", result.Errors);
    }
}
