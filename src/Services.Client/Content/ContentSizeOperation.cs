using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Content;

/// <summary>The bytes of a label still to download (0 when the verified pack is in the cache).</summary>
public sealed class ContentSizeOperation : ContentOperation
{
    internal ContentSizeOperation(ICallbackDispatcher dispatcher) : base(dispatcher)
    {
    }

    public long Result { get; internal set; }
}
