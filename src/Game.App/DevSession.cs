using Fivefold;
using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Relay;

namespace Fivefold.GameApp;

/// <summary>
/// The control channel's online commands, for tests written before the sign-in screens: sign
/// in to the backend, read a public profile, join a relay room, raise and collect events.
/// Each request answers at once; its outcome is read later with "status NAME" ("pending",
/// the value, or the error), since the services answer on later frames.
/// </summary>
public sealed class DevSession : IDisposable, IOnEventCallback, IConnectionCallbacks, IMatchmakingCallbacks, IEngineSystem
{
    /// <summary>Events kept for "relay-received"; older ones are dropped.</summary>
    private const int MaxReceived = 256;

    private readonly Dictionary<string, string> outcomes = new(StringComparer.Ordinal);
    private readonly List<string> received = new();
    private BackendClient? backend;
    private RelayClient? relay;
    private EngineLoop? pumped;
    private string playFabId = "";
    private string? room;

    public bool TryRun(string command, string rest, out string reply)
    {
        reply = command switch
        {
            "status" => outcomes.TryGetValue(rest, out string? outcome) ? outcome : "error nothing asked",
            "signin" => SignIn(rest),
            "profile" => Profile(rest),
            "relay-join" => JoinRoom(rest),
            "relay-send" => Send(rest),
            "relay-received" => "ok " + ControlChannel.Escape(string.Join("\n", received)),
            _ => "",
        };
        return reply.Length > 0;
    }

    private static string Value(string text) => "ok " + ControlChannel.Escape(text);

    private static string Failure(BackendError error) => "error " + ControlChannel.Escape(error.CodeName);

    private string SignIn(string rest)
    {
        var clients = GameServices.Clients;
        if (clients is null) return "error offline";
        string[] parts = rest.Split(' ', 2);
        if (parts[0].Length == 0) return "error signin needs a custom id";
        backend = clients.CreateBackend();
        outcomes["signin"] = "pending";
        backend.LoginWithCustomId(parts[0], true, login =>
        {
            playFabId = login.PlayFabId;
            if (parts.Length < 2)
            {
                outcomes["signin"] = Value(playFabId);
                return;
            }
            backend.UpdateDisplayName(parts[1], _ => outcomes["signin"] = Value(playFabId), error => outcomes["signin"] = Failure(error));
        }, error => outcomes["signin"] = Failure(error));
        return "ok pending";
    }

    private string Profile(string id)
    {
        if (backend is null || playFabId.Length == 0) return "error sign in first";
        outcomes["profile"] = "pending";
        backend.GetPlayerProfile(id, new ProfileShowFlags(), profile => outcomes["profile"] = Value(profile.DisplayName ?? ""),
            error => outcomes["profile"] = Failure(error));
        return "ok pending";
    }

    private string JoinRoom(string name)
    {
        var clients = GameServices.Clients;
        if (clients is null || backend is null || playFabId.Length == 0) return "error sign in first";
        if (name.Length == 0) return "error relay-join needs a room name";
        room = name;
        outcomes["relay"] = "pending";
        backend.GetRelayToken(token =>
        {
            relay?.Disconnect();
            relay = clients.CreateRelay();
            relay.AddCallbackTarget(this);
            var auth = new AuthenticationValues(playFabId);
            auth.AddAuthParameter(AuthenticationValues.UserNameParameter, playFabId);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, token);
            if (EngineLoop.Current is { } loop && !ReferenceEquals(loop, pumped))
            {
                loop.AddSystem(this);
                pumped = loop;
            }
            if (!relay.ConnectUsingSettings(clients.RelaySettings(), auth))
            {
                outcomes["relay"] = "error cannot connect";
            }
        }, error => outcomes["relay"] = Failure(error));
        return "ok pending";
    }

    private string Send(string rest)
    {
        string[] parts = rest.Split(' ', 2);
        if (relay is not { InRoom: true }) return "error not in a room";
        if (!byte.TryParse(parts[0], out byte code) || code >= 200) return "error relay-send needs an event code below 200";
        bool sent = relay.RaiseEvent(code, parts.Length > 1 ? parts[1] : "", new RaiseEventOptions { Receivers = ReceiverGroup.Others }, SendOptions.SendReliable);
        return sent ? "ok sent" : "error not sent";
    }

    void IEngineSystem.OnInput() => relay?.Service();

    public void OnEvent(EventData eventData)
    {
        if (eventData.Code >= 200) return;
        if (received.Count == MaxReceived) received.RemoveAt(0);
        received.Add($"{eventData.Code}:{eventData.CustomData}");
    }

    public void OnConnected()
    {
    }

    public void OnConnectedToMaster()
    {
        if (relay is not null && room is not null && !relay.JoinRoom(room))
        {
            outcomes["relay"] = "error cannot join";
        }
    }

    public void OnDisconnected(DisconnectCause cause) => outcomes["relay"] = "error disconnected " + cause;

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(short returnCode, string message) => outcomes["relay"] = "error " + ControlChannel.Escape(message);

    public void OnJoinedRoom() => outcomes["relay"] = Value(relay?.CurrentRoom?.Name ?? "");

    public void OnJoinRoomFailed(short returnCode, string message)
    {
        // Nobody opened it yet: this player opens it.
        if (relay is null || room is null || !relay.CreateRoom(room)) outcomes["relay"] = "error " + ControlChannel.Escape(message);
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom()
    {
    }

    public void Dispose()
    {
        relay?.Disconnect();
        pumped?.RemoveSystem(this);
    }
}
