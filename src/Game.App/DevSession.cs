/*
 * Turns text commands from the control channel into calls on the backend, database and relay
 * clients. TryRun picks a handler, which checks its input, marks its entry in the shared outcomes
 * table "pending" and starts the request; a later callback overwrites that entry, and "status
 * NAME" reads it. The order of commands matters: "signin" creates the backend client and player id
 * that the profile, relay and db commands need, while the friend, claim and picture commands use
 * the running game's own sign-in instead. A relay join continues across frames: the token arrives,
 * a new client connects, OnInput services it, and the connection and matchmaking callbacks enter
 * the room and settle the outcome.
 */
using Fivefold;
using Fivefold.Engine.Hosting;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Database;
using Fivefold.Services.Client.Relay;
using Varrow;

namespace Fivefold.GameApp;

/// <summary>
/// The control channel's online commands, for tests written before the sign-in screens: sign
/// in to the backend, read a public profile, join a relay room, raise and collect events.
/// Each request answers at once; its outcome is read later with "status NAME" ("pending",
/// the value, or the error), since the services answer on later frames.
/// </summary>
public sealed partial class DevSession : IDisposable, IOnEventCallback, IConnectionCallbacks, IMatchmakingCallbacks, IEngineSystem
{
    /// <summary>Events kept for "relay-received"; older ones are dropped.</summary>
    private const int MaxReceived = 256;

    /// <summary>
    /// Keyed by outcome name, which is not always the command: "friend-add" and "friend-accept"
    /// share "friend", "db-set" and "db-get" share "db". A second request under the same name
    /// replaces the first one's result, so read the status before asking again.
    /// </summary>
    private readonly Dictionary<string, string> outcomes = new(StringComparer.Ordinal);
    /// <summary>
    /// Oldest first, each entry as "code:data". Reading with "relay-received" does not empty it, so
    /// a test that reads twice sees the earlier events again.
    /// </summary>
    private readonly List<string> received = new();
    /// <summary>
    /// This session's own client, made by "signin". It is separate from PlayFabBackend.Ins, so
    /// signing in here does not satisfy the commands that ask for the game's player.
    /// </summary>
    private BackendClient? backend;
    private DatabaseClient? database;
    private string sessionTicket = "";
    private RelayClient? relay;
    /// <summary>
    /// The loop this object was added to as a system. It keeps repeated relay connections from
    /// adding it twice, and tells Dispose where to remove it.
    /// </summary>
    private EngineLoop? pumped;
    private string playFabId = "";
    /// <summary>
    /// The room to enter once the relay is connected; null means connect and stay outside. It is
    /// set before connecting because OnConnectedToMaster reads it on a later frame.
    /// </summary>
    private string? room;

    /// <summary>
    /// Returns false only when no handler produced any text, so an empty reply means "not my
    /// command". Every handler must therefore answer with something, even for bad input.
    /// </summary>
    public bool TryRun(string command, string rest, out string reply)
    {
        // Names listed here win over the fallbacks, which are tried in order: server room,
        // framework, then match commands. The first two pass a command on by returning null or an
        // empty text; whatever MatchCommand returns is final.
        reply = command switch
        {
            "status" => outcomes.TryGetValue(rest, out string? outcome) ? outcome : "error nothing asked",
            "signin" => SignIn(rest),
            "profile" => Profile(rest),
            "relay-join" => JoinRoom(rest),
            "relay-send" => Send(rest),
            "relay-received" => "ok " + ControlChannel.Escape(string.Join("\n", received)),
            "db-set" => WriteData(rest),
            "db-get" => ReadData(rest),
            "signin-server" => SignInAsServer(rest),
            "relay-host" => HostRoom(rest),
            "me" => Value(DataManager.Ins?.profile.playFabID ?? ""),
            "keeper" => Value(LogicManager.Ins is { } keeper ? $"way back {keeper.IsWayBackRunning} reconnecting {keeper.isReconnecting} remembered {keeper.CanReconnectToMatch()}" : "none"),
            "menu-relay" => Value(AccountServices.Current?.Relay is { } menuRelay ? menuRelay.State + (menuRelay.InLobby ? " in lobby" : "") : "none"),
            "battle-state" => Value(GameplayUIManager.Ins is { resultRecords.Length: > 0 } ? "ended"
                : InGameUtility.Ins is { isPlayerPreparationDone: true } ? "running" : InGameUtility.Ins is not null ? "preparing" : "none"),
            "friend-add" => Friend(rest, accept: false),
            "friend-accept" => Friend(rest, accept: true),
            "claim" => Claim(rest),
            "picture-upload" => UploadPicture(),
            "picture-of" => PictureOf(rest),
            "whisper" => Whisper(rest),
            "room-choice-hold" => HoldRoomChoice(rest),
            "room-choice" => Value(PartyRoomManager.Ins?.HeldRoomChoice is { } held ? "held " + held.Kind + " " + held.RoomName : "none"),
            _ => TryRunServerRoom(command, rest) is { Length: > 0 } served ? served
                : TryRunFramework(command, rest) is { Length: > 0 } framework ? framework : MatchCommand(command, rest),
        };
        return reply.Length > 0;
    }

    /// <summary>
    /// Escapes only the payload, so the leading "ok " stays readable as the marker of success. An
    /// empty text still gives "ok ", which TryRun counts as a reply.
    /// </summary>
    private static string Value(string text) => "ok " + ControlChannel.Escape(text);

    /// <summary>"room-choice-hold on|off": the party leader's search waits after choosing its room, until the hold is off.</summary>
    private static string HoldRoomChoice(string rest)
    {
        if (PartyRoomManager.Ins is not { } search || rest is not ("on" or "off"))
        {
            return "error room-choice-hold needs the main menu and on or off";
        }
        search.HoldRoomChoice = rest == "on";
        return "ok " + rest;
    }

    /// <summary>
    /// "friend-add ID" asks the signed-in player's friendship, "friend-accept ID" accepts one
    /// waiting; "friend" says "ok done" once the backend took it. They stand in for the friend
    /// screens.
    /// </summary>
    private string Friend(string id, bool accept)
    {
        if (PlayFabBackend.Ins is not { } player || !IsPlainKey(id))
        {
            return "error friend needs a signed-in player and a player id";
        }

        // Set before the request goes out: a callback that ran at once would otherwise have its
        // result overwritten by "pending". The other handlers keep the same order.
        outcomes["friend"] = "pending";
        if (accept)
        {
            player.SetPlayerRequest([], [], id, () => outcomes["friend"] = "ok done");
        }
        else
        {
            player.AddFriend(id, _ => outcomes["friend"] = "ok done");
        }
        return "ok pending";
    }

    /// <summary>
    /// Reports the error's code name rather than its message, so a test can compare against a fixed
    /// word.
    /// </summary>
    private static string Failure(BackendError error) => "error " + ControlChannel.Escape(error.CodeName);

    private string SignIn(string rest)
    {
        var clients = GameServices.Clients;
        if (clients is null)
        {
            return "error offline";
        }

        // Splits at the first space only, so the display name may hold spaces: "bob Bob Smith"
        // gives the id "bob" and the name "Bob Smith". Empty input still yields one empty part, so
        // parts[0] exists and the length check catches it.
        string[] parts = rest.Split(' ', 2);
        if (parts[0].Length == 0)
        {
            return "error signin needs a custom id";
        }

        backend = clients.CreateBackend();
        outcomes["signin"] = "pending";
        backend.LoginWithCustomId(parts[0], true, login =>
        {
            // Stored before the optional rename, so if only the rename fails, "status signin"
            // shows an error while the profile, relay and db commands already work.
            playFabId = login.PlayerId;
            sessionTicket = login.SessionTicket;
            if (parts.Length < 2)
            {
                outcomes["signin"] = Value(playFabId);
                return;
            }
            backend.UpdateDisplayName(parts[1], _ => outcomes["signin"] = Value(playFabId), error => outcomes["signin"] = Failure(error));
        }, error => outcomes["signin"] = Failure(error));
        return "ok pending";
    }

    /// <summary>Claims a reward as the signed-in game itself does; the outcome is the gold paid or the host's refusal.</summary>
    private string Claim(string rest)
    {
        if (PlayFabBackend.Ins is not { } game)
        {
            return "error sign in first";
        }

        outcomes["claim"] = "pending";
        void Paid(PlayFabBackend.RewardPaid paid) => outcomes["claim"] = Value("paid " + paid.gold);
        // A refusal is recorded through Value, so it reads as "ok" followed by the code name: a
        // test of refusals expects that answer, not an "error" line. A payment of 50 gold records
        // "paid 50" the same way.
        void Refused(BackendError error) => outcomes["claim"] = Value(error.CodeName);
        string[] parts = rest.Split(' ', 2);
        switch (parts[0])
        {
            case "daily": game.ClaimDaily(Paid, Refused); break;
            case "mvp": game.ClaimMvp(Paid, Refused); break;
            // The guard sends "achievement" without an id to the default case, which answers with
            // the usage text instead of claiming.
            case "achievement" when parts.Length == 2: game.ClaimAchievement(parts[1], Paid, Refused); break;
            default: return "error claim daily, mvp or achievement ID";
        }
        return "ok pending";
    }

    /// <summary>A one-pixel PNG: the smallest profile picture the storage takes.</summary>
    private static readonly byte[] TinyPicture = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    /// <summary>"picture-upload" stores a picture as the signed-in player's profile picture; "picture" says where once stored.</summary>
    private string UploadPicture()
    {
        if (FirebaseBackend.Ins is not { } database)
        {
            return "error sign in first";
        }

        outcomes["picture"] = "pending";
        database.UploadAvatarImage(TinyPicture, path => outcomes["picture"] = Value(path));
        return "ok pending";
    }

    /// <summary>"whisper ID WORDS" sends the words privately to that player through the lasting relay chat, as its "/w" command.</summary>
    private static string Whisper(string rest)
    {
        // Needs a chat that exists and can already send. Unlike most commands here, whisper
        // records no outcome: its "ok" means the text was handed to the chat service, not that it
        // was delivered.
        if (ChatService.Ins is not { chatClient.CanChat: true } chat)
        {
            return "error the relay chat is not connected";
        }

        chat.SendChatMessage(ChatService.PrivateCommand + " " + rest, "");
        return "ok";
    }

    /// <summary>"picture-of ID" fetches that player's profile picture; "picture-of" answers its size, or "none".</summary>
    private string PictureOf(string id)
    {
        if (FirebaseBackend.Ins is not { } database || !IsPlainKey(id))
        {
            return "error picture-of needs a signed-in player and a player id";
        }

        outcomes["picture-of"] = "pending";
        // A missing picture is a valid answer, "ok none", and not an error. A picture of 1 by 1 is
        // reported by its width and height joined with "x".
        database.GetPlayerProfilePicture(picture => outcomes["picture-of"] = picture is null ? "ok none"
            : Value(MenuWidgets.Number(picture.width) + "x" + MenuWidgets.Number(picture.height)), id);
        return "ok pending";
    }

    private string Profile(string id)
    {
        if (backend is null || playFabId.Length == 0)
        {
            return "error sign in first";
        }

        outcomes["profile"] = "pending";
        // The backend client made by "signin" asks for the given id, which may be another
        // player's. A profile without a display name gives "ok " with nothing after it.
        backend.GetPlayerProfile(id, new ProfileShowFlags(), profile => outcomes["profile"] = Value(profile.DisplayName ?? ""),
            error => outcomes["profile"] = Failure(error));
        return "ok pending";
    }

    private string JoinRoom(string name)
    {
        if (name.Length == 0)
        {
            return "error relay-join needs a room name";
        }

        // Cleared so that OnConnectedToMaster takes the JoinRoom branch; options left from an
        // earlier hosting would make it create the room instead.
        hostOptions = null;
        return Connect(name);
    }

    /// <summary>Connects a fresh relay client; once connected it joins (or opens) the named room, or with none stays outside.</summary>
    private string Connect(string? name)
    {
        room = name;
        return ConnectRelay("relay");
    }

    /// <summary>A fresh relay connection for this player; once connected, <see cref="OnConnectedToMaster"/> goes on.</summary>
    private string ConnectRelay(string outcome)
    {
        // The outcome name is a parameter so that different callers can follow their own
        // connection. It covers failures up to starting the connection; the callbacks below write
        // to "relay" whatever name was given.
        var clients = GameServices.Clients;
        if (clients is null || backend is null || playFabId.Length == 0)
        {
            return "error sign in first";
        }

        outcomes[outcome] = "pending";
        backend.GetRelayToken(token =>
        {
            // Each connection uses a new client, so the previous one is disconnected before its
            // reference is lost. This happens only once a token has arrived: a failed token
            // request leaves the old connection as it was.
            relay?.Disconnect();
            relay = clients.CreateRelay();
            // Registered before connecting, so that no connection callback can come before there
            // is a target to receive it.
            relay.AddCallbackTarget(this);
            var auth = new AuthenticationValues(playFabId);
            auth.AddAuthParameter(AuthenticationValues.UserNameParameter, playFabId);
            auth.AddAuthParameter(AuthenticationValues.TokenParameter, token);
            // Added once per loop, however many clients follow: OnInput reads the relay field on
            // each call, so a replacement is serviced without registering again. Without this step
            // nothing here would call Service on the client.
            if (EngineLoop.Current is { } loop && !ReferenceEquals(loop, pumped))
            {
                loop.AddSystem(this);
                pumped = loop;
            }
            relay.NickName = playFabId;
            if (!relay.ConnectUsingSettings(clients.RelaySettings(), auth))
            {
                outcomes[outcome] = "error cannot connect";
            }
        }, error => outcomes[outcome] = Failure(error));
        return "ok pending";
    }

    /// <summary>"db-set KEY VALUE": writes PlayerInfo/ME/KEY; "db" says "ok written" once the database acknowledged it.</summary>
    private string WriteData(string rest)
    {
        // Only the key is checked, and the value keeps its spaces: "motto hello world" writes
        // "hello world" under the key "motto".
        string[] parts = rest.Split(' ', 2);
        if (parts.Length < 2 || !IsPlainKey(parts[0]))
        {
            return "error db-set needs a plain key and a value";
        }

        return WithDatabase(db => db.Reference("PlayerInfo").Child(playFabId).Child(parts[0])
            .SetValue(parts[1], () => outcomes["db"] = "ok written", error => outcomes["db"] = "error " + ControlChannel.Escape(error.Message)));
    }

    /// <summary>"db-get PLAYFABID KEY": reads PlayerInfo/PLAYFABID/KEY into "db" (a branch as its JSON).</summary>
    private string ReadData(string rest)
    {
        // The second part takes everything after the first space, and a space is not a plain key
        // character, so a third word makes the command fail instead of being ignored.
        string[] parts = rest.Split(' ', 2);
        if (parts.Length < 2 || !IsPlainKey(parts[0]) || !IsPlainKey(parts[1]))
        {
            return "error db-get needs a player id and a plain key";
        }

        // A branch is returned as JSON and a leaf as its text. A path with no value gives "ok "
        // with nothing after it, so absence is not reported as an error.
        return WithDatabase(db => db.Reference("PlayerInfo").Child(parts[0]).Child(parts[1])
            .GetValue(snapshot => outcomes["db"] = Value((snapshot.HasChildren ? snapshot.GetRawJsonValue() : snapshot.Value?.ToString()) ?? ""), error => outcomes["db"] = "error " + ControlChannel.Escape(error.Message)));
    }

    /// <summary>
    /// Accepts 1 to 64 ASCII letters, digits, "_" or "-". A slash is refused, so a key stays a
    /// single step of the database path.
    /// </summary>
    private static bool IsPlainKey(string key) => key.Length is > 0 and <= 64 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>Runs <paramref name="use"/> on a signed-in database connection, opening one (again) when needed.</summary>
    private string WithDatabase(Action<DatabaseClient> use)
    {
        var clients = GameServices.Clients;
        if (clients is null || backend is null || sessionTicket.Length == 0)
        {
            return "error sign in first";
        }

        outcomes["db"] = "pending";
        // An open connection is reused only if a user is signed in on it too; being connected
        // alone is not enough for the requests that follow.
        if (database is { IsConnected: true } open && open.Auth.CurrentUser is not null)
        {
            use(open);
            return "ok pending";
        }
        // The field is cleared along with the disposal, so if the new connection fails, the next
        // command finds null and not a disposed client.
        database?.Dispose();
        database = null;
        // The database signs in with a token the backend issues for this player.
        backend.GetDatabaseToken(token => clients.ConnectDatabaseAsync().ContinueWith(connecting => clients.Dispatcher.Post(() =>
        {
            // Covers cancellation as well as failure. A cancelled task carries no exception, which
            // is when the "no connection" text is used.
            if (!connecting.IsCompletedSuccessfully)
            {
                outcomes["db"] = "error " + ControlChannel.Escape(connecting.Exception?.GetBaseException().Message ?? "no connection");
                return;
            }
            database = connecting.Result;
            // The request runs only after the sign-in succeeds. Until then the outcome stays
            // "pending", and a refused sign-in replaces it with the error.
            database.Auth.SignInWithToken(token, _ => use(connecting.Result), error => outcomes["db"] = "error " + ControlChannel.Escape(error.Message));
        }), TaskScheduler.Default), error => outcomes["db"] = Failure(error));
        return "ok pending";
    }

    private string Send(string rest)
    {
        string[] parts = rest.Split(' ', 2);
        if (relay is not { InRoom: true })
        {
            return "error not in a room";
        }

        // Parsing as a byte already refuses text, negative numbers and 256 or more; the second
        // test leaves 0 to 199, the same range OnEvent records.
        if (!byte.TryParse(parts[0], out byte code) || code >= 200)
        {
            return "error relay-send needs an event code below 200";
        }

        // Sent to the others in the room, so the sender should not look for it in its own
        // "relay-received". "7 hi there" is sent as code 7 with the text "hi there" and is
        // recorded by a receiving session as "7:hi there".
        bool sent = relay.RaiseEvent(code, parts.Length > 1 ? parts[1] : "", new RaiseEventOptions { Receivers = ReceiverGroup.Others }, SendOptions.SendReliable);
        return sent ? "ok sent" : "error not sent";
    }

    /// <summary>
    /// Runs as a loop system. The client is serviced first, so the two steps after it work with
    /// whatever state that call has just brought in.
    /// </summary>
    void IEngineSystem.OnInput()
    {
        relay?.Service();
        UpdateServerRoom();
        LoadMatchOnceSeated();
    }

    public void OnEvent(EventData eventData)
    {
        // Codes from 200 up are not events a "relay-send" could have raised, so they are kept out
        // of the list tests read.
        if (eventData.Code >= 200)
        {
            return;
        }

        // Makes room before adding, so the list stays at 256 at most: the 257th event pushes out
        // the first.
        if (received.Count == MaxReceived)
        {
            received.RemoveAt(0);
        }

        received.Add($"{eventData.Code}:{eventData.CustomData}");
    }

    public void OnConnected()
    {
    }

    /// <summary>
    /// Decides what a new connection is for, in this order: a server room takes it over, no room
    /// name leaves the player outside, host options create the room, and otherwise it is joined.
    /// "pending" remains until a room callback answers, unless the request could not even be sent.
    /// </summary>
    public void OnConnectedToMaster()
    {
        if (OnConnectedForServerRoom())
        {
            return;
        }

        if (relay is null)
        {
            return;
        }
        if (room is null)
        {
            OnConnectedOutsideRoom(relay);
            return;
        }
        bool asked = hostOptions is not null ? relay.CreateRoom(room, hostOptions) : relay.JoinRoom(room);
        if (!asked)
        {
            outcomes["relay"] = "error cannot join";
        }
    }

    /// <summary>
    /// Also replaces an earlier success: after a joined room is lost, "status relay" gives the
    /// cause and no longer the room name.
    /// </summary>
    public void OnDisconnected(DisconnectCause cause) => outcomes["relay"] = "error disconnected " + cause;

    public void OnCreatedRoom()
    {
    }

    public void OnCreateRoomFailed(short returnCode, string message) => outcomes["relay"] = "error " + ControlChannel.Escape(message);

    public void OnJoinedRoom()
    {
        if (OnJoinedServerRoom())
        {
            return;
        }
        // As the lobby screens do: the seat of this player carries its backend id.
        relay?.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [NetworkLobbyFaction_Photon.PlayerIdKey] = playFabId });
        // Written after the seat's properties are set, so a test that sees the room name knows the
        // player id was already put on the seat.
        outcomes["relay"] = Value(relay?.CurrentRoom?.Name ?? "");
    }

    /// <summary>
    /// The first of two players joining "duel" finds no such room and lands here, where CreateRoom
    /// opens it; the second then joins. While that creation is under way the outcome stays
    /// "pending", and the join error is reported only if the creation could not be asked for.
    /// </summary>
    public void OnJoinRoomFailed(short returnCode, string message)
    {
        if (OnServerRoomJoinFailed(message))
        {
            return;
        }
        // Nobody opened it yet: this player opens it.
        if (relay is null || room is null || !relay.CreateRoom(room))
        {
            outcomes["relay"] = "error " + ControlChannel.Escape(message);
        }
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
    }

    public void OnLeftRoom()
    {
    }

    /// <summary>
    /// Each step is skipped if its command was never used. Leaving the loop matters because it
    /// would otherwise keep calling OnInput on this object.
    /// </summary>
    public void Dispose()
    {
        relay?.Disconnect();
        database?.Dispose();
        pumped?.RemoveSystem(this);
    }
}
