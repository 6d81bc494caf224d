namespace Fivefold.Services.Client.Relay;

/// <summary>A raised event as received; <see cref="Sender"/> is the authenticated sender's actor number.</summary>
public sealed class EventData
{
    public EventData(byte code, object? customData, int sender)
    {
        Code = code;
        CustomData = customData;
        Sender = sender;
    }

    public byte Code { get; }

    public object? CustomData { get; }

    public int Sender { get; }
}
