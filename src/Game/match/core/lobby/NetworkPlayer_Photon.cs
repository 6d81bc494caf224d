namespace Varrow;

/// <summary>The master's record of one announced faction.</summary>
public sealed class NetworkPlayer_Photon
{
    public int FactionID;
    public int LastSyncedTurn;
    public bool Disconnected;
    public bool TimingOut;
    public float kickTimer;
    public GameManager? gameMgr;
}
