using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Fivefold;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.UI;

namespace Fivefold.GameApp;

/// <summary>
/// A line protocol on 127.0.0.1 through which a test drives the game as a person would: press
/// a named button, type into a named field, read a named text, ask for the scene or the
/// pop-up. Development builds only. A peer proves itself with the token from the environment
/// within a few seconds; only a proven peer takes one of the few slots, peers still waiting for
/// their hello are bounded apart (the oldest closed first), line length and command rate are
/// bounded, and nothing a peer
/// sends reaches a log line unescaped. Every command runs on the main thread between frames.
/// Replies are one line: "ok VALUE" or "error REASON", with newlines and backslashes escaped.
/// </summary>
public sealed class ControlChannel : IDisposable
{
    public const string TokenVariable = "FIVEFOLD_CONTROL_TOKEN";
    /// <summary>The log line's start that is followed by the port the channel listens on.</summary>
    public const string ListeningPrefix = "Fivefold: control channel on 127.0.0.1:";
    public const int MaxLineCharacters = 4096;
    public const int MaxPeers = 4;
    /// <summary>Connections still owing their hello; past this the oldest is closed, so idle connections never keep a test out.</summary>
    public const int MaxWaiting = 16;
    public const int CommandsPerSecond = 200;
    private static readonly TimeSpan HelloDeadline = TimeSpan.FromSeconds(5);
    // Generous: a scene load on a busy machine holds the main thread for many seconds, and a test's
    // press sent meanwhile must get its own answer rather than a time-out while it still runs later.
    private static readonly TimeSpan CommandDeadline = TimeSpan.FromSeconds(60);

    private readonly TcpListener listener;
    private readonly EngineLoop loop;
    private readonly TextWriter log;
    private readonly byte[] token;
    private readonly CancellationTokenSource stopping = new();
    private readonly DevSession session = new();
    private int peers;
    private readonly LinkedList<TcpClient> waiting = new();

    private ControlChannel(TcpListener listener, EngineLoop loop, TextWriter log, byte[] token)
    {
        this.listener = listener;
        this.loop = loop;
        this.log = log;
        this.token = token;
    }

    /// <summary>
    /// Listens on 127.0.0.1:<paramref name="port"/> (0: a free port the system picks, so nothing can take it between a
    /// look and the bind) and logs the port it listens on; the token comes from <see cref="TokenVariable"/>.
    /// </summary>
    public static ControlChannel Start(int port, EngineLoop loop, TextWriter log)
    {
        string secret = Environment.GetEnvironmentVariable(TokenVariable) ?? "";
        if (secret.Length < 16)
        {
            throw new InvalidOperationException($"--control needs {TokenVariable} set to a token of at least 16 characters");
        }
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var channel = new ControlChannel(listener, loop, log, Encoding.UTF8.GetBytes(secret));
        _ = channel.AcceptAsync();
        log.WriteLine($"{ListeningPrefix}{((IPEndPoint)listener.LocalEndpoint).Port}");
        return channel;
    }

    /// <summary>Steps the loop in real time until something asks it to quit.</summary>
    public static void RunPaced(EngineLoop loop, float step)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!loop.QuitRequested)
        {
            loop.Step(step);
            frame++;
            double ahead = frame * step - clock.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            else if (ahead < -1)
            {
                // Far behind (a stall): start counting again rather than racing to catch up.
                clock.Restart();
                frame = 0;
            }
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        session.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            TcpClient? oldest = null;
            LinkedListNode<TcpClient> place;
            lock (waiting)
            {
                if (waiting.Count >= MaxWaiting)
                {
                    oldest = waiting.First!.Value;
                    waiting.RemoveFirst();
                }
                place = waiting.AddLast(client);
            }
            // Closing it ends its pending read; its own task then leaves without a slot to give back.
            oldest?.Dispose();
            _ = ServeAsync(client, place);
        }
    }

    private async Task ServeAsync(TcpClient client, LinkedListNode<TcpClient> place)
    {
        bool holdsSlot = false;
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, new UTF8Encoding(false), false, 1024);
                var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
                using (var hello = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token))
                {
                    hello.CancelAfter(HelloDeadline);
                    string? first = await ReadLineAsync(reader, hello.Token).ConfigureAwait(false);
                    if (!Unwait(place))
                    {
                        return;
                    }
                    if (first is null || !first.StartsWith("hello ", StringComparison.Ordinal) ||
                        !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(first[6..]), token))
                    {
                        log.WriteLine("Fivefold: control peer refused: no valid hello");
                        await writer.WriteLineAsync("error not allowed").ConfigureAwait(false);
                        return;
                    }
                    if (Interlocked.Increment(ref peers) > MaxPeers)
                    {
                        Interlocked.Decrement(ref peers);
                        log.WriteLine("Fivefold: control peer refused: every slot is taken");
                        await writer.WriteLineAsync("error too many peers").ConfigureAwait(false);
                        return;
                    }
                    holdsSlot = true;
                    await writer.WriteLineAsync("ok hello").ConfigureAwait(false);
                }
                var window = Stopwatch.StartNew();
                int inWindow = 0;
                while (!stopping.IsCancellationRequested)
                {
                    string? line = await ReadLineAsync(reader, stopping.Token).ConfigureAwait(false);
                    if (line is null)
                    {
                        return;
                    }
                    if (window.ElapsedMilliseconds >= 1000)
                    {
                        window.Restart();
                        inWindow = 0;
                    }
                    if (++inWindow > CommandsPerSecond)
                    {
                        await writer.WriteLineAsync("error too many commands").ConfigureAwait(false);
                        continue;
                    }
                    await writer.WriteLineAsync(await RunOnMainThreadAsync(line).ConfigureAwait(false)).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The peer went away or stalled; nothing is left to answer.
            }
            finally
            {
                Unwait(place);
                if (holdsSlot)
                {
                    Interlocked.Decrement(ref peers);
                }
            }
        }
    }

    /// <summary>Takes a connection off the waiting list; false when it was already closed as the oldest.</summary>
    private bool Unwait(LinkedListNode<TcpClient> place)
    {
        lock (waiting)
        {
            if (place.List is null)
            {
                return false;
            }
            waiting.Remove(place);
            return true;
        }
    }

    /// <summary>One line, or null at the end; a line over the bound ends the connection.</summary>
    private static async Task<string?> ReadLineAsync(StreamReader reader, CancellationToken cancellation)
    {
        var line = new StringBuilder();
        var one = new char[1];
        while (true)
        {
            int read = await reader.ReadAsync(one.AsMemory(), cancellation).ConfigureAwait(false);
            if (read == 0)
            {
                return line.Length > 0 ? line.ToString() : null;
            }
            if (one[0] == '\n')
            {
                return line.ToString().TrimEnd('\r');
            }
            if (line.Length >= MaxLineCharacters)
            {
                throw new IOException("control line too long");
            }
            line.Append(one[0]);
        }
    }

    private async Task<string> RunOnMainThreadAsync(string line)
    {
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        loop.MainThread.Post(() =>
        {
            try
            {
                answer.TrySetResult(Run(line));
            }
            catch (Exception e)
            {
                answer.TrySetResult("error " + Escape(e.GetType().Name + ": " + e.Message));
            }
        });
        var finished = await Task.WhenAny(answer.Task, Task.Delay(CommandDeadline)).ConfigureAwait(false);
        return finished == answer.Task ? answer.Task.Result : "error the game did not answer in time";
    }

    private string Run(string line)
    {
        int space = line.IndexOf(' ');
        string command = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..];
        switch (command)
        {
            case "scene":
                return Ok(SceneManager.GetActiveScene().name);
            case "press":
                return Press(rest);
            case "type":
                return Type(rest);
            case "key":
                return Key(rest);
            case "read":
                return Read(rest);
            case "has-text":
                return Ok(VisibleTexts().Any(t => t.Contains(rest, StringComparison.Ordinal)) ? "true" : "false");
            case "popup":
                return LoadingRenderer.Ins is { IsPopUpShown: true } popUp
                    ? Ok($"shown {popUp.popUpTitleTxt}\n{popUp.popUpDescTxt}")
                    : Ok("hidden");
            case "services":
                return Ok(GameServices.IsOnline ? "up" : "down");
            case "endpoints":
                return GameServices.Endpoints is { } endpoints ? Ok($"{endpoints.Host}:{endpoints.Server}") : "error offline";
            case "quit":
                loop.RequestQuit();
                return Ok("quitting");
            default:
                if (session.TryRun(command, rest, out string? reply))
                {
                    return reply;
                }
                log.WriteLine($"Fivefold: control: unknown command '{Escape(command.Length > 40 ? command[..40] : command)}'");
                return "error unknown command";
        }
    }

    /// <summary>
    /// A key pressed and let go as a person does, through the window's own input: the key goes
    /// down on the next frame and up on the one after. Only the back key is offered.
    /// </summary>
    private string Key(string name)
    {
        if (name != "escape")
        {
            return "error no such key";
        }
        var device = Fivefold.Engine.Inputs.InputSystem.For(loop).Device;
        device.QueueKey(Fivefold.Engine.Inputs.KeyCode.Escape, true);
        device.QueueKey(Fivefold.Engine.Inputs.KeyCode.Escape, false);
        return Ok("pressed");
    }

    private static string Press(string name)
    {
        if (Find(name) is not { } target)
        {
            return "error no such object";
        }
        // Rows repeat their parts' names (every seat row has its "Ready"): the one that can be pressed is meant.
        if (!name.Contains('/') && !IsPressable(target))
        {
            target = Component.FindObjectsOfType<Transform>()
                .Select(t => t.gameObject)
                .FirstOrDefault(o => o.activeInHierarchy && o.name == name && IsPressable(o)) ?? target;
        }
        // A tab, a list row or a switch is pressed as a click does: one in a group is chosen, one
        // on its own flips. A button that carries a toggle is pressed as a button.
        if (target.GetComponent<Button>() is null && target.GetComponent<Toggle>() is { } toggle && toggle.isActiveAndEnabled && toggle.IsInteractable())
        {
            toggle.isOn = toggle.group is not null || !toggle.isOn;
            return Ok(toggle.isOn ? "on" : "off");
        }
        if (target.GetComponent<Button>() is not { } button || !button.isActiveAndEnabled || !button.IsInteractable())
        {
            return "error not a pressable button";
        }
        button.OnSubmit(new BaseEventData(EventSystem.current));
        return Ok("pressed");
    }

    private static bool IsPressable(GameObject target) =>
        target.GetComponent<Button>() is { } button ? button.isActiveAndEnabled && button.IsInteractable()
            : target.GetComponent<Toggle>() is { } toggle && toggle.isActiveAndEnabled && toggle.IsInteractable();

    private static string Type(string rest)
    {
        int space = rest.IndexOf(' ');
        string name = space < 0 ? rest : rest[..space];
        string text = space < 0 ? "" : rest[(space + 1)..];
        if (Find(name)?.GetComponent<InputField>() is not { } field || !field.IsInteractable() || field.readOnly)
        {
            return "error no such input field";
        }
        field.text = text;
        field.onEndEdit.Invoke(field.text);
        return Ok(field.text);
    }

    private static string Read(string name)
    {
        var target = Find(name);
        if (target is null)
        {
            return "error no such object";
        }
        if (target.GetComponent<InputField>() is { } field)
        {
            return Ok(field.text);
        }

        if (target.GetComponent<Text>() is { } text)
        {
            return Ok(text.text);
        }

        if (target.GetComponent<Slider>() is { } slider)
        {
            return Ok(slider.value.ToString(CultureInfo.InvariantCulture));
        }

        if (target.GetComponent<Toggle>() is { } toggle)
        {
            return Ok(toggle.isOn ? "true" : "false");
        }

        if (target.GetComponentInChildren<Text>() is { } label)
        {
            return Ok(label.text);
        }

        return "error nothing to read";
    }

    private static GameObject? Find(string name)
    {
        if (name.Length == 0)
        {
            return null;
        }
        if (GameObject.Find(name) is { } found)
        {
            return found;
        }
        // A path may also start at any shown object, not only at a root: list rows are named, their parts are not.
        int slash = name.IndexOf('/');
        if (slash <= 0)
        {
            return null;
        }
        string first = name[..slash], rest = name[(slash + 1)..];
        return Component.FindObjectsOfType<Transform>()
            .Where(t => t.gameObject.activeInHierarchy && t.name == first)
            .Select(t => t.Find(rest))
            .FirstOrDefault(child => child is not null && child.gameObject.activeInHierarchy)?.gameObject;
    }

    private static IEnumerable<string> VisibleTexts() =>
        Component.FindObjectsOfType<Text>().Where(t => t.isActiveAndEnabled).Select(t => t.text);

    private static string Ok(string value) => "ok " + Escape(value);

    /// <summary>One line out of any text: backslashes and line breaks escaped, other controls dropped.</summary>
    public static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': escaped.Append("\\\\"); break;
                case '\n': escaped.Append("\\n"); break;
                case '\r': break;
                case var control when char.IsControl(control): escaped.Append('?'); break;
                default: escaped.Append(c); break;
            }
        }
        return escaped.ToString();
    }
}
