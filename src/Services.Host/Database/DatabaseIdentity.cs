namespace Fivefold.Services.Host.Database;

/// <summary>
/// Who a database connection is signed in as. <see cref="UserId"/> is the backend's player id,
/// the key the rules compare with <c>PlayerInfo/&lt;id&gt;</c> and the other owned paths.
/// An administrator passes every rule (server functions and maintenance tools). The dedicated
/// server client signs in as a server (<see cref="IsServer"/>, from a token only the server key
/// gets): the rules let it do the few things a room's host does for its players.
/// </summary>
public sealed record DatabaseIdentity(string UserId, bool IsAdministrator = false, bool IsAnonymous = false, bool IsServer = false);
