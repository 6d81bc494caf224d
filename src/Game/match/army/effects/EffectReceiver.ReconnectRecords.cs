namespace Fivefold;

// The record of active timed effects a rejoining peer replays.
public partial class EffectReceiver
{
    public ReconnectData reconnectData = new();

    private RawGEData? FindRaw(GeneralEffect ge)
    {
        foreach (var entry in reconnectData.rawGEData)
        {
            if (entry.ge.Equals(ge))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>The active effects of a receiver; also its record in the reconnect snapshot.</summary>
    public sealed class ReconnectData
    {
        public double createdTime;
        public List<RawGEData> rawGEData = new();
        public int multiplayerKey;
    }

    /// <summary>One active timed effect.</summary>
    public sealed class RawGEData
    {
        public GeneralEffect ge;
        public BuffCurTimeData buffCurTimeData = new();
        /// <summary>Effect index × 10 + buff id + 10000: entries with one code never run together.</summary>
        public int code;
    }
}
