/*
 * Pairs a reliability flag with two ready-made values, reliable and unreliable.
 */
namespace Fivefold.Services.Client.Relay;

public readonly record struct SendOptions(bool Reliability)
{
    public static readonly SendOptions SendReliable = new(true);
    public static readonly SendOptions SendUnreliable = new(false);
}
