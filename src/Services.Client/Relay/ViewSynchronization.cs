/*
 * Lists three synchronization modes, each with a fixed byte value.
 */
namespace Fivefold.Services.Client.Relay;

public enum ViewSynchronization : byte
{
    Off = 0,
    Reliable = 1,
    Unreliable = 2,
}
