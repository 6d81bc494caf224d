using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The dedicated server client: a headless part of the game signed in with a server identity.
/// It keeps a pool of free rooms for the matchmakers to claim, each on a connection of its
/// own, opens a new one whenever one is claimed or lost, and never holds more rooms than its
/// bound. Driven by <see cref="Update"/> once per loop turn, on one thread.
/// </summary>
public sealed class ServerClient : IDisposable
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private readonly Func<RelayClient> newRelay;
    private readonly RelayAppSettings settings;
    private readonly IServerCredentials credentials;
    private readonly TimeProvider time;
    private readonly Action<string> log;
    private readonly List<ServerRoomHost> rooms = new();
    private bool requesting;
    private long retryAt = long.MinValue;
    private bool disposed;

    public ServerClient(Func<RelayClient> newRelay, RelayAppSettings settings, IServerCredentials credentials,
        ServerClientOptions? options = null, TimeProvider? time = null, Action<string>? log = null)
    {
        this.newRelay = newRelay ?? throw new ArgumentNullException(nameof(newRelay));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
        Options = options ?? new ServerClientOptions();
        this.time = time ?? TimeProvider.System;
        this.log = log ?? (_ => { });
    }

    public ServerClientOptions Options { get; }

    public IReadOnlyList<ServerRoomHost> Rooms => rooms;

    /// <summary>Rooms waiting for a claim, and those still being opened for the pool.</summary>
    /// <summary>Whether as many battles run as this client may hold: another server client should take the next rooms.</summary>
    public bool IsFull => rooms.Count(r => r.Battle is not null) >= Options.MaxBattles;

    public int PoolCount => rooms.Count(r => r.State is not (ServerRoomState.Claimed or ServerRoomState.Closed));

    public void Update()
    {
        if (disposed)
        {
            return;
        }

        foreach (var room in rooms.ToArray())
        {
            room.Update();
        }
        rooms.RemoveAll(r => r.State == ServerRoomState.Closed);
        if (requesting || PoolCount >= Options.PoolSize || rooms.Count >= Options.MaxRooms)
        {
            return;
        }

        if (retryAt != long.MinValue && time.GetTimestamp() < retryAt)
        {
            return;
        }

        requesting = true;
        credentials.RequestRelayAuth(auth =>
        {
            requesting = false;
            retryAt = long.MinValue;
            if (disposed)
            {
                return;
            }

            var room = new ServerRoomHost(newRelay(), settings, Options.FreeRoomCapacity, log, MayClaim, Options.StartBattle is null ? null : StartBattle, time, Options.ReadInventory, Options.ReadRank, Options.RemoveRoomChat,
                Options.WriteMatchTeams);
            rooms.Add(room);
            room.Start(auth);
        }, error =>
        {
            requesting = false;
            // A stop closes the services too: an answer that comes back after it is moot.
            if (disposed)
            {
                return;
            }

            retryAt = time.GetTimestamp() + (long)(RetryDelay.TotalSeconds * time.TimestampFrequency);
            log("[Server Client] cannot open a room: " + error);
        });
    }

    private IServerBattle? StartBattle(RelayClient relay)
    {
        if (rooms.Count(r => r.Battle is not null) >= Options.MaxBattles)
        {
            log("[Server Client] no battle opens beyond " + Options.MaxBattles + " at once");
            return null;
        }
        return Options.StartBattle!(relay);
    }

    private bool MayClaim(string? userId) =>
        userId is not null && rooms.Count(r => r.State == ServerRoomState.Claimed && r.ClaimedBy == userId) < Options.MaxClaimsPerUser;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var room in rooms)
        {
            room.Close("the server client stops");
        }

        rooms.Clear();
    }
}
