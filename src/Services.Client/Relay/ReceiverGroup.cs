/*
 * Chooses who receives an event that names no target actors.
 */
namespace Fivefold.Services.Client.Relay;

public enum ReceiverGroup : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}
