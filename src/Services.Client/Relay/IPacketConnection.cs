namespace Fivefold.Services.Client.Relay;

/// <summary>The sending side of one open service connection.</summary>
public interface IPacketConnection
{
    void Send(byte[] data, bool reliable);

    void Close();
}
