namespace Fivefold;

/// <summary>A player's whole public node as other players read it.</summary>
[Serializable]
public sealed class PlayerPublicData
{
    public string playfabId = "";
    public string rawLastLogedIn = "";
    public string partyId = "";
    /// <summary>0 when offline; nothing sets another value yet.</summary>
    public int state;

    /// <summary>The last online stamp; the smallest time when there is none or it cannot be read.</summary>
    public DateTime LastLoggedIn() => TimeText.TryRead(rawLastLogedIn, out var utc) ? utc : DateTime.MinValue;

    public int PlayerState() => state;

    /// <summary>Fresh while the stamp is under ten seconds old; a stale one also clears the party and the state.</summary>
    public bool IsOnline() => IsOnline(DateTime.UtcNow);

    public bool IsOnline(DateTime nowUtc)
    {
        var last = LastLoggedIn();
        if (last == DateTime.MinValue || (long)Math.Floor((nowUtc - last).TotalSeconds) >= 10)
        {
            partyId = "";
            state = 0;
            return false;
        }
        return true;
    }
}
