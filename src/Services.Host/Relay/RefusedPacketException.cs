namespace Fivefold.Services.Host.Relay;

/// <summary>
/// A packet that decoded but is not allowed (a view the sender does not control, an event code
/// of the relay's own). It is dropped like a malformed one, but it does not count towards the
/// run of malformed packets that closes a connection: races between peers produce it honestly.
/// </summary>
internal sealed class RefusedPacketException : Exception
{
    public RefusedPacketException(string message) : base(message) { }
}
