namespace Fivefold.Services.Client.Relay;

/// <summary>A payload that does not decode: wrong type code, truncated, too deep or too large.</summary>
public sealed class RelayPayloadException : Exception
{
    public RelayPayloadException(string message) : base(message) { }
}
