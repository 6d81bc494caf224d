namespace Fivefold;

/// <summary>The relay client's incoming message queue, held back while a scene loads.</summary>
public interface IRelayMessageQueue
{
    bool IsMessageQueueRunning { get; set; }
}
