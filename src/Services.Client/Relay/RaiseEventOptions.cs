namespace Fivefold.Services.Client.Relay;

public sealed class RaiseEventOptions
{
    public static readonly RaiseEventOptions Default = new();

    public ReceiverGroup Receivers { get; set; } = ReceiverGroup.Others;

    /// <summary>When set, only these actors receive the event and <see cref="Receivers"/> is ignored.</summary>
    public int[]? TargetActors { get; set; }

    public EventCaching CachingOption { get; set; } = EventCaching.DoNotCache;
}
