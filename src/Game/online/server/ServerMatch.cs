using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold;

/// <summary>
/// The server client's side of one battle, on the room's own relay connection: it is the room's
/// master, so it runs the battle as every master does, owns no seat, sends each player's own
/// grid army to war at that player's wave slot, settles the last wave and hands the result it decided
/// to <see cref="ResultDecided"/>. The game keeps class-wide state, so a server runs each battle
/// in a load context of its own; this class takes and gives only types every context shares.
/// </summary>
public sealed class ServerMatch : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private EngineLoop? loop;
    private float owed;

    /// <summary>The result as the players receive it (the match record's JSON), once decided.</summary>
    public string? Result { get; private set; }

    /// <summary>Runs once with the result's record JSON and the match profiles' JSON, for the store.</summary>
    public Action<string, string>? ResultDecided { get; set; }

    public bool IsRunning => loop is not null;

    /// <summary>Builds the room's lobby and opens the battle; false when the room cannot hold one.</summary>
    public bool Start(RelayClient relay, IContentSource? content, string? contentCache, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(relay);
        ArgumentNullException.ThrowIfNull(log);
        if (loop is not null)
        {
            throw new InvalidOperationException("The battle has started already.");
        }

        Log.ConsoleEnabled = false;
        Log.AddSink((level, text) =>
        {
            if (level >= LogLevel.Warning)
            {
                log("[Server Match] " + LogText.Escape(text));
            }
        });
        // The authority's digest of each wave boundary, so the players' digests can be held against it:
        // the hashes, then the whole text, so where a player parts from it reads from this log alone.
        MatchDigest.Taken += (boundary, line, text) =>
        {
            log("[Server Match] " + line);
            foreach (string part in text.Split('\n'))
            {
                log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[Server Match] {MatchDigest.LogPrefix}text {boundary}: {part}"));
            }
        };
        Application.isBatchMode = true;
        ServerManager.IsServerClient = true;
        ServerManager.ResultUploader = OnResultUploaded;
        loop = new EngineLoop();
        if (content is not null)
        {
            GameContent.Start(content, contentCache, 1 << 20);
            // The battle's authority plays on the map's own terrain and colliders and the buildings'
            // own models: the packs come into the server's cache before the battle opens (after the
            // first battle only their hashes are checked).
            GameContent.DownloadNow(AddressableUpdateChecker.LABEL_FOR_MAINMENU.Concat(AddressableUpdateChecker.LABEL_FOR_GAMEPLAY));
        }
        SceneManager.Register(new BattleWindowSceneBuilder(), -1);
        var driverObject = new GameObject(nameof(ServerWaveDriver));
        GameObject.DontDestroyOnLoad(driverObject);
        driverObject.AddComponent<ServerWaveDriver>();
        if (!OnlineBattle.Begin(relay))
        {
            Dispose();
            return false;
        }
        return true;
    }

    /// <summary>Advances the battle by the real time that has passed, in fixed frames (at most a second's worth).</summary>
    public void Advance(float seconds)
    {
        if (loop is null)
        {
            return;
        }

        owed = Math.Min(owed + Math.Max(seconds, 0f), 1f);
        while (owed >= FrameTime)
        {
            owed -= FrameTime;
            loop.Step(FrameTime);
        }
    }

    /// <summary>One fixed frame, for tests that step every peer together.</summary>
    public void Step()
    {
        loop?.Step(FrameTime);
    }

    private void OnResultUploaded(string record, string profiles)
    {
        if (Result is not null)
        {
            return;
        }

        Result = record;
        ResultDecided?.Invoke(record, profiles);
    }

    public void Dispose()
    {
        if (loop is null)
        {
            return;
        }

        var ending = loop;
        loop = null;
        var network = MatchNetwork.Client;
        // The battle's objects go with their loop, and the class-wide state with them.
        ClassWide.EndLoop(ending);
        (network as IDisposable)?.Dispose();
        MatchNetwork.Client = null;
        ServerManager.ResultUploader = null;
    }
}
