namespace Fivefold.Services.Host.Relay;

internal enum TrafficVerdict
{
    Accepted,
    Dropped,
    /// <summary>Dropped, and the first drop of this second: the sender is told.</summary>
    DroppedAndReported,
    Disconnect,
}

/// <summary>One peer's token buckets (messages and bytes) and its run of malformed packets. Thread-safe.</summary>
internal sealed class TrafficMeter
{
    private readonly PeerLimits limits;
    private readonly object gate = new();
    private double messages;
    private double bytes;
    private long lastMs;
    private long windowStart;
    private int droppedInWindow;
    private bool reportedInWindow;
    private int malformedInARow;

    public TrafficMeter(PeerLimits limits, long nowMs)
    {
        this.limits = limits;
        messages = limits.MessageBurst;
        bytes = limits.ByteBurst;
        lastMs = nowMs;
        windowStart = nowMs;
    }

    /// <param name="master">Whether the sender is the master client (or a server client), with the larger share.</param>
    public TrafficVerdict Admit(int size, long nowMs, bool master = false) =>
        TryTake(size, nowMs, master) ? TrafficVerdict.Accepted : Refuse(nowMs);

    /// <summary>Takes one message of the size from the buckets if both hold enough; a refusal is not counted.</summary>
    public bool TryTake(int size, long nowMs, bool master = false)
    {
        lock (gate)
        {
            long elapsed = Math.Max(0, nowMs - lastMs);
            lastMs = nowMs;
            int rate = master ? limits.MasterMessagesPerSecond : limits.MessagesPerSecond;
            int burst = master ? limits.MasterMessageBurst : limits.MessageBurst;
            messages = Math.Min(burst, messages + elapsed * (double)rate / 1000);
            bytes = Math.Min(limits.ByteBurst, bytes + elapsed * (double)limits.BytesPerSecond / 1000);
            if (messages < 1 || bytes < size)
            {
                return false;
            }

            messages--;
            bytes -= size;
            return true;
        }
    }

    /// <summary>Counts a message dropped for the rate: reported once a second, and past the hard limit the peer goes.</summary>
    public TrafficVerdict Refuse(long nowMs)
    {
        lock (gate)
        {
            if (nowMs - windowStart >= 1000)
            {
                windowStart = nowMs;
                droppedInWindow = 0;
                reportedInWindow = false;
            }
            if (++droppedInWindow > limits.DroppedPerSecondBeforeDisconnect)
            {
                return TrafficVerdict.Disconnect;
            }

            if (reportedInWindow)
            {
                return TrafficVerdict.Dropped;
            }

            reportedInWindow = true;
            return TrafficVerdict.DroppedAndReported;
        }
    }

    /// <summary>Counts a malformed packet; true once the run is long enough to disconnect.</summary>
    public bool Malformed()
    {
        lock (gate)
        {
            return ++malformedInARow >= limits.MalformedInARowBeforeDisconnect;
        }
    }

    public void WellFormed()
    {
        lock (gate)
        {
            malformedInARow = 0;
        }
    }
}
