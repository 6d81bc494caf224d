using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Content;

public sealed class ContentAssetOperation : ContentOperation
{
    internal ContentAssetOperation(ICallbackDispatcher dispatcher) : base(dispatcher)
    {
    }

    /// <summary>The loaded asset; null when the load failed.</summary>
    public ContentAsset? Result { get; internal set; }
}
