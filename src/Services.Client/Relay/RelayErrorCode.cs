namespace Fivefold.Services.Client.Relay;

/// <summary>Codes of the failure callbacks (create, join, join random, property writes).</summary>
public static class RelayErrorCode
{
    public const short Ok = 0;
    public const short InvalidOperation = -2;
    public const short OperationNotAllowedInCurrentState = -3;
    public const short InvalidArguments = -4;
    public const short NotAllowed = -5;
    /// <summary>The sender went past its message or byte rate; the packet was dropped unread.</summary>
    public const short RateLimited = -6;
    /// <summary>The room (or the user) holds as much as the host allows: cached events, properties, rooms, views.</summary>
    public const short LimitReached = -7;
    /// <summary>The relay did not answer a create or join in time (reported by the client itself).</summary>
    public const short TimedOut = -8;
    public const short GameIdAlreadyExists = 32766;
    public const short GameFull = 32765;
    public const short GameClosed = 32764;
    public const short PropertiesMismatch = 32762;
    public const short NoRandomMatchFound = 32760;
    public const short GameDoesNotExist = 32758;
    public const short JoinFailedWithRejoinerNotFound = 32748;
    public const short UserAlreadyInRoom = 32746;
}
